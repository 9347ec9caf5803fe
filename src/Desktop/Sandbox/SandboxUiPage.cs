/*
 * Builds one panel of controls and wires them to each other through listeners. Controls are added
 * to the panel in the order they should appear, a vertical layout stacks them, and Row gives each
 * its height. The click count and the labels live on in the listeners' closures, so the page has
 * no class of its own to hold state. ClickSound is read at the moment of a click, so it may be set
 * before or after Build.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Desktop;

/// <summary>A panel of interface controls for trying the toolkit with the mouse: a counting button, a slider, a field, a list.</summary>
public static class SandboxUiPage
{
    /// <summary>Played on every button click of the page; the audio side plugs its click effect in here.</summary>
    public static Action? ClickSound { get; set; }

    static readonly Color Ink = new(0.12f, 0.12f, 0.14f);
    static readonly Color Accent = new(0.22f, 0.5f, 0.86f);

    public static Canvas Build(Runtime rt)
    {
        var canvas = UiFactory.CreateCanvas(rt, "Sandbox UI", sortOrder: 10);
        var panel = UiFactory.CreateImage(canvas.Transform, "Panel", Color.White,
            UiSprite.RoundedRect("panel", new Color(1f, 1f, 1f, 0.94f), 0.06f, new Color(0.75f, 0.75f, 0.8f), 2));
        // below the sandbox's blinking square, above its floor
        panel.RectTransform.Place(UiFactory.TopRight, new Vector2(-20, -96), new Vector2(380, 470));
        // The rows' heights add up to 358 and the eight gaps of 10 to 80; with the padding that
        // nearly fills the panel's 470. Another row needs a taller panel or a shorter list.
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(18, 18, 14, 14);
        column.Spacing = 10;
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;

        var title = Row(UiFactory.CreateLabel(panel.Transform, "Title", "Interface", 26, Ink, TextAnchor.MiddleLeft).RectTransform, 34);
        title.GetComponent<Label>()!.Bold = true;

        int clicks = 0;
        var counter = UiFactory.CreateButton(panel.Transform, "Counter", "Clicked 0 times", Accent, fontSize: 22);
        Row(counter.RectTransform, 52);
        var counterLabel = counter.GetComponentInChildren<Label>()!;
        counterLabel.Bold = true;
        counter.OnClick.AddListener(() =>
        {
            clicks++;
            counterLabel.Text = clicks == 1 ? "Clicked once" : $"Clicked {clicks} times";
            ClickSound?.Invoke();
        });

        // The text is written to match the slider's starting value of 0.5, since the listener
        // below runs only on a change. A value of 0.374 then reads "Volume 37 %".
        var volumeLabel = UiFactory.CreateLabel(panel.Transform, "Volume Label", "Volume 50 %", 20, Ink, TextAnchor.MiddleLeft);
        Row(volumeLabel.RectTransform, 24);
        var slider = UiFactory.CreateSlider(panel.Transform, "Volume", 0, 1, 0.5f, Accent);
        Row(slider.RectTransform, 18);
        slider.OnValueChanged.AddListener(v => volumeLabel.Text = $"Volume {MathF.Round(v * 100)} %");

        // fills follow the slider; a few glyphs and a badge beside them
        var shapes = Row(UiFactory.CreateRect(panel.Transform, "Shapes"), 34);
        var shapeRow = shapes.GameObject.AddComponent<HorizontalLayoutGroup>();
        shapeRow.Spacing = 10;
        shapeRow.ChildAlignment = TextAnchor.MiddleLeft;
        var barBack = UiFactory.CreateImage(shapes.Transform, "Bar", new Color(0.2f, 0.2f, 0.25f), UiSprite.RoundedRect("bar", Color.White, 1f));
        barBack.RectTransform.SizeDelta = new Vector2(120, 18);
        var bar = UiFactory.CreateImage(barBack.Transform, "Fill", new Color(0.3f, 0.8f, 0.4f), UiSprite.RoundedRect("bar", Color.White, 1f));
        bar.RectTransform.Stretch();
        bar.Type = ImageType.Filled;
        // Set once by hand, as is the pie's, so that both agree with the slider before it is first
        // moved.
        bar.FillAmount = slider.NormalizedValue;
        var pie = UiFactory.CreateImage(shapes.Transform, "Cooldown", new Color(0.95f, 0.6f, 0.2f), UiSprite.Circle("pie", Color.White));
        pie.RectTransform.SizeDelta = new Vector2(32, 32);
        pie.Type = ImageType.Filled;
        pie.FillMethod = FillMethod.Radial360;
        pie.FillOrigin = FillOrigin.Top;
        pie.FillAmount = slider.NormalizedValue;
        // The raw value serves as the fill because the slider runs from 0 to 1; with another range
        // this would have to use NormalizedValue.
        slider.OnValueChanged.AddListener(v => { bar.FillAmount = v; pie.FillAmount = v; });
        foreach (var (glyph, color) in new[] { (UiGlyph.Star, new Color(0.95f, 0.75f, 0.1f)), (UiGlyph.Heart, new Color(0.9f, 0.2f, 0.3f)), (UiGlyph.Gear, Ink) })
            UiFactory.CreateImage(shapes.Transform, glyph.ToString(), color, UiSprite.Icon(glyph.ToString(), glyph, Color.White)).RectTransform.SizeDelta = new Vector2(30, 30);
        // The badge is a layered sprite too; its layers are added to the coin's, so a single image
        // draws both.
        var mail = UiFactory.CreateImage(shapes.Transform, "Coin", Color.White,
            UiSprite.Icon("coin", UiGlyph.Coin, new Color(1f, 0.78f, 0.2f)).With("coin-badge", UiSprite.Badge("badge", new Color(0.9f, 0.15f, 0.15f), "3", Color.White).Layers.ToArray()));
        mail.RectTransform.SizeDelta = new Vector2(34, 34);

        var field = UiFactory.CreateInputField(panel.Transform, "Name", "Type a name", characterLimit: 12, fontSize: 22);
        Row(field.RectTransform, 44);
        var hello = UiFactory.CreateLabel(panel.Transform, "Greeting", "Hello, stranger", 20, Ink, TextAnchor.MiddleLeft);
        Row(hello.RectTransform, 24);
        // Runs when editing ends, not on each key. An empty name brings the first greeting back;
        // the list's buttons write to the same label, so the latest action wins.
        field.OnEndEdit.AddListener(name => hello.Text = name.Length == 0 ? "Hello, stranger" : $"Hello, {name}");

        var toggle = UiFactory.CreateToggle(panel.Transform, "Show List", "Show the list", true, 20);
        Row(toggle.RectTransform, 28);

        var scroll = UiFactory.CreateScrollView(panel.Transform, "List", out var content, spacing: 6);
        Row(scroll.RectTransform, 100);
        // Thirty items of 36 with gaps of 6 come to 1254 units against a view of 100, so there is
        // plenty to scroll.
        for (int i = 1; i <= 30; i++)
        {
            // A copy for the closure: a for loop has one variable for all its rounds, so capturing
            // i would make each button report 31.
            int n = i;
            var item = UiFactory.CreateButton(content.Transform, "Item " + i, "Item " + i, new Color(0.85f, 0.87f, 0.92f), fontSize: 20, textColor: Ink);
            item.RectTransform.SizeDelta = new Vector2(0, 36);
            item.OnClick.AddListener(() =>
            {
                hello.Text = $"Picked item {n}";
                ClickSound?.Invoke();
            });
        }
        // The toggle starts on, matching the list's visible start, so the two agree without a
        // first call.
        toggle.OnValueChanged.AddListener(on => scroll.GameObject.SetActive(on));
        return canvas;
    }

    // a row of the panel's column: the column sets its width, the row keeps this height
    static RectTransform Row(RectTransform rt, float height)
    {
        // Changes the height alone and hands the same rect back, so a control can be created and
        // sized in one expression.
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
        return rt;
    }
}
