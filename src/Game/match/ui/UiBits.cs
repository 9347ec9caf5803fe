/*
 * Builds the pieces of the match screens in one call each. The builders create an element under
 * the given parent through `UiFactory`, then either place it by anchor, position and size or
 * stretch it over the parent, set its input and text flags, and return it for further changes.
 * Nothing is kept between calls, so the caller holds the only reference handed out here. The two
 * text helpers look wording up by key in `MutilLanguage`, with a fallback for missing entries.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Game.Match;

/// <summary>Short forms of the toolkit's builders for the match screens' templates.</summary>
internal static class UiBits
{
    public static readonly Vector2 Center = UiFactory.Center;
    /// <summary>
    /// Anchors are fractions of the parent with y counted upwards, so 1 is the top edge, the
    /// reverse of the y-down screen coordinates used in the `Draw` methods.
    /// </summary>
    public static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Left = new(0f, 0.5f), Right = new(1f, 0.5f);

    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = UiFactory.CreateRect(parent, name);
        rt.Place(anchor, position, size, pivot);
        return rt;
    }

    public static RectTransform Stretch(Transform parent, string name)
    {
        var rt = UiFactory.CreateRect(parent, name);
        rt.Stretch();
        return rt;
    }

    public static Image Image(Transform parent, string name, Color color, UiSprite? sprite, Vector2 anchor, Vector2 position, Vector2 size,
        bool raycast = false)
    {
        var img = UiFactory.CreateImage(parent, name, color, sprite);
        img.RectTransform.Place(anchor, position, size);
        // Off unless asked for, so a decorative image does not take the pointer from controls
        // beneath it.
        img.RaycastTarget = raycast;
        return img;
    }

    public static Image Fill(Transform parent, string name, Color color, UiSprite? sprite = null, bool raycast = false)
    {
        var img = UiFactory.CreateImage(parent, name, color, sprite);
        img.RectTransform.Stretch();
        img.RaycastTarget = raycast;
        return img;
    }

    public static Label Label(Transform parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 position,
        Vector2 size, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, bool outline = false)
    {
        var l = UiFactory.CreateLabel(parent, name, text, fontSize, color, align);
        l.RectTransform.Place(anchor, position, size);
        l.Bold = bold;
        l.Outline = outline;
        // Text wider than `size` runs past the rectangle instead of wrapping, so a long
        // translation stays on one line but can overlap its neighbours.
        l.HorizontalOverflow = HorizontalWrapMode.Overflow;
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A label that fills its parent.</summary>
    public static Label FillLabel(Transform parent, string name, string text, float fontSize, Color color, bool bold = false, bool outline = false)
    {
        var l = UiFactory.CreateLabel(parent, name, text, fontSize, color, TextAnchor.MiddleCenter);
        l.RectTransform.Stretch();
        l.Bold = bold;
        l.Outline = outline;
        // Repeats the flags of `Label`, which differs in how it is placed and aligned; a change to
        // one usually belongs in both.
        l.HorizontalOverflow = HorizontalWrapMode.Overflow;
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>
    /// With a glyph, `text` must not be null, since its length decides where the icon goes; an
    /// empty string gives an icon-only button.
    /// </summary>
    public static Button Button(Transform parent, string name, string text, Color color, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 26f, UiGlyph glyph = UiGlyph.None)
    {
        var b = UiFactory.CreateButton(parent, name, text, color, MatchIcons.Panel("button", Color.White, new Color(0.15f, 0.15f, 0.18f)), fontSize);
        b.RectTransform.Place(anchor, position, size);
        if (glyph != UiGlyph.None)
        {
            var icon = UiFactory.CreateImage(b.Transform, "Icon", Color.White, UiSprite.Icon("glyph " + glyph, glyph, Color.White));
            // The shorter side sets the icon size: a 200 by 60 button gets a 36 unit icon, offset
            // 27 from the left edge when there is text and centred when there is none.
            float s = MathF.Min(size.X, size.Y) * 0.6f;
            icon.RectTransform.Place(text.Length > 0 ? new Vector2(0f, 0.5f) : Center, text.Length > 0 ? new Vector2(s * 0.75f, 0) : Vector2.Zero,
                new Vector2(s, s));
            icon.RaycastTarget = false;
        }
        return b;
    }

    /// <summary>The text of <paramref name="key"/>, or <paramref name="english"/> when the table lacks it.</summary>
    public static string Text(string key, string english) => MutilLanguage.getStringWithKeyNormal(key, english);

    /// <summary>Shows the text of <paramref name="key"/> now and again at every language switch.</summary>
    public static Label Keyed(Label label, string key)
    {
        var t = dedezo.sdk.TextMutil.On(label);
        t.key = key;
        // The label's present text is the fallback, so it should already hold the default wording
        // when this is called.
        label.Text = MutilLanguage.getStringWithKeyNormal(key, label.Text);
        return label;
    }
}
