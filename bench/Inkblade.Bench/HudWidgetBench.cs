/*
 * Measures what HUD widgets cost per frame: Setup builds them once on a headless host, and each
 * Frame call steps that host by one frame. Setup keeps the bars in lists so that Frame can push a
 * new fill value into both kinds once in 60 frames; between those hits the bench leaves the
 * widgets to their own updates. Setup has to run first, because Frame uses the host it creates,
 * and Teardown disposes that host.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Bench;

/// <summary>A match's HUD at rest: 20 interface bars and 20 world bars trailing a hit, 6 item timers, the frame-rate read-out.</summary>
public sealed class HudWidgetBench : IBenchmark
{
    HeadlessHost? _host;
    readonly List<FillBar> _bars = new();
    readonly List<SpriteBar> _worldBars = new();
    readonly List<ItemTimer> _timers = new();
    int _frame;

    public string Name => "hud widgets frame";
    public string Target => "< 0.2 ms, 0 B";

    public void Setup()
    {
        _host = BenchRunner.NewHost();
        var rt = _host.Runtime;
        var canvas = UiFactory.CreateCanvas(rt, "hud");
        for (int i = 0; i < 20; i++)
        {
            var go = UiFactory.CreateRect(canvas.Transform, "bar" + i).GameObject;
            var bar = go.AddComponent<FillBar>();
            bar.fillbar = UiFactory.CreateImage(go.Transform, "fill", Color.White);
            bar.shrinkBar = UiFactory.CreateImage(go.Transform, "shrink", Color.White);
            bar.shrinkTime = 0.2f;
            bar.InitializeBar(false);
            _bars.Add(bar);

            var world = new GameObject(rt, "world bar" + i);
            var sb = world.AddComponent<SpriteBar>();
            sb.fillbar = new GameObject(rt, "fill").Transform;
            sb.shrinkBar = new GameObject(rt, "shrink").Transform;
            sb.fillbar.SetParent(world.Transform, false);
            sb.shrinkBar.SetParent(world.Transform, false);
            sb.shrinkBar.LocalScale = Vector2.One;
            sb.shrinkTime = 0.2f;
            _worldBars.Add(sb);
        }
        for (int i = 0; i < 6; i++)
        {
            var go = UiFactory.CreateRect(canvas.Transform, "timer" + i).GameObject;
            var t = go.AddComponent<ItemTimer>();
            t.timeLineText = UiFactory.CreateLabel(go.Transform, "time", "");
            // A duration this large keeps the timers counting through the whole bench instead of
            // running out partway.
            t.Setup(1e6f, null);
            _timers.Add(t);
        }
        new GameObject(rt, "fps").AddComponent<FPSController>();
    }

    // a hit on every bar each second keeps the shrink bands moving
    public void Frame()
    {
        if (_frame++ % 60 == 0)
        {
            // The test above has already incremented the counter, and the first division is
            // between integers: frame 0 gives 1 / 60 = 0, so v is 0, and frame 60 gives 61 / 60 =
            // 1, so v is 0.1. It climbs to 0.9 at frame 540 and drops back to 0 at frame 600.
            float v = (_frame / 60 % 10) / 10f;
            for (int i = 0; i < _bars.Count; i++) _bars[i].UpdateFillBar(v);
            for (int i = 0; i < _worldBars.Count; i++) _worldBars[i].UpdateBar(v);
        }
        _host!.RunFrames(1);
    }

    public void Teardown() { _host?.Dispose(); _host = null; }
}
