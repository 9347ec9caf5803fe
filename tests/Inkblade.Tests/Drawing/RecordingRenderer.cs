/*
 * Stands in for a real renderer and turns each draw call into a Call record instead of pixels. The
 * list is emptied when a frame begins and not when it ends, so after a host has run a frame a test
 * can read what that frame drew, in drawing order. Tests pick calls by kind through Of, or read
 * Calls to check the order between kinds.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Tests.Drawing;

/// <summary>Keeps every draw call (and clip) of the last frame, in screen pixels, so tests can see what was drawn where.</summary>
public sealed class RecordingRenderer : IRenderer
{
    /// <summary>
    /// What Points and Size hold depends on Kind: a circle has its centre and radius, a line its
    /// two ends and thickness, a text its position and font size.
    /// </summary>
    public sealed record Call(string Kind, Vector2[] Points, float Size, Color Color, string? Text = null);

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public List<Call> Calls { get; } = new();

    /// <summary>
    /// Evaluated only when enumerated, over the live list; call ToList to keep a result across
    /// frames.
    /// </summary>
    public IEnumerable<Call> Of(string kind) => Calls.Where(c => c.Kind == kind);

    public void BeginFrame() => Calls.Clear();
    public void EndFrame() { }
    public void Clear(Color color) { }
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => Calls.Add(new("line", new[] { a, b }, thickness, color));
    public void DrawCircle(Vector2 center, float radius, Color color) => Calls.Add(new("circle", new[] { center }, radius, color));
    /// <summary>
    /// Size is the radius here; the outline's thickness is not kept.
    /// </summary>
    public void DrawCircleOutline(Vector2 center, float radius, float thickness, Color color) => Calls.Add(new("ring", new[] { center }, radius, color));
    /// <summary>
    /// Both corners are kept, as for clips, while outlined and rounded rectangles record only the
    /// corner at X and Y.
    /// </summary>
    public void DrawRect(Rect rect, Color color) =>
        Calls.Add(new("rect", new[] { new Vector2(rect.X, rect.Y), new Vector2(rect.XMax, rect.YMax) }, 0, color));
    public void DrawRectOutline(Rect rect, float thickness, Color color) => Calls.Add(new("rectline", new[] { new Vector2(rect.X, rect.Y) }, thickness, color));
    public void DrawRoundedRect(Rect rect, float roundness, Color color) => Calls.Add(new("rounded", new[] { new Vector2(rect.X, rect.Y) }, roundness, color));
    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add(new("triangle", new[] { a, b, c }, 0, color));
    /// <summary>
    /// A span cannot be stored in a record and its memory may be reused by the caller, so the
    /// points are copied.
    /// </summary>
    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color) => Calls.Add(new("polygon", points.ToArray(), 0, color));
    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false) =>
        Calls.Add(new("text", new[] { position }, size, color, text));
    /// <summary>
    /// Uses TextMetrics, as the tests do, so that positions derived from text sizes agree.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold = false) => TextMetrics.Measure(text, size, bold);
    public void PushClip(Rect rect) => Calls.Add(new("clip", new[] { new Vector2(rect.X, rect.Y), new Vector2(rect.XMax, rect.YMax) }, 0, default));
    public void PopClip() => Calls.Add(new("unclip", Array.Empty<Vector2>(), 0, default));
    /// <summary>As a rasteriser says: the interface then leaves out what a large opaque panel hides.</summary>
    public bool PaysForHiddenPixels { get; set; }
}
