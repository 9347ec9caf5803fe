namespace Inkblade.Engine.UI;

/// <summary>
/// Shows a decoded <see cref="Picture"/> (a downloaded PNG or JPEG). Without one it draws its colour, as a plain
/// image does, so a tile has a face while its picture is still on the way. <see cref="PreserveAspect"/> fits the
/// picture inside the element instead of stretching it.
/// </summary>
public sealed class PictureImage : Graphic
{
    public Picture? Picture { get; set; }
    public bool PreserveAspect { get; set; }
    /// <summary>Drawn while there is no picture; none draws nothing.</summary>
    public Color? PlaceholderColor { get; set; }

    protected internal override void Draw(IRenderer r, float groupAlpha, float now)
    {
        var c = DrawColor(groupAlpha, now);
        if (c.IsInvisible) return;
        var b = ScreenQuad().Bounds;
        var p = Picture;
        if (p == null || p.IsReleased)
        {
            if (PlaceholderColor is Color ph) r.DrawRect(b, ph * c);
            return;
        }
        r.DrawPicture(p, PreserveAspect ? Fit(b, p.Width, p.Height) : b, c);
    }

    internal static Rect Fit(Rect box, int w, int h)
    {
        if (w <= 0 || h <= 0 || box.Width <= 0 || box.Height <= 0) return box;
        float k = MathF.Min(box.Width / w, box.Height / h);
        float fw = w * k, fh = h * k;
        return new Rect(box.X + (box.Width - fw) / 2, box.Y + (box.Height - fh) / 2, fw, fh);
    }
}
