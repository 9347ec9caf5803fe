using System.Numerics;

namespace Inkblade.Engine.UI;

/// <summary>
/// Draws a figure (its rig, skin and pose) fitted inside the element: the boss panel's previews. The figure's own
/// object stays inactive, out of the world's drawing; only this element draws it, in interface order.
/// </summary>
public sealed class FigureImage : Graphic
{
    readonly WorldCanvas _canvas = new();

    public FigureRenderer? Figure { get; set; }
    /// <summary>Share of the element the figure's height (or width) takes.</summary>
    public float Fill { get; set; } = 0.92f;

    protected internal override void Draw(IRenderer renderer, float groupAlpha, float now)
    {
        var fig = Figure;
        var size = fig?.SizeNode;
        if (fig == null || size == null || fig.IsDestroyed) return;
        var tint = DrawColor(groupAlpha, now);
        if (tint.IsInvisible) return;
        var r = ScreenQuad().Bounds;
        if (r.Width <= 0f || r.Height <= 0f) return;
        // the pose's extent in the world, from its four corners
        var b = fig.LocalBounds;
        var m = size.WorldMatrix;
        var p0 = Vector2.Transform(new Vector2(b.X, b.Y), m);
        var p1 = Vector2.Transform(new Vector2(b.XMax, b.Y), m);
        var p2 = Vector2.Transform(new Vector2(b.X, b.YMax), m);
        var p3 = Vector2.Transform(new Vector2(b.XMax, b.YMax), m);
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        var extent = max - min;
        if (extent.X <= 0f || extent.Y <= 0f) return;
        float ppu = MathF.Min(r.Width / extent.X, r.Height / extent.Y) * Fill;
        int w = renderer.Width, h = renderer.Height;
        var mid = (min + max) * 0.5f;
        // the view centre that puts the figure's middle on the element's middle
        var center = new Vector2(mid.X - (r.X + r.Width * 0.5f - w * 0.5f) / ppu, mid.Y + (r.Y + r.Height * 0.5f - h * 0.5f) / ppu);
        var view = new Rect(center.X - w * 0.5f / ppu, center.Y - h * 0.5f / ppu, w / ppu, h / ppu);
        _canvas.Begin(renderer, center, ppu, view);
        _canvas.Tint = tint;
        fig.Draw(_canvas);
        _canvas.Tint = Color.White;
    }
}
