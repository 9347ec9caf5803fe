/*
 * Assembles ready-to-use interface objects in code: each method makes a new object, adds its
 * components and child parts, and returns the main component. Apart from the root canvas,
 * everything starts in CreateRect, which CreateImage and CreateLabel build on; the larger controls
 * combine these, then add their control component to the outermost object and hand it the parts it
 * drives. Nothing is kept between calls, so the caller owns the result. The outermost rectangle is
 * not sized or anchored here, so the caller places it after the call.
 */
using System.Numerics;

namespace Inkblade.Engine.UI;

/// <summary>Builds the common controls in code, wired the usual way (a button's label, a slider's fill and handle...).</summary>
public static class UiFactory
{
    /// <summary>
    /// Points as fractions of a rectangle with y up, so (0, 1) is the top left and (1, 0) the
    /// bottom right.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), BottomLeft = new(0, 0), BottomRight = new(1, 0);

    /// <summary>A root canvas that scales with the screen from a reference resolution.</summary>
    public static Canvas CreateCanvas(Runtime runtime, string name, int sortOrder = 0, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(runtime, name);
        go.AddComponent<RectTransform>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution ?? new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/> (local placement kept, not the world spot).</summary>
    public static RectTransform CreateRect(Transform parent, string name)
    {
        // The new object joins the parent's runtime, so the parent must not be null and decides
        // which runtime the whole control lives in.
        var go = new GameObject(parent.GameObject.Runtime, name);
        var rt = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        return rt;
    }

    /// <summary>
    /// The colour tints the sprite by multiplication, which is why the sprites made in this class
    /// are mostly white: a white layer comes out in exactly this colour.
    /// </summary>
    public static Image CreateImage(Transform parent, string name, Color color, UiSprite? sprite = null)
    {
        var rt = CreateRect(parent, name);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>
    /// A null colour means black; Color.Black is no compile-time constant, so it can't be the
    /// parameter's default itself.
    /// </summary>
    public static Label CreateLabel(Transform parent, string name, string text, float fontSize = 24f, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = CreateRect(parent, name);
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.Black;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A button with a background sprite and a centred label filling it.</summary>
    public static Button CreateButton(Transform parent, string name, string text, Color color, UiSprite? sprite = null,
        float fontSize = 24f, Color? textColor = null)
    {
        // A roundness of 0.35 cuts corners of 0.35 times half the shorter side: a 160 by 40 button
        // gets a radius of 7.
        var img = CreateImage(parent, name, color, sprite ?? UiSprite.RoundedRect("button", Color.White, 0.35f));
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        // Empty text makes no "Label" child at all, so code that looks for one on an icon-only
        // button must expect none; null text throws here.
        if (text.Length > 0)
        {
            var label = CreateLabel(img.Transform, "Label", text, fontSize, textColor ?? Color.White);
            label.RectTransform.Stretch();
        }
        return button;
    }

    /// <summary>A box with a check mark, and a label to its right.</summary>
    public static Toggle CreateToggle(Transform parent, string name, string text, bool isOn, float fontSize = 24f)
    {
        var rt = CreateRect(parent, name);
        rt.GameObject.AddComponent<Image>().Color = Color.Clear; // the whole row takes the press, label included
        var box = CreateImage(rt.Transform, "Box", Color.White, UiSprite.RoundedRect("toggle-box", Color.White, 0.3f, new Color(0.3f, 0.3f, 0.35f), 3));
        // Both anchors and the pivot sit at the middle of the row's left edge, so the box starts
        // flush left, stays vertically centred and takes SizeDelta as its real size: 31.2 units
        // square for a font size of 24.
        box.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        box.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        box.RectTransform.Pivot = new Vector2(0, 0.5f);
        box.RectTransform.SizeDelta = new Vector2(fontSize * 1.3f, fontSize * 1.3f);
        var check = CreateImage(box.Transform, "Checkmark", new Color(0.15f, 0.55f, 0.3f), UiSprite.Icon("check", UiGlyph.Check, Color.White));
        check.RectTransform.Stretch();
        check.RaycastTarget = false;
        var label = CreateLabel(rt.Transform, "Label", text, fontSize, Color.Black, TextAnchor.MiddleLeft);
        label.RectTransform.Stretch();
        // Moves only the label's left edge, to clear the box: at font size 24 the text starts at
        // 43.2, leaving a gap of 12 after the box's 31.2. Change both factors together.
        label.RectTransform.OffsetMin = new Vector2(fontSize * 1.8f, 0);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        // Set after the checkmark is assigned, so the toggle already holds the mark when its state
        // arrives, and without raising the change event for a starting value.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: track, fill and a round handle.</summary>
    public static Slider CreateSlider(Transform parent, string name, float min, float max, float value, Color? fill = null)
    {
        // Roundness 1 makes the radius half the shorter side, so the track's ends are half circles
        // at any size.
        var bg = CreateImage(parent, name, new Color(0.82f, 0.82f, 0.85f), UiSprite.RoundedRect("slider-track", Color.White, 1f));
        var fillArea = CreateRect(bg.Transform, "Fill Area");
        fillArea.Stretch();
        var fillImg = CreateImage(fillArea.Transform, "Fill", fill ?? new Color(0.25f, 0.55f, 0.9f), UiSprite.RoundedRect("slider-fill", Color.White, 1f));
        fillImg.RaycastTarget = false;
        fillImg.RectTransform.Stretch();
        var handleArea = CreateRect(bg.Transform, "Handle Slide Area");
        handleArea.Stretch();
        var handle = CreateImage(handleArea.Transform, "Handle", Color.White, UiSprite.RoundedRect("slider-handle", Color.White, 1f, new Color(0.3f, 0.3f, 0.35f), 3));
        handle.RectTransform.SizeDelta = new Vector2(36, 16); // the handle spans the track's height and a little more
        var slider = bg.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fillImg.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        // The range goes in first, so the starting value meets min and max rather than the limits
        // the slider was created with.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField CreateInputField(Transform parent, string name, string placeholder, int characterLimit = 0, float fontSize = 24f)
    {
        var bg = CreateImage(parent, name, Color.White, UiSprite.RoundedRect("field", Color.White, 0.3f, new Color(0.45f, 0.45f, 0.5f), 2));
        var area = CreateRect(bg.Transform, "Text Area");
        area.Stretch();
        // Padding: the lower-left corner moves in by (12, 4) and the upper-right by the same, so a
        // 300 by 40 field leaves 276 by 32 for the text. The offsets follow Stretch because they
        // are measured from the stretched anchors.
        area.OffsetMin = new Vector2(12, 4);
        area.OffsetMax = new Vector2(-12, -4);
        var hint = CreateLabel(area.Transform, "Placeholder", placeholder, fontSize, new Color(0.5f, 0.5f, 0.55f), TextAnchor.MiddleLeft);
        hint.RectTransform.Stretch();
        // The hint and the typed text both overflow sideways instead of wrapping, which keeps the
        // field to one line.
        hint.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var text = CreateLabel(area.Transform, "Text", "", fontSize, new Color(0.1f, 0.1f, 0.12f), TextAnchor.MiddleLeft);
        text.RectTransform.Stretch();
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var field = bg.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CharacterLimit = characterLimit;
        return field;
    }

    /// <summary>
    /// A vertical scroll view: a clipping viewport and a content column that grows with its rows
    /// (a vertical layout group with a size fitter). Add rows under <paramref name="content"/>.
    /// </summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, out RectTransform content, float spacing = 8f)
    {
        var bg = CreateImage(parent, name, new Color(0.93f, 0.93f, 0.95f), UiSprite.RoundedRect("scroll-bg", Color.White, 0.05f));
        var viewport = CreateRect(bg.Transform, "Viewport");
        viewport.Stretch();
        viewport.OffsetMin = new Vector2(6, 6);
        viewport.OffsetMax = new Vector2(-6, -6);
        content = CreateRect(viewport.Transform, "Content");
        // Anchored along the viewport's top edge with the pivot at the top, the column takes the
        // viewport's width and grows downwards, so the first row stays put as rows are added.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // Zero adds nothing to the anchored width and starts the height at nothing; the fitter
        // below then sets the height from the rows.
        content.SizeDelta = Vector2.Zero;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        // Only the vertical fit is set, since the width already comes from the anchors.
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = bg.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        return scroll;
    }
}
