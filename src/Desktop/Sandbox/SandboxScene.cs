using System.Collections;
using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Desktop;

/// <summary>Development scene until the game's own scenes exist: exercises the loop, routines and drawing.</summary>
public static class SandboxScene
{
    public static void Build(Runtime rt)
    {
        var root = new GameObject(rt, "Sandbox");
        root.AddComponent<SandboxMover>();
        root.AddComponent<SandboxHud>();
        SandboxUiPage.Build(rt);
    }
}

/// <summary>A shape that travels across the window and blinks from a timed routine.</summary>
public sealed class SandboxMover : Component
{
    float _phase;
    bool _visible = true;

    protected override void Start() => StartCoroutine(Blink());

    IEnumerator Blink()
    {
        var wait = new WaitForSeconds(0.5f);
        while (true)
        {
            yield return wait;
            _visible = !_visible;
        }
    }

    protected override void Update() => _phase += Time.deltaTime;

    protected override void OnGUI()
    {
        var r = Runtime.Renderer;
        float w = r.Width, h = r.Height;
        var c = new Vector2(w * 0.5f + MathF.Cos(_phase) * w * 0.3f, h * 0.55f + MathF.Sin(_phase * 2f) * h * 0.15f);
        r.DrawRect(new Rect(0, h * 0.8f, w, h * 0.2f), new Color(0.2f, 0.2f, 0.22f));
        r.DrawCircle(c, 40, new Color(0.85f, 0.25f, 0.2f));
        r.DrawLine(c, new Vector2(w * 0.5f, h * 0.8f), 4, new Color(0.1f, 0.1f, 0.1f));
        if (_visible) r.DrawRoundedRect(new Rect(w - 90, 20, 60, 60), 0.4f, new Color(0.2f, 0.6f, 0.9f));
    }
}

/// <summary>Frame rate and time, as text.</summary>
public sealed class SandboxHud : Component
{
    float _fps, _acc;
    int _frames;

    protected override void Update()
    {
        _acc += Time.unscaledDeltaTime;
        _frames++;
        if (_acc >= 0.5f) { _fps = _frames / _acc; _acc = 0; _frames = 0; }
    }

    protected override void OnGUI()
    {
        var r = Runtime.Renderer;
        r.DrawText($"Inkblade sandbox  {_fps:0} fps  t={Time.time:0.0}s", new Vector2(20, 20), 24, Color.Black);
    }
}
