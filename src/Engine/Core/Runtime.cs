namespace Inkblade.Engine;

/// <summary>
/// One game instance: the scene, the clocks, the schedulers and the engine systems, advanced one frame at a time by a host.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? _threadCurrent;
    static Runtime? _globalCurrent;

    readonly List<EngineSystem> _systems = new();
    readonly object _localsLock = new();
    // by LocalIndex<T>: read without a lock (every singleton lookup comes here, many times a frame), written under it
    object?[] _locals = new object?[64];
    static int _localTypes;
    static class LocalIndex<T> { public static readonly int Value = Interlocked.Increment(ref _localTypes) - 1; }
    readonly Dictionary<Type, EngineSystem> _systemsByType = new();
    float _accumulator;
    bool _disposed;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        MakeCurrent();
        Time = new TimeState();
        Scene = new Scene(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        MainThread = new MainThreadQueue();
        Messages = new NativeMessageChannel(this);
        Renderer = Options.Renderer ?? new NullRenderer(Options.ScreenWidth, Options.ScreenHeight);
        Clock = Options.Clock ?? new SystemClock();
        Random = Options.Random ?? new RandomSource();
        Content = new ContentStore(Options.ContentRoot ?? ContentStore.FindDefaultRoot());
        Templates = new TemplateRegistry(this);
        Pools = new PoolManager(this);
    }

    /// <summary>The runtime of this thread, else the last one created.</summary>
    public static Runtime Current => _threadCurrent ?? _globalCurrent ?? throw new InvalidOperationException("no runtime is running");
    public static bool HasCurrent => CurrentOrNull != null;

    /// <summary>As <see cref="Current"/>, or null; read once, so a runtime shut down on another thread meanwhile cannot make it throw.</summary>
    public static Runtime? CurrentOrNull => _threadCurrent ?? _globalCurrent;

    public void MakeCurrent() { _threadCurrent = this; _globalCurrent = this; }

    public RuntimeOptions Options { get; }
    public TimeState Time { get; }
    public Scene Scene { get; }
    public RoutineScheduler Routines { get; }
    public InvokeScheduler Invokes { get; }
    public MainThreadQueue MainThread { get; }
    public NativeMessageChannel Messages { get; }
    public IRenderer Renderer { get; set; }
    public IClock Clock { get; set; }
    public IRandom Random { get; set; }
    public ContentStore Content { get; }
    public TemplateRegistry Templates { get; }
    public PoolManager Pools { get; }
    public bool IsHeadless => Options.Headless;

    /// <summary>Raised once per frame after drawing (hosts use it for captures).</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// Class-wide state that belongs to this game instance (a manager's recorded instance, a static event's subscribers),
    /// so that two runtimes side by side never share it. Made on first use.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        int i = LocalIndex<T>.Value;
        var slots = Volatile.Read(ref _locals);
        if ((uint)i < (uint)slots.Length && slots[i] is { } o) return System.Runtime.CompilerServices.Unsafe.As<T>(o);
        return MakeLocal<T>(i);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    T MakeLocal<T>(int i) where T : class, new()
    {
        lock (_localsLock)
        {
            var slots = _locals;
            if (i < slots.Length && slots[i] is T made) return made;
            if (i >= slots.Length)
            {
                var grown = new object?[Math.Max(slots.Length * 2, i + 1)];
                Array.Copy(slots, grown, slots.Length);
                slots = grown;
            }
            var t = new T();
            Volatile.Write(ref slots[i], t);
            Volatile.Write(ref _locals, slots);
            return t;
        }
    }

    sealed class Warned { public readonly HashSet<(string, string)> Keys = new(); }

    /// <summary>
    /// True the first time this runtime meets <paramref name="key"/> under <paramref name="topic"/>: a bad name used
    /// every frame is warned about once, not every frame.
    /// </summary>
    internal bool FirstWarning(string topic, string key) => Local<Warned>().Keys.Add((topic, key));

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T();
        AddSystem(sys);
        return sys;
    }

    public T? FindSystem<T>() where T : EngineSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(EngineSystem sys)
    {
        if (_systemsByType.ContainsKey(sys.GetType())) throw new InvalidOperationException($"{sys.GetType().Name} already added");
        _systemsByType[sys.GetType()] = sys;
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= sys.Order) i++;
        _systems.Insert(i, sys);
        sys.Attach(this);
    }

    /// <summary>Advances one frame by <paramref name="realDelta"/> seconds of host time.</summary>
    public void Tick(float realDelta)
    {
        MakeCurrent();
        var t = Time;
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        t.RealtimeSinceStartup += realDelta;
        float unscaled = MathF.Min(realDelta, t.MaximumDeltaTime);
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaled;
        t.UnscaledTime += unscaled;
        t.FrameDelta = unscaled * t.TimeScale;
        t.Time += t.FrameDelta;

        // 1. input, outside work, pending starts
        var systems = _systems;
        for (int i = 0; i < systems.Count; i++) systems[i].BeginFrame();
        MainThread.Drain();
        Messages.Deliver();
        Scene.RunPendingStarts();

        // 2. physics steps of 0.02 s game time
        _accumulator += t.FrameDelta;
        float frameTime = t.Time;
        float stepBase = t.Time - _accumulator;
        while (_accumulator >= t.FixedDeltaTime - 1e-6f)
        {
            _accumulator -= t.FixedDeltaTime;
            t.FixedTime += t.FixedDeltaTime;
            t.Time = stepBase + t.FixedDeltaTime;
            stepBase = t.Time;
            t.InFixedStep = true;
            Scene.Callbacks.Run(CallbackLists.Fixed, this);
            for (int i = 0; i < systems.Count; i++) systems[i].PhysicsStep(t.FixedDeltaTime);
            for (int i = 0; i < systems.Count; i++) systems[i].AfterPhysicsStep();
            Routines.ResumeKind(Routine.WaitKind.FixedStep);
            t.InFixedStep = false;
            Scene.RunPendingStarts();
        }
        if (_accumulator < 0) _accumulator = 0;
        t.Time = frameTime;

        // 3. frame callbacks
        Scene.Callbacks.Run(CallbackLists.Update, this);
        // 4. routines, then delayed calls
        Routines.ResumeFrame();
        Invokes.Run();
        // 5. tweens
        for (int i = 0; i < systems.Count; i++) systems[i].Animate();
        // 6. late frame (components made this frame start first: nothing runs before Start)
        Scene.RunPendingStarts();
        Scene.Callbacks.Run(CallbackLists.Late, this);
        // 7. drawing
        var r = Renderer;
        r.BeginFrame();
        bool worldTaken = false;
        for (int i = 0; i < systems.Count; i++) worldTaken |= systems[i].TakesWorld(r);
        if (!worldTaken) DrawWorld(r);
        for (int i = 0; i < systems.Count; i++) systems[i].DrawUi(r);
        Scene.Callbacks.Run(CallbackLists.Gui, this);
        // 8. end of frame
        Routines.ResumeKind(Routine.WaitKind.EndOfFrame);
        // parked before the destroys: an effect under an object destroyed this frame goes back rather than with it
        Pools.FlushFrameEnd();
        Scene.FlushDestroys();
        for (int i = 0; i < systems.Count; i++) systems[i].EndFrame();
        FrameEnded?.Invoke();
        r.EndFrame();
    }

    /// <summary>Phase 7a: every system's world drawing.</summary>
    internal void DrawWorld(IRenderer r)
    {
        var systems = _systems;
        for (int i = 0; i < systems.Count; i++) systems[i].DrawWorld(r);
    }

    /// <summary>Application pause/focus and low-memory notices to every enabled component.</summary>
    public void Broadcast(Action<Component> notice)
    {
        var list = new List<Component>();
        Scene.FindObjectsOfType(list);
        foreach (var c in list)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { notice(c); } catch (Exception e) { Log.Exception(e, "broadcast"); }
        }
    }

    // Both hosts send these the same way: the window from its own state, the headless host when a test asks.
    public void SendApplicationFocus(bool focused) => Broadcast(c => c.CallOnApplicationFocus(focused));
    public void SendApplicationPause(bool paused) => Broadcast(c => c.CallOnApplicationPause(paused));
    public void SendLowMemory() => Broadcast(static c => c.CallOnLowMemory());

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        MakeCurrent();
        try { Scene.DestroyAll(); } catch (Exception e) { Log.Exception(e, "scene shutdown"); }
        for (int i = _systems.Count - 1; i >= 0; i--)
        {
            try { _systems[i].Shutdown(); } catch (Exception e) { Log.Exception(e, $"{_systems[i].GetType().Name} shutdown"); }
        }
        if (_threadCurrent == this) _threadCurrent = null;
        if (_globalCurrent == this) _globalCurrent = null;
    }
}

public sealed class RuntimeOptions
{
    public bool Headless { get; init; } = true;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public IRenderer? Renderer { get; init; }
    public IClock? Clock { get; init; }
    public IRandom? Random { get; init; }
    public string? ContentRoot { get; init; }
    public string? DataDir { get; init; }
    /// <summary>Why the game runs without a data folder (it could not be made or written), or null.</summary>
    public string? DataDirProblem { get; init; }
    /// <summary>A data folder that reads but cannot be written: its saves are read, and changes stay in memory.</summary>
    public string? ReadOnlySavesDir { get; init; }
}
