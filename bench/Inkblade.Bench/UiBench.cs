/*
 * Builds a fixed interface tree on a headless host once, then steps that same host by one frame
 * for each measured call. Setup must come first, because Frame uses the host without checking it,
 * and Teardown gives it back. The tree is not rebuilt between frames: Frame only moves the
 * pointer, to a place worked out from a frame counter and not from a clock, so a new instance
 * starts on the same path.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Bench;

/// <summary>
/// One headless frame of a 300-element canvas (30 rows of a score list: layout groups, labels, images, bars and
/// buttons) with the mouse sweeping across it, so every frame hit-tests and rows change hover state.
/// </summary>
public sealed class UiBench : IBenchmark
{
    /// <summary>
    /// Null until Setup and again after Teardown; this class owns the host and disposes it.
    /// </summary>
    HeadlessHost? _host;
    /// <summary>
    /// Counts calls of Frame. Setup does not reset it, so a second Setup on the same instance
    /// carries the sweep on from where it stopped.
    /// </summary>
    int _frame;
    public string Name => "ui frame";
    public string Target => "< 0.3 ms, 0 B";

    public void Setup()
    {
        _host = BenchRunner.NewHost();
        var rt = _host.Runtime;
        var canvas = UiFactory.CreateCanvas(rt, "Canvas");
        var list = UiFactory.CreateRect(canvas.Transform, "List");
        list.Stretch();
        var column = list.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(20);
        column.Spacing = 2;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = true;
        var rowSprite = UiSprite.RoundedRect("row", Color.White, 0.3f, new Color(0.3f, 0.3f, 0.3f), 2);
        var coin = UiSprite.Icon("coin", UiGlyph.Coin, new Color(1f, 0.8f, 0.2f));
        // A tally kept by hand, not read from the tree: 2 for the canvas and the list, then 10 a
        // row, so 2 + 30 * 10 = 302. Adjust it when a row gains or loses an element.
        int elements = 2;
        for (int i = 0; i < 30; i++)
        {
            var row = UiFactory.CreateImage(list.Transform, "Row" + i, new Color(0.95f, 0.95f, 0.97f), rowSprite);
            var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.Padding = new Padding(6, 6, 2, 2);
            h.Spacing = 8;
            h.ChildAlignment = TextAnchor.MiddleLeft;
            h.ChildControlHeight = true;
            h.ChildForceExpandHeight = true;
            var icon = UiFactory.CreateImage(row.Transform, "Icon", Color.White, coin);
            icon.RectTransform.SizeDelta = new Vector2(22, 22);
            var name = UiFactory.CreateLabel(row.Transform, "Name", "Fighter " + i, 16, Color.Black, TextAnchor.MiddleLeft);
            name.RectTransform.SizeDelta = new Vector2(260, 22);
            // Spreads the scores over one to three digits without a random source: row 7 shows
            // 959, row 8 shows 1096 % 1000 = 96.
            var score = UiFactory.CreateLabel(row.Transform, "Score", (i * 137 % 1000).ToString(), 16, Color.Black, TextAnchor.MiddleRight);
            score.Outline = true;
            score.RectTransform.SizeDelta = new Vector2(80, 22);
            var barBg = UiFactory.CreateImage(row.Transform, "Bar", new Color(0.2f, 0.2f, 0.2f));
            barBg.RectTransform.SizeDelta = new Vector2(300, 22);
            var fill = UiFactory.CreateImage(barBg.Transform, "Fill", new Color(0.2f, 0.8f, 0.3f));
            fill.RectTransform.Stretch();
            fill.Type = ImageType.Filled;
            // Ten levels from 0.05 to 0.95, so no bar is quite empty or full; row 13 gives 0.3 +
            // 0.05 = 0.35.
            fill.FillAmount = (i % 10) / 10f + 0.05f;
            fill.RaycastTarget = false;
            var dot = UiFactory.CreateImage(row.Transform, "Dot", Color.Red, UiSprite.Circle("dot", Color.White));
            dot.RectTransform.SizeDelta = new Vector2(14, 14);
            var button = UiFactory.CreateButton(row.Transform, "Claim", "Claim", new Color(0.2f, 0.5f, 0.9f), fontSize: 16);
            button.RectTransform.SizeDelta = new Vector2(120, 22);
            var badge = UiFactory.CreateImage(button.Transform, "Badge", Color.White, UiSprite.Badge("badge", Color.Red, "!", Color.White));
            badge.RectTransform.Stretch();
            // The badge is stretched over the whole button, so as a raycast target it would take
            // the pointer in the button's place.
            badge.RaycastTarget = false;
            elements += 10;
        }
        if (elements < 300) throw new InvalidOperationException($"only {elements} elements");
        // Runs the new tree's first frames here, so their work falls outside Frame.
        _host.RunFrames(2);
    }

    public void Frame()
    {
        // the mouse sweeps over the rows and the buttons, back and forth
        _frame++;
        float t = _frame * 0.02f;
        // x swings between 40 and 1240 and y between 20 and 700. y runs 1.7 times as fast, so the
        // path crosses the rows at changing places instead of retracing one line.
        var p = new Vector2(640 + MathF.Sin(t) * 600, 360 + MathF.Sin(t * 1.7f) * 340);
        _host!.Input.PointerMove(0, p);
        _host.RunFrames(1);
    }

    /// <summary>
    /// Does nothing when there is no host, so it can follow a failed Setup or be called twice.
    /// </summary>
    public void Teardown() { _host?.Dispose(); _host = null; }
}
