/*
 * Gives drawing code its immutable colour and rectangle values. Colour channels are floats that
 * construction, blending and multiplication leave unclamped, so values outside 0..1 last until
 * ToBytes limits them. Rectangles store a corner and a size, and work out their far edges from
 * these on read.
 */
namespace Inkblade.Engine;

/// <summary>Linear RGBA, each 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Whether it draws nothing at all: its alpha rounds to 0 of 255, as <see cref="ToBytes"/> sends it.</summary>
    public bool IsInvisible => !(Math.Clamp(A, 0, 1) * 255 + 0.5f >= 1f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Only the blend factor is limited, so a t of 1.2 gives b rather than a colour past it.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA"; a malformed text gives white.</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out uint v))
            return White;
        // Six digits carry no alpha, so they move up a byte and gain full opacity: 336699 becomes
        // 336699FF, the layout unpacked below.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>
    /// The cast truncates, so adding 0.5 rounds to nearest: 0.5 gives 127.5 + 0.5 = 128, and 1
    /// gives 255.5, cut to 255.
    /// </summary>
    public (byte r, byte g, byte b, byte a) ToBytes() =>
        ((byte)(Math.Clamp(R, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(G, 0, 1) * 255 + 0.5f),
         (byte)(Math.Clamp(B, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(A, 0, 1) * 255 + 0.5f));
}

/// <summary>Axis-aligned rectangle: X, Y of the minimum corner, width, height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public System.Numerics.Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    /// <summary>
    /// Strict comparisons mean rectangles that only share an edge do not overlap, though Contains
    /// accepts a point on that edge for both.
    /// </summary>
    public bool Overlaps(Rect o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;
}
