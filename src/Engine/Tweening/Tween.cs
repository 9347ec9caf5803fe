using System.Numerics;

namespace Inkblade.Engine;

/// <summary>
/// A handle to a running tween. Handles are small values: keep one to pause or kill the tween later. Once the tween
/// ends, its handle goes inactive and every call on it does nothing, even after its pooled state is reused.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    readonly TweenCore? _core;
    readonly int _version;

    internal Tween(TweenCore core) { _core = core; _version = core.Version; }

    TweenCore? Live => _core != null && _core.Version == _version && _core.Alive ? _core : null;
    // settings are refused once a sequence has taken the tween
    TweenCore? Own => Live is { Parent: null } c ? c : null;

    /// <summary>Running, paused or waiting for its delay; false once completed or killed.</summary>
    public bool IsActive => Live != null && !(Live.Parent == null && Live.LinkDead());
    public bool IsPlaying => IsActive && !Live!.Paused;
    /// <summary>One pass, without the delay.</summary>
    public float Duration => Live?.Duration ?? 0f;
    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    // ---- settings (chainable) ----

    public Tween SetEase(Ease ease) { if (Own is { } c) c.Ease = ease; return this; }
    public Tween SetDelay(float seconds) { if (Own is { } c) c.Delay = MathF.Max(0, seconds); return this; }

    /// <summary><paramref name="loops"/> passes in all; -1 loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Own is { } c && c.Mode != TweenCore.Kind.Shake)
        {
            c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.LoopType = type;
        }
        return this;
    }

    /// <summary>Runs on real (unscaled) time: it keeps going while the game's time scale is 0.</summary>
    public Tween SetRealTime(bool realTime = true) { if (Own is { } c) c.RealTime = realTime; return this; }

    /// <summary>
    /// Ties the tween to an object: <see cref="KillAll"/> and <see cref="IsTweening"/> find it by that object, and when it is
    /// an engine object (or a transform or component) that gets destroyed, the tween dies quietly.
    /// </summary>
    public Tween SetTarget(object target)
    {
        if (Own is { } c)
        {
            c.Target = target;
            c.Link = LinkOf(target) ?? c.Link;
        }
        return this;
    }

    /// <summary>The end value is an amount added to the start value.</summary>
    public Tween SetRelative(bool relative = true) { if (Own is { } c && !c.Started) c.Relative = relative; return this; }

    /// <summary>Goes from the given value to the current one instead; the given value is shown at once.</summary>
    public Tween From()
    {
        if (Own is { Mode: TweenCore.Kind.Value, Started: false } c && c.Property != null && c.Subject != null)
        {
            var now = c.Property.Get(c.Subject);
            var from = c.Relative ? now + c.End : c.End;
            c.Relative = false;
            c.Start = from;
            c.End = now;
            c.FixedStart = true;
            c.Property.Set(c.Subject, from);
        }
        return this;
    }

    public Tween OnStart(Action callback) { if (Own is { } c) c.OnStart = callback; return this; }
    public Tween OnUpdate(Action callback) { if (Own is { } c) c.OnUpdate = callback; return this; }
    /// <summary>After every pass of a looping tween (and the last one).</summary>
    public Tween OnStepComplete(Action callback) { if (Own is { } c) c.OnStepComplete = callback; return this; }
    /// <summary>Once, when the tween reaches its end (or is killed with completion).</summary>
    public Tween OnComplete(Action callback) { if (Own is { } c) c.OnComplete = callback; return this; }

    // ---- control ----

    public void Pause() { if (Own is { } c) c.Paused = true; }
    public void Play() { if (Own is { } c) c.Paused = false; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Own is not { } c) return;
        if (complete && !c.LinkDead())
        {
            try { c.Finish(); }
            catch (Exception e) { Log.Exception(e, "tween"); }
        }
        c.System.Kill(c);
    }

    public void Complete() => Kill(complete: true);

    public bool Equals(Tween other) => _core == other._core && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_core, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    // ---- making tweens ----

    static TweenSystem SystemOf(Runtime rt) => rt.GetSystem<TweenSystem>();
    static TweenSystem Current => SystemOf(Runtime.Current);

    internal static EngineObject? LinkOf(object? target) => target switch
    {
        EngineObject e => e,
        Transform t => t.GameObject,
        _ => null,
    };

    static Tween Value(TweenSystem sys, TweenProperty prop, object subject, object? target, Vector4 end, float duration)
    {
        var c = sys.Rent(TweenCore.Kind.Value);
        c.Property = prop;
        c.Subject = subject;
        c.Target = target;
        c.Link = LinkOf(target);
        c.End = end;
        c.Duration = MathF.Max(0, duration);
        return new Tween(c);
    }

    /// <summary>Tweens any property of <paramref name="target"/> (see <see cref="TweenProperty"/>) to <paramref name="end"/>.</summary>
    public static Tween To(object target, TweenProperty property, Vector4 end, float duration)
    {
        var rt = LinkOf(target) switch { GameObject g => g.Runtime, Component { IsDestroyed: false } co => co.Runtime, _ => Runtime.Current };
        return Value(SystemOf(rt), property, target, target, end, duration);
    }

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var sys = Current;
        var t = Value(sys, DelegateProperty.Float, null!, null, new Vector4(end, 0, 0, 0), duration);
        var c = t._core!;
        c.Subject = c; c.FloatGet = getter; c.FloatSet = setter;
        return t;
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        var t = Value(Current, DelegateProperty.Vector, null!, null, TweenProperty.V(end), duration);
        var c = t._core!;
        c.Subject = c; c.VectorGet = getter; c.VectorSet = setter;
        return t;
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var t = Value(Current, DelegateProperty.Colour, null!, null, TweenProperty.V(end), duration);
        var c = t._core!;
        c.Subject = c; c.ColorGet = getter; c.ColorSet = setter;
        return t;
    }

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> every frame.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue)
    {
        var t = Value(Current, DelegateProperty.Float, null!, null, new Vector4(to, 0, 0, 0), duration);
        var c = t._core!;
        c.Subject = c; c.FloatSet = onValue; c.Start = new Vector4(from, 0, 0, 0); c.FixedStart = true;
        return t;
    }

    /// <summary>
    /// A count-up for labels: whole numbers from <paramref name="from"/> to <paramref name="to"/>, handed to
    /// <paramref name="onValue"/> only when the number shown changes (so a label makes no new text on quiet frames).
    /// </summary>
    public static Tween Count(int from, int to, float duration, Action<int> onValue)
    {
        var t = Value(Current, DelegateProperty.Count, null!, null, new Vector4(to, 0, 0, 0), duration);
        var c = t._core!;
        c.Subject = c; c.CountSet = onValue; c.Start = new Vector4(from, 0, 0, 0); c.FixedStart = true;
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="seconds"/>.</summary>
    public static Tween Delay(float seconds, Action callback, bool realTime = false)
    {
        var c = Current.Rent(TweenCore.Kind.Callback);
        c.Delay = MathF.Max(0, seconds);
        c.OnComplete = callback;
        c.RealTime = realTime;
        return new Tween(c);
    }

    /// <summary>
    /// Shakes a vector around the value it has when the shake starts and puts it back there at the end.
    /// <paramref name="vibrato"/> kicks in all; each kick turns about 180 degrees from the last, give or take
    /// <paramref name="randomness"/> degrees; with <paramref name="fadeOut"/> the kicks shrink to nothing.
    /// </summary>
    public static Tween Shake(object target, TweenProperty property, float duration, Vector2 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, IRandom? random = null)
    {
        var rt = LinkOf(target) switch { GameObject g => g.Runtime, Component { IsDestroyed: false } co => co.Runtime, _ => Runtime.Current };
        var c = SystemOf(rt).Rent(TweenCore.Kind.Shake);
        c.Property = property;
        c.Subject = target;
        c.Target = target;
        c.Link = LinkOf(target);
        c.Duration = MathF.Max(0, duration);
        c.Ease = Ease.Linear;
        c.ShakeStrength = strength;
        c.Vibrato = Math.Max(1, vibrato);
        c.Randomness = Math.Clamp(randomness, 0f, 180f);
        c.FadeOut = fadeOut;
        c.Random = random ?? rt.Random;
        return new Tween(c);
    }

    public static Sequence Sequence() => new(new Tween(Current.Rent(TweenCore.Kind.Sequence)));

    // ---- shortcuts ----

    public static Tween Move(Transform t, Vector2 to, float duration) =>
        Value(SystemOf(t.GameObject.Runtime), TweenProperty.Position, t, t, TweenProperty.V(to), duration);
    public static Tween LocalMove(Transform t, Vector2 to, float duration) =>
        Value(SystemOf(t.GameObject.Runtime), TweenProperty.LocalPosition, t, t, TweenProperty.V(to), duration);
    public static Tween LocalMoveX(Transform t, float x, float duration) =>
        Value(SystemOf(t.GameObject.Runtime), TweenProperty.LocalPositionX, t, t, new Vector4(x, 0, 0, 0), duration);
    public static Tween LocalMoveY(Transform t, float y, float duration) =>
        Value(SystemOf(t.GameObject.Runtime), TweenProperty.LocalPositionY, t, t, new Vector4(y, 0, 0, 0), duration);
    public static Tween Scale(Transform t, Vector2 to, float duration) =>
        Value(SystemOf(t.GameObject.Runtime), TweenProperty.LocalScale, t, t, TweenProperty.V(to), duration);
    public static Tween Scale(Transform t, float to, float duration) => Scale(t, new Vector2(to, to), duration);
    /// <summary>Local rotation to <paramref name="degrees"/>; not the shortest way round (720 spins twice).</summary>
    public static Tween Rotate(Transform t, float degrees, float duration) =>
        Value(SystemOf(t.GameObject.Runtime), TweenProperty.LocalRotation, t, t, new Vector4(degrees, 0, 0, 0), duration);

    public static Tween ColorTo(IColorHolder holder, Color to, float duration) => To(holder, TweenProperty.Color, TweenProperty.V(to), duration);
    public static Tween Fade(IColorHolder holder, float alpha, float duration) => To(holder, TweenProperty.Alpha, new Vector4(alpha, 0, 0, 0), duration);

    // ---- queries over the current runtime ----

    public static int KillAll(object target, bool complete = false) => Current.KillAll(target, complete);
    public static bool IsTweening(object target) => Current.IsTweening(target);

    internal TweenCore? Core => Live;
}

/// <summary>Tweens placed on one timeline: appended one after another, joined to run together, or inserted at a time.</summary>
public readonly struct Sequence
{
    readonly Tween _tween;
    internal Sequence(Tween t) { _tween = t; }

    public Tween Tween => _tween;
    public static implicit operator Tween(Sequence s) => s._tween;
    public bool IsActive => _tween.IsActive;

    TweenCore? Seq => _tween.Core is { Mode: TweenCore.Kind.Sequence, Parent: null, Started: false } c ? c : null;

    double End(TweenCore s)
    {
        double end = 0;
        for (int i = 0; i < s.Children.Count; i++) end = Math.Max(end, s.Children[i].At + s.Children[i].Core.FullDuration);
        return end;
    }

    Sequence Add(Tween t, double? at, bool join)
    {
        var s = Seq;
        var c = t.Core;
        if (s == null)
        {
            if (_tween.Core is { Mode: TweenCore.Kind.Sequence, Started: true })
                Log.Warning("a sequence that has started takes no more tweens");
            return this;
        }
        if (c == null || c == s || c.Parent != null || c.Started || c.Elapsed > 0 || c.System != s.System)
        {
            Log.Warning("a tween that has already started, ended or joined a sequence cannot be added to one");
            return this;
        }
        double start = at ?? (join ? LastStart(s) : End(s));
        s.Children.Add(new TweenCore.Entry { Core = c, At = Math.Max(0, start) });
        s.System.Adopt(c, s);
        s.Duration = (float)End(s);
        return this;
    }

    static double LastStart(TweenCore s) => s.Children.Count == 0 ? 0 : s.Children[^1].At;

    /// <summary>After everything already in the sequence.</summary>
    public Sequence Append(Tween t) => Add(t, null, false);
    /// <summary>Together with the last tween added.</summary>
    public Sequence Join(Tween t) => Add(t, null, true);
    public Sequence Insert(float at, Tween t) => Add(t, at, false);

    public Sequence AppendInterval(float seconds)
    {
        if (Seq is not { } s) return this;
        var gap = s.System.Rent(TweenCore.Kind.Callback);
        gap.Delay = MathF.Max(0, seconds);
        return Add(new Tween(gap), null, false);
    }

    public Sequence AppendCallback(Action callback) => InsertCallbackAt(null, callback);
    public Sequence InsertCallback(float at, Action callback) => InsertCallbackAt(at, callback);

    Sequence InsertCallbackAt(double? at, Action callback)
    {
        if (Seq is not { } s) return this;
        var cb = s.System.Rent(TweenCore.Kind.Callback);
        cb.OnComplete = callback;
        return Add(new Tween(cb), at ?? End(s), false);
    }

    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { _tween.SetLoops(loops, type); return this; }
    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }
    public Sequence SetRealTime(bool realTime = true) { _tween.SetRealTime(realTime); return this; }
    public Sequence SetTarget(object target) { _tween.SetTarget(target); return this; }
    public Sequence OnComplete(Action callback) { _tween.OnComplete(callback); return this; }
    public Sequence OnUpdate(Action callback) { _tween.OnUpdate(callback); return this; }
    public void Pause() => _tween.Pause();
    public void Play() => _tween.Play();
    public void Kill(bool complete = false) => _tween.Kill(complete);
}
