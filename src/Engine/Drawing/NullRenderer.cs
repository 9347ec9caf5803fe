using System.Numerics;

namespace Inkblade.Engine;

/// <summary>Draws nothing; measures text with the same metrics as the window (see <see cref="TextMetrics"/>).</summary>
public sealed class NullRenderer : IRenderer
{
    public NullRenderer(int width = 1280, int height = 720) { Width = width; Height = height; }

    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>Draw calls of the last frame; tests use it to see that something was drawn.</summary>
    public int DrawCalls { get; private set; }
    int _calls;

    public void BeginFrame() { _calls = 0; }
    public void EndFrame() { DrawCalls = _calls; }
    public void Clear(Color color) { }
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => _calls++;
    public void DrawCircle(Vector2 center, float radius, Color color) => _calls++;
    public void DrawCircleOutline(Vector2 center, float radius, float thickness, Color color) => _calls++;
    public void DrawRect(Rect rect, Color color) => _calls++;
    public void DrawRectOutline(Rect rect, float thickness, Color color) => _calls++;
    public void DrawRoundedRect(Rect rect, float roundness, Color color) => _calls++;
    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => _calls++;
    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color) => _calls++;
    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false) => _calls++;
    public Vector2 MeasureText(string text, float size, bool bold = false) => TextMetrics.Measure(text, size, bold);
    public void PushClip(Rect rect) { }
    public void PopClip() { }
}

/// <summary>
/// Text measuring shared by both hosts. The default is a fixed advance table; the UI toolkit may
/// replace <see cref="Measurer"/> with one read from the loaded font so both hosts agree.
/// </summary>
public static class TextMetrics
{
    public static Func<string, float, bool, Vector2>? Measurer;

    public static Vector2 Measure(string text, float size, bool bold = false)
    {
        if (Measurer != null) return Measurer(text, size, bold);
        float w = 0, maxW = 0; int lines = 1;
        foreach (char ch in text)
        {
            if (ch == '\n') { maxW = MathF.Max(maxW, w); w = 0; lines++; continue; }
            w += Advance(ch) * size;
        }
        maxW = MathF.Max(maxW, w);
        if (bold) maxW *= 1.05f;
        return new Vector2(maxW, lines * size);
    }

    /// <summary>The fixed table's advance of one character, in line heights.</summary>
    public static float Advance(char c) => c switch
    {
        ' ' => 0.28f,
        'i' or 'l' or 'j' or '!' or '.' or ',' or ':' or ';' or '\'' or '|' => 0.25f,
        'm' or 'w' or 'M' or 'W' => 0.8f,
        >= 'A' and <= 'Z' => 0.66f,
        >= '0' and <= '9' => 0.56f,
        _ => 0.52f,
    };
}
