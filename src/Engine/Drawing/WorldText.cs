using System.Numerics;

namespace Inkblade.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Text placed in the world (floating damage numbers, name tags): its height is in world units and follows the
/// transform's vertical scale, so a scale tween makes it pop.
/// </summary>
public sealed class WorldText : WorldRenderer, IColorHolder
{
    public string Text { get; set; } = "";
    /// <summary>Line height in world units before the transform's scale.</summary>
    public float Height { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline width in world units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }
    public bool Bold { get; set; }
    public TextAlign Anchor { get; set; } = TextAlign.Center;
    /// <summary>Where the text sits in the transform's local space.</summary>
    public Vector2 Offset { get; set; }

    public override void Draw(WorldCanvas canvas)
    {
        var text = Text;
        if (string.IsNullOrEmpty(text) || Color.A <= 0f) return;
        var t = Transform;
        float h = Height * MathF.Abs(t.LossyScale.Y);
        if (h <= 0f) return;
        var pos = t.TransformPoint(Offset);
        // generous box: no glyph is wider than its height
        if (!canvas.IsVisible(pos, new Vector2(h * text.Length + OutlineWidth, h + OutlineWidth))) return;
        float align = Anchor switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };
        // outlines fade with the text
        var outline = OutlineColor with { A = OutlineColor.A * Color.A };
        canvas.Text(text, pos, h, Color, align, outline, OutlineWidth, Bold);
    }
}
