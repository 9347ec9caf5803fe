/*
 * Breaks text into lines, measures it and draws it inside a rectangle, with an optional caret for
 * an edit field. Setters that affect measuring drop the cached layout through Invalidate, and
 * EnsureLayout rebuilds it on demand: it cuts the text at newlines and hands the paragraphs to
 * BreakParagraph, which stores finished lines through Emit. Drawing, hit testing and height
 * measuring read those stored lines, so they call EnsureLayout with the rectangle's current width
 * first. InputField drives the caret fields and turns presses into caret positions with
 * GetIndexAt.
 */
using System.Numerics;

namespace Inkblade.Engine.UI;

/// <summary>
/// The order of the names carries meaning: value % 3 is the column (left, center, right) and value
/// / 3 the row (upper, middle, lower). MiddleRight is 5, so column 2 and row 1. Label and
/// LayoutGroup both compute with this, so reordering breaks alignment.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
/// <summary>Truncate drops the lines that do not fit the rectangle's height; Overflow draws them anyway.</summary>
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text label. Lines are broken at spaces to fit the width (or at any letter when a word is longer), then placed by
/// <see cref="Alignment"/>. <see cref="FontSize"/> is the line height in canvas units. It measures with the same font
/// metrics in the window and headless, so layouts match. Labels are not pointer targets unless asked.
/// </summary>
public sealed class Label : Graphic
{
    string _text = "";
    float _fontSize = 24f, _lineSpacing = 1f;
    bool _bold;
    HorizontalWrapMode _wrap = HorizontalWrapMode.Wrap;

    // line layout, redone only when the text, the size or the width changes
    string[] _lines = new string[1];
    /// <summary>
    /// Runs parallel to _lines and _starts: the same index describes the same line in all three,
    /// and entries from _count on are leftovers or empty.
    /// </summary>
    float[] _widths = new float[1];
    int[] _starts = new int[1];
    int _count;
    bool _layoutValid;
    string? _layoutText;
    float _layoutFontSize, _layoutWidth = -1f;
    bool _layoutBold, _layoutWrapped;

    /// <summary>
    /// A position in Text; a negative value hides the caret.
    /// </summary>
    internal int CaretIndex = -1;
    internal float CaretBlinkStart;
    internal Color CaretColor = Color.Black;

    public override bool RaycastTarget { get; set; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            Invalidate();
        }
    }

    public float FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = MathF.Max(0, value); Invalidate(); } }
    public bool Bold { get => _bold; set { if (_bold == value) return; _bold = value; Invalidate(); } }
    /// <summary>
    /// Line breaks do not depend on spacing, so EnsureLayout does not compare it, but the preferred
    /// height does, hence the Invalidate.
    /// </summary>
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; Invalidate(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _wrap; set { if (_wrap == value) return; _wrap = value; Invalidate(); } }
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.75f);
    /// <summary>Outline width in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    void Invalidate()
    {
        _layoutValid = false;
        if (!IsDestroyed) SetLayoutDirty();
    }

    /// <summary>Width of the longest line without wrapping, canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            float max = 0, w = 0;
            foreach (char ch in _text)
            {
                if (ch == '\n') { max = MathF.Max(max, w); w = 0; continue; }
                w += SystemFont.Advance(ch, _bold) * _fontSize;
            }
            return MathF.Max(max, w);
        }
    }

    /// <summary>Height of the text broken to the current width, canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureLayout(RectTransform.Rect.Width);
            return BlockHeight();
        }
    }

    /// <summary>Lines after breaking to the current width.</summary>
    public int LineCount { get { EnsureLayout(RectTransform.Rect.Width); return _count; } }

    /// <summary>One line of the broken text (for tests and tools).</summary>
    public string GetLine(int index) { EnsureLayout(RectTransform.Rect.Width); return _lines[index]; }

    protected internal override float GetPreferredSize(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;

    /// <summary>
    /// Spacing stretches the steps between lines, not the last line's own height: three lines at
    /// size 24 and spacing 1.5 take 2 * 36 + 24 = 96 units.
    /// </summary>
    float BlockHeight() => _count == 0 ? 0 : (_count - 1) * _fontSize * _lineSpacing + _fontSize;

    void EnsureLayout(float width)
    {
        bool wrap = _wrap == HorizontalWrapMode.Wrap;
        // Comparing the string by reference is enough, because strings are immutable and the
        // setter keeps the old one when the new one is equal. The width counts only while
        // wrapping.
        if (_layoutValid && ReferenceEquals(_layoutText, _text) && _layoutFontSize == _fontSize && _layoutBold == _bold
            && _layoutWrapped == wrap && (!wrap || _layoutWidth == width)) return;
        _layoutValid = true;
        _layoutText = _text;
        _layoutFontSize = _fontSize;
        _layoutBold = _bold;
        _layoutWrapped = wrap;
        _layoutWidth = width;
        _count = 0;
        if (_text.Length == 0) return;
        // The small slack keeps a label as wide as its own PreferredWidth from wrapping through
        // rounding.
        float limit = wrap ? MathF.Max(0, width) + 0.01f : float.PositiveInfinity;
        int paraStart = 0;
        // Runs one step past the last letter so the end of the text closes a paragraph just as a
        // newline does; "a\n" gives two lines, the second empty.
        for (int i = 0; i <= _text.Length; i++)
        {
            if (i < _text.Length && _text[i] != '\n') continue;
            BreakParagraph(paraStart, i, limit);
            paraStart = i + 1;
        }
    }

    /// <summary>
    /// Fills a line until a letter would pass the limit, then breaks at the last space seen. With
    /// letters and spaces 10 wide and a limit of 35, "aa bb" reaches 30 after the space; the first
    /// b would make 40, so "aa" is emitted with width 20 and the next line starts at index 3.
    /// </summary>
    void BreakParagraph(int start, int end, float limit)
    {
        var t = _text;
        int lineStart = start, lastSpace = -1;
        float lineW = 0, widthAtSpace = 0, space = SystemFont.Advance(' ', _bold) * _fontSize;
        for (int i = start; i < end; i++)
        {
            char ch = t[i];
            float a = SystemFont.Advance(ch, _bold) * _fontSize;
            // A space does not trigger a break, even past the limit. The i > lineStart test below
            // keeps at least one letter on a line, so a zero width still makes progress.
            if (ch == ' ') { lastSpace = i; widthAtSpace = lineW; }
            else if (lineW + a > limit && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    Emit(lineStart, lastSpace, widthAtSpace);
                    // What remains is the width of the letters after the space, which move down to
                    // the new line.
                    lineW -= widthAtSpace + space;
                    lineStart = lastSpace + 1;
                }
                else
                {
                    Emit(lineStart, i, lineW);
                    lineW = 0;
                    lineStart = i;
                }
                lastSpace = -1;
            }
            lineW += a;
        }
        Emit(lineStart, end, lineW);
    }

    void Emit(int start, int end, float width)
    {
        // trailing spaces hang past the edge: they take no room in the line's width
        int e = end;
        // Trims the stored string and its width but not the start index, so caret positions still
        // count the spaces.
        while (e > start && _text[e - 1] == ' ') { e--; width -= SystemFont.Advance(' ', _bold) * _fontSize; }
        if (_count == _lines.Length)
        {
            Array.Resize(ref _lines, _count * 2);
            Array.Resize(ref _widths, _count * 2);
            Array.Resize(ref _starts, _count * 2);
        }
        _lines[_count] = start == 0 && e == _text.Length ? _text : _text.Substring(start, e - start);
        _widths[_count] = MathF.Max(0, width);
        _starts[_count] = start;
        _count++;
    }

    // where line i's top-left corner sits in the rectangle's own space
    Vector2 LineOrigin(Rect rect, int i)
    {
        float lh = _fontSize * _lineSpacing;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float block = BlockHeight();
        // The y axis points up, so the top is YMax. For the middle row, a 24-unit block in a
        // 100-unit rectangle at Y 0 gets its top at 62, leaving 38 above and below.
        float top = row == 0 ? rect.YMax : row == 1 ? rect.Y + (rect.Height + block) / 2 : rect.Y + block;
        float w = i < _count ? _widths[i] : 0;
        float x = col == 0 ? rect.X : col == 1 ? rect.X + (rect.Width - w) / 2 : rect.XMax - w;
        return new Vector2(x, top - i * lh);
    }

    protected internal override void Draw(IRenderer r, float groupAlpha, float now)
    {
        var rt = RectTransform;
        var rect = rt.Rect;
        EnsureLayout(rect.Width);
        var c = DrawColor(groupAlpha, now);
        float scale = rt.ScreenScale.Y;
        float px = _fontSize * scale;
        // Text under one pixel high is skipped, and the caret with it.
        if (px < 1f) return;
        if (!c.IsInvisible)
        {
            var oc = OutlineColor.WithAlpha(OutlineColor.A * c.A);
            float o = OutlineWidth * scale;
            for (int i = 0; i < _count; i++)
            {
                var origin = LineOrigin(rect, i);
                // Lines run downwards, so the first one that does not fit ends the loop.
                if (VerticalOverflow == VerticalWrapMode.Truncate && origin.Y - _fontSize < rect.Y - 0.01f) break;
                var line = _lines[i];
                if (line.Length == 0) continue;
                var pos = rt.LocalToScreenCached(origin);
                if (Outline && o > 0f && !oc.IsInvisible) r.DrawTextOutlined(line, pos, px, c, oc, o, _bold);
                else r.DrawText(line, pos, px, c, _bold);
            }
        }
        // Shown for the first 0.53 of a 1.06 cycle. It stands outside the visibility test above,
        // so the caret shows even when the text colour is invisible.
        if (CaretIndex >= 0 && ((now - CaretBlinkStart) % 1.06f) < 0.53f) DrawCaret(r, rect, scale, groupAlpha);
    }

    void DrawCaret(IRenderer r, Rect rect, float scale, float groupAlpha)
    {
        // Finds the last line that starts at or before the caret, so an index on a wrap boundary
        // shows at the start of the lower line.
        int line = 0;
        while (line + 1 < _count && _starts[line + 1] <= CaretIndex) line++;
        float x = 0;
        if (_count > 0)
        {
            int lineEnd = line + 1 < _count ? _starts[line + 1] : _text.Length;
            int from = _starts[line], to = Math.Min(CaretIndex, lineEnd);
            for (int i = from; i < to; i++) x += SystemFont.Advance(_text[i], _bold) * _fontSize;
        }
        else
        {
            // an empty field puts the caret where the first letter would go
            int col = (int)Alignment % 3;
            x = col == 0 ? 0 : col == 1 ? rect.Width / 2 : rect.Width;
        }
        var origin = _count > 0 ? LineOrigin(rect, line) : EmptyOrigin(rect);
        var rt = RectTransform;
        var a = rt.LocalToScreenCached(origin + new Vector2(x, 0));
        var b = rt.LocalToScreenCached(origin + new Vector2(x, -_fontSize));
        r.DrawLine(a, b, MathF.Max(1f, 2f * scale), CaretColor.WithAlpha(CaretColor.A * groupAlpha));
    }

    /// <summary>
    /// With no lines BlockHeight is 0, so one line of _fontSize stands in for the block. The column
    /// is left out because DrawCaret has already put it in x.
    /// </summary>
    Vector2 EmptyOrigin(Rect rect)
    {
        int row = (int)Alignment / 3;
        float top = row == 0 ? rect.YMax : row == 1 ? rect.Y + (rect.Height + _fontSize) / 2 : rect.Y + _fontSize;
        return new Vector2(rect.X, top);
    }

    /// <summary>The index in <see cref="Text"/> nearest to a screen point (where a click puts the caret).</summary>
    public int GetIndexAt(Vector2 screen)
    {
        var rt = RectTransform;
        if (!rt.ScreenToLocal(screen, out var p)) return _text.Length;
        var rect = rt.Rect;
        EnsureLayout(rect.Width);
        if (_count == 0) return 0;
        int line = 0;
        // The walk below stops at the last line, so a point above the text picks the first line
        // and one below it the last.
        float lh = _fontSize * _lineSpacing;
        while (line + 1 < _count && p.Y < LineOrigin(rect, line).Y - lh) line++;
        var origin = LineOrigin(rect, line);
        float x = origin.X;
        int from = _starts[line], len = _lines[line].Length;
        for (int i = 0; i < len; i++)
        {
            float a = SystemFont.Advance(_text[from + i], _bold) * _fontSize;
            // The left half of a letter puts the caret before it, the right half after it: for a
            // letter from 20 to 30, a point at 24 lands before and 26 after.
            if (p.X < x + a / 2) return from + i;
            x += a;
        }
        return from + len;
    }
}
