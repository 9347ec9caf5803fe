using System.Numerics;

namespace Inkblade.Engine;

/// <summary>
/// No window, no GL, no sound: a manual clock advancing 1/60 s a frame and scripted input.
/// Tests drive the real game through it in simulated time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public HeadlessHost(RuntimeOptions? options = null)
    {
        var o = options ?? new RuntimeOptions();
        Runtime = new Runtime(new RuntimeOptions
        {
            Headless = true,
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
            Renderer = o.Renderer ?? new NullRenderer(o.ScreenWidth, o.ScreenHeight),
            Clock = o.Clock ?? new ManualClock(),
            Random = o.Random ?? new RandomSource(12345),
            ContentRoot = o.ContentRoot,
            DataDir = o.DataDir,
            DataDirProblem = o.DataDirProblem,
            ReadOnlySavesDir = o.ReadOnlySavesDir,
        });
        Input = new ScriptedInput();
        Runtime.GetSystem<InputSystem>().Source = Input;
    }

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; }
    public ManualClock? Clock => Runtime.Clock as ManualClock;

    /// <summary>Runs frames of 1/60 s; the wall clock (when manual) moves with them.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step(FrameSeconds);
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    /// <summary>Runs until the condition holds; false when <paramref name="maxSeconds"/> pass first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(FrameSeconds);
        }
        return condition();
    }

    public void Step(float seconds)
    {
        if (Runtime.Clock is ManualClock mc) mc.EpochMilliseconds += (long)MathF.Round(seconds * 1000f);
        Runtime.Tick(seconds);
    }

    public GameObject? Find(string name) => Runtime.Scene.FindIncludingInactive(name);
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Runtime.Scene.FindObjectOfType<T>(includeInactive);

    public void Press(Key k) => Input.KeyDown(k);
    public void Release(Key k) => Input.KeyUp(k);

    /// <summary>Holds a key for one frame, then lets go on the next.</summary>
    public void Tap(Key k)
    {
        Input.KeyDown(k);
        RunFrames(1);
        Input.KeyUp(k);
        RunFrames(1);
    }

    /// <summary>A pointer press and release at a screen point, one frame each.</summary>
    public void Click(Vector2 screen, int pointerId = 0)
    {
        Input.PointerDown(pointerId, screen);
        RunFrames(1);
        Input.PointerUp(pointerId, screen);
        RunFrames(1);
    }

    /// <summary>The notices the window sends when it loses focus or is minimised, and on low memory.</summary>
    public void Focus(bool focused) => Runtime.SendApplicationFocus(focused);
    public void Pause(bool paused) => Runtime.SendApplicationPause(paused);
    public void LowMemory() => Runtime.SendLowMemory();

    public void Dispose() => Runtime.Dispose();
}
