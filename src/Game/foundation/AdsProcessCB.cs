using Inkblade.Engine;

namespace dedezo.sdk;

/// <summary>One queued callback: what to run, after how many milliseconds, counted from when.</summary>
public class AdsCBPro
{
    public Action? cb;
    /// <summary>Delay in ms; 0 runs at the next drain.</summary>
    public long timeDelay;
    /// <summary>Enqueue moment, ms since the Unix epoch.</summary>
    public long tAddCb;
}

/// <summary>
/// Hands work from any thread to the main thread, with an optional delay on the wall clock. The list is shared by
/// every queue component of the game; each frame the due entries run in the order they were queued.
/// </summary>
public class AdsProcessCB : Component
{
    sealed class Shared
    {
        public readonly object queueLock = new();
        public readonly List<AdsCBPro> _executionQueue = new();
        public AdsProcessCB? _instance;
        /// <summary>Every queue object alive, oldest first: the next takes over when the recorded one goes.</summary>
        public readonly List<AdsProcessCB> live = new();
    }

    Shared? _shared;
    long tcurr;

    Shared State => _shared ??= Runtime.Local<Shared>();

    /// <summary>The recorded queue; throws when the scene has none, so that work is never queued where nothing drains it.</summary>
    public static AdsProcessCB Instance()
    {
        var inst = Runtime.Current.Local<Shared>()._instance;
        if (inst == null || inst.IsDestroyed)
            throw new InvalidOperationException("AdsProcessCB: no queue object in the scene; add one before anything is queued");
        return inst;
    }

    /// <summary>The recorded queue of <paramref name="runtime"/>, for callers on threads that have no current runtime.</summary>
    public static AdsProcessCB Instance(Runtime runtime)
    {
        var inst = runtime.Local<Shared>()._instance;
        if (inst == null || inst.IsDestroyed)
            throw new InvalidOperationException("AdsProcessCB: no queue object in the scene; add one before anything is queued");
        return inst;
    }

    public static bool Exists()
    {
        var inst = Runtime.Current.Local<Shared>()._instance;
        return inst != null && !inst.IsDestroyed;
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the next frame. Safe from any thread.</summary>
    public void Enqueue(Action? action) => Add(action, 0);

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="time"/> real seconds have passed. Safe from any thread.</summary>
    public void Enqueue(Action? action, float time) => Add(action, (long)(time * 1000f));

    void Add(Action? action, long delayMs)
    {
        var s = State;
        var entry = new AdsCBPro { cb = action, timeDelay = delayMs, tAddCb = FoundationClock.NowMs(Runtime) };
        lock (s.queueLock) s._executionQueue.Add(entry);
    }

    protected override void Awake()
    {
        var s = State;
        lock (s.queueLock)
        {
            s.live.Add(this);
            if (s._instance == null || s._instance.IsDestroyed) s._instance = this;
        }
    }

    protected override void OnDestroy()
    {
        // A second queue object, if any, takes over, so that Instance() keeps naming one that drains.
        var s = State;
        lock (s.queueLock)
        {
            s.live.Remove(this);
            if (s._instance != this) return;
            s._instance = s.live.Find(q => !q.IsDestroyed);
        }
    }

    protected override void Update()
    {
        var s = State;
        var list = s._executionQueue;
        lock (s.queueLock)
        {
            if (list.Count == 0) return;
        }
        tcurr = FoundationClock.NowMs(Runtime);
        int i = 0;
        while (true)
        {
            AdsCBPro entry;
            lock (s.queueLock)
            {
                if (i >= list.Count) return;
                entry = list[i];
                if (entry.timeDelay != 0 && tcurr - entry.tAddCb < entry.timeDelay)
                {
                    i++;
                    continue;
                }
                list.RemoveAt(i);
            }
            // Outside the lock: the callback may queue more work, which this same drain then visits.
            entry.cb?.Invoke();
        }
    }
}
