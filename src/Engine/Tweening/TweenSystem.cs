namespace Inkblade.Engine;

/// <summary>
/// Runs every tween of a runtime in the Animate phase. Tween state is pooled: once warm, starting, running and ending
/// tweens allocates nothing (the caller's own delegates aside).
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    readonly List<TweenCore> _active = new(128);
    readonly Stack<TweenCore> _pool = new(128);
    bool _dirty;

    /// <summary>The ease a new tween starts with.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens running or waiting, sequences counted once (their children not at all).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++)
                if (_active[i].Alive && _active[i].Parent == null) n++;
            return n;
        }
    }

    public int PooledCount => _pool.Count;

    protected override void OnAttach()
    {
        for (int i = 0; i < 64; i++) _pool.Push(NewCore());
    }

    TweenCore NewCore()
    {
        var c = new TweenCore { System = this };
        c.Reset();
        c.Pooled = true;
        return c;
    }

    internal TweenCore Rent(TweenCore.Kind mode)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : NewCore();
        c.Pooled = false;
        c.Alive = true;
        c.Mode = mode;
        c.Ease = DefaultEase;
        _active.Add(c);
        return c;
    }

    public override void Animate()
    {
        var time = Runtime.Time;
        float scaled = time.FrameDelta, real = time.UnscaledDeltaTime;
        int n = _active.Count; // tweens made during this pass start next frame
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (!c.Alive || c.Parent != null || c.Paused) continue;
            if (c.LinkDead()) { KillQuietly(c); continue; }
            try
            {
                if (!c.Goto(c.Elapsed + (c.RealTime ? real : scaled))) Kill(c);
            }
            catch (Exception e)
            {
                Log.Exception(e, "tween");
                Kill(c);
            }
        }
        if (_dirty) Compact();
    }

    internal void Kill(TweenCore c)
    {
        if (!c.Alive) return;
        c.Alive = false;
        _dirty = true;
    }

    /// <summary>The target went away: no value, no callback.</summary>
    internal void KillQuietly(TweenCore c)
    {
        var root = c;
        while (root.Parent != null) root = root.Parent;
        Kill(root);
    }

    void Compact()
    {
        _dirty = false;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var c = _active[r];
            if (c.Alive && c.Parent == null) { _active[w++] = c; continue; }
            if (!c.Alive && c.Parent == null) Recycle(c);
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    void Recycle(TweenCore c)
    {
        if (c.Pooled) return; // a sequence's child may be met again on its own in the list
        for (int i = 0; i < c.Children.Count; i++) Recycle(c.Children[i].Core);
        c.Reset();
        c.Pooled = true;
        _pool.Push(c);
    }

    /// <summary>Called when a tween joins a sequence: the sequence drives it from now on.</summary>
    internal void Adopt(TweenCore child, TweenCore parent)
    {
        child.Parent = parent;
        _dirty = true;
    }

    internal static bool Matches(TweenCore c, object target) =>
        ReferenceEquals(c.Target, target) || ReferenceEquals(c.Link, target) || ReferenceEquals(c.Subject, target);

    /// <summary>Kills every tween on <paramref name="target"/> (its target, linked object or driven object). Returns how many.</summary>
    public int KillAll(object target, bool complete = false)
    {
        int killed = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c.Alive || c.Parent != null || !Matches(c, target)) continue;
            // one failing completion must not leave the target's other tweens running
            if (complete && !c.LinkDead())
            {
                try { c.Finish(); }
                catch (Exception e) { Log.Exception(e, "tween"); }
            }
            Kill(c);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every tween of this runtime without completing them.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _active.Count; i++) Kill(_active[i]);
    }

    public bool IsTweening(object target)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.Alive && c.Parent == null && !c.LinkDead() && Matches(c, target)) return true;
        }
        return false;
    }

    public void PauseAll(object target) => SetPaused(target, true);
    public void PlayAll(object target) => SetPaused(target, false);

    void SetPaused(object target, bool paused)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.Alive && c.Parent == null && Matches(c, target)) c.Paused = paused;
        }
    }

    public override void Shutdown()
    {
        KillAll();
        Compact();
    }
}
