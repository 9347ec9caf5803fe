using System.Numerics;

namespace Inkblade.Engine;

/// <summary>
/// Immediate drawing in screen pixels (origin top-left, y down). The window host draws with Raylib;
/// headless hosts use <see cref="NullRenderer"/>, so every drawing path still runs in tests.
/// </summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }
    void BeginFrame();
    void EndFrame();
    void Clear(Color color);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color color);
    void DrawCircle(Vector2 center, float radius, Color color);
    void DrawCircleOutline(Vector2 center, float radius, float thickness, Color color);
    void DrawRect(Rect rect, Color color);
    void DrawRectOutline(Rect rect, float thickness, Color color);
    /// <summary>Roundness 0..1 of the shorter side.</summary>
    void DrawRoundedRect(Rect rect, float roundness, Color color);
    void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    /// <summary>A convex polygon as a fan from its first point.</summary>
    void DrawPolygon(ReadOnlySpan<Vector2> points, Color color);
    /// <summary>Text with its top-left at <paramref name="position"/>; <paramref name="size"/> is the line height in pixels.</summary>
    void DrawText(string text, Vector2 position, float size, Color color, bool bold = false);
    Vector2 MeasureText(string text, float size, bool bold = false);

    /// <summary>
    /// Text over an outline of <paramref name="outlineWidth"/> pixels. A renderer that cannot outline in one pass
    /// gets copies in eight directions under the text.
    /// </summary>
    void DrawTextOutlined(string text, Vector2 position, float size, Color color, Color outline, float outlineWidth, bool bold = false) =>
        OutlineCopies.Draw(this, text, position, size, color, outline, outlineWidth, bold);
    void PushClip(Rect rect);
    void PopClip();
    /// <summary>
    /// Whether pixels it is sent cost it even when something opaque is drawn over them later (a rasteriser fills
    /// each one): the interface then keeps what lies under a large opaque panel out of what it sends, at the price of
    /// issuing that part of the frame once for each strip around the panel.
    /// </summary>
    bool PaysForHiddenPixels => false;
    /// <summary>A decoded picture stretched over <paramref name="dest"/>, tinted; renderers without textures skip it.</summary>
    void DrawPicture(Picture picture, Rect dest, Color tint) { }
    /// <summary>What the screen shows now, as a picture; none where nothing is drawn to a screen.</summary>
    Picture? CaptureScreen() => null;
}

/// <summary>An outline made of the text drawn in eight directions under it, for renderers without a one-pass outline.</summary>
public static class OutlineCopies
{
    static readonly Vector2[] Dirs =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    public static void Draw(IRenderer r, string text, Vector2 position, float size, Color color, Color outline, float outlineWidth, bool bold)
    {
        for (int k = 0; k < Dirs.Length; k++) r.DrawText(text, position + Dirs[k] * outlineWidth, size, outline, bold);
        r.DrawText(text, position, size, color, bold);
    }
}
