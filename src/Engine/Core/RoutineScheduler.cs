using System.Collections;

namespace Inkblade.Engine;

/// <summary>
/// Wait this many game seconds (stands still while the time scale is 0). Read when yielded: a body that keeps its own
/// wait may set it anew for its next yield.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; set; }
}

/// <summary>Wait this many real seconds, whatever the time scale. Read when yielded, as <see cref="WaitForSeconds"/>.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; set; }
}

/// <summary>Resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume after drawing, at the end of this frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume on the first frame on which the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>A running timed routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, GameTime, RealTime, FixedStep, EndOfFrame, Until, While, Other }

    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double WakeAt;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal int YieldFrame;
    internal bool Listed;

    internal Routine(Component owner) { Owner = owner; }

    public Component Owner { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>Timed routines of every component: C# iterators resumed between frames.</summary>
public sealed class RoutineScheduler
{
    readonly Runtime _rt;
    readonly List<Routine> _routines = new();
    bool _hasDone;

    internal RoutineScheduler(Runtime rt) { _rt = rt; }

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body) => Start(owner, body, null);

    /// <summary>
    /// Starts <paramref name="body"/> in <paramref name="reuse"/> when that routine of the same owner is done and
    /// gone from the list (no allocation: a fighter's respawn starts one every death), in a new routine otherwise.
    /// </summary>
    public Routine Start(Component owner, IEnumerator body, Routine? reuse)
    {
        Routine r;
        if (reuse != null && reuse.IsDone && !reuse.Listed && reuse.Owner == owner)
        {
            r = reuse;
            r.Stack.Clear();
            r.Kind = Routine.WaitKind.NextFrame;
            r.WakeAt = 0;
            r.Condition = null;
            r.Awaited = null;
            r.YieldFrame = 0;
            r.IsDone = false;
        }
        else r = new Routine(owner);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"routine not started: '{owner.Name}' is inactive");
            r.IsDone = true;
            return r;
        }
        r.Stack.Add(body);
        r.Listed = true;
        _routines.Add(r);
        Step(r); // the body runs up to its first yield at once
        return r;
    }

    /// <summary>
    /// A routine of <paramref name="owner"/> that has not run, for a body started in it later: made ahead with its
    /// owner, so that the first start mid-round makes nothing either.
    /// </summary>
    public Routine Spare(Component owner) => new(owner) { IsDone = true };

    public void Stop(Routine? r)
    {
        if (r == null || r.IsDone) return;
        r.IsDone = true;
        r.Stack.Clear();
        _hasDone = true;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Owner == owner && !r.IsDone) Stop(r);
        }
    }

    /// <summary>Resumes frame, time and condition waits (after the frame callbacks).</summary>
    internal void ResumeFrame()
    {
        double now = _rt.Time.Time, real = _rt.Time.UnscaledTime;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            bool ready = r.Kind switch
            {
                Routine.WaitKind.NextFrame => r.YieldFrame != _rt.Time.FrameCount,
                Routine.WaitKind.GameTime => now >= r.WakeAt,
                Routine.WaitKind.RealTime => real >= r.WakeAt,
                Routine.WaitKind.Until => SafeCondition(r, true),
                Routine.WaitKind.While => !SafeCondition(r, false),
                Routine.WaitKind.Other => r.Awaited == null || r.Awaited.IsDone,
                _ => false,
            };
            if (ready) Step(r);
        }
        Sweep();
    }

    internal void ResumeKind(Routine.WaitKind kind)
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Kind == kind) Step(r);
        }
        Sweep();
    }

    bool SafeCondition(Routine r, bool fallback)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            Log.Exception(e, $"routine condition on '{r.Owner.Name}'");
            Stop(r);
            return !fallback;
        }
    }

    void Step(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine on '{(r.Owner.IsDestroyed ? "destroyed" : r.Owner.Name)}'");
                Stop(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own body
            if (!more)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0) { r.IsDone = true; _hasDone = true; return; }
                continue; // the outer iterator goes on at once
            }
            r.YieldFrame = _rt.Time.FrameCount;
            switch (top.Current)
            {
                case null: r.Kind = Routine.WaitKind.NextFrame; return;
                case WaitForSeconds w: r.Kind = Routine.WaitKind.GameTime; r.WakeAt = _rt.Time.Time + w.Seconds; return;
                case WaitForSecondsRealtime w: r.Kind = Routine.WaitKind.RealTime; r.WakeAt = _rt.Time.UnscaledTime + w.Seconds; return;
                case WaitForFixedUpdate: r.Kind = Routine.WaitKind.FixedStep; return;
                case WaitForEndOfFrame: r.Kind = Routine.WaitKind.EndOfFrame; return;
                case WaitUntil u: r.Kind = Routine.WaitKind.Until; r.Condition = u.Condition; if (SafeCondition(r, true)) continue; return;
                case WaitWhile u: r.Kind = Routine.WaitKind.While; r.Condition = u.Condition; if (!SafeCondition(r, false)) continue; return;
                case Routine other: r.Kind = Routine.WaitKind.Other; r.Awaited = other; if (other.IsDone) continue; return;
                case IEnumerator nested: r.Stack.Add(nested); continue;
                default: r.Kind = Routine.WaitKind.NextFrame; return;
            }
        }
    }

    void Sweep()
    {
        if (!_hasDone) return;
        _hasDone = false;
        _routines.RemoveAll(static r =>
        {
            if (!r.IsDone) return false;
            r.Listed = false;
            return true;
        });
    }
}
