/*
 * Turns an elapsed time into a property value, a shake offset or the placing of a sequence's
 * children. Goto takes the time, captures the start on its first run past the delay, applies the
 * current pass and fires callbacks; at the end it hands over to Finish, which a completing kill
 * calls directly. In a sequence, PlaceChildren calls Goto or Finish on the children in turn. A
 * callback or a write can end the tween midway, so Alive is checked after them.
 */
using System.Numerics;

namespace Inkblade.Engine;

/// <summary>
/// The pooled state behind a <see cref="Tween"/> handle. Everything is evaluated from the elapsed time, so a long
/// frame lands exactly where a run of short ones would, and sequences can place their children by position.
/// </summary>
internal sealed class TweenCore
{
    internal enum Kind { Value, Shake, Callback, Sequence }

    internal struct Entry
    {
        public TweenCore Core;
        /// <summary>
        /// Seconds from the sequence's start, without the sequence's own delay; the child's delay
        /// runs after this.
        /// </summary>
        public double At;
    }

    public TweenSystem System = null!;
    /// <summary>Bumped on every recycle so stale handles stop working.</summary>
    public int Version;
    public bool Alive;
    public bool Pooled;
    /// <summary>
    /// While this is set, Tween.Own yields nothing, so settings, pausing and killing through the
    /// child's handle have no effect.
    /// </summary>
    public TweenCore? Parent;

    public Kind Mode;
    public TweenProperty? Property;
    /// <summary>
    /// What Property reads and writes; for delegate tweens it is this core itself, which carries
    /// the getter and setter.
    /// </summary>
    public object? Subject;
    public object? Target;
    public EngineObject? Link;

    public Func<float>? FloatGet; public Action<float>? FloatSet;
    public Func<Vector2>? VectorGet; public Action<Vector2>? VectorSet;
    public Func<Color>? ColorGet; public Action<Color>? ColorSet;
    public Action<int>? CountSet; public int LastCount; public bool CountShown;

    public Vector4 Start, End, Change;
    public bool FixedStart, Relative;

    public float Duration, Delay;
    public int Loops = 1;
    public LoopType LoopType;
    public Ease Ease;
    public bool RealTime, Paused;

    public double Elapsed;
    public bool Started, Completed;
    public int CompletedLoops;

    public Action? OnStart, OnUpdate, OnStepComplete, OnComplete;

    // shake
    public Vector2 ShakeStrength, ShakeFrom, ShakeTo;
    public int Vibrato, ShakeSegment;
    public float Randomness, ShakeAngle;
    public bool FadeOut;
    public IRandom? Random;

    // sequence
    public readonly List<Entry> Children = new();
    public int SequenceLoop;
    public bool BeforeStart = true;

    public bool IsInfinite => Loops < 0;
    /// <summary>Delay plus every pass; infinite loops count one pass (inside a sequence they play once).</summary>
    public double FullDuration => Delay + (double)Duration * Math.Max(1, Loops);

    /// <summary>
    /// Clears every field except System and Pooled. A field added to the class must be cleared here
    /// too, or its value carries over into the next tween.
    /// </summary>
    public void Reset()
    {
        Version++;
        Alive = false; Parent = null;
        Mode = Kind.Value; Property = null; Subject = null; Target = null; Link = null;
        FloatGet = null; FloatSet = null; VectorGet = null; VectorSet = null; ColorGet = null; ColorSet = null;
        CountSet = null; LastCount = 0; CountShown = false;
        Start = End = Change = Vector4.Zero; FixedStart = Relative = false;
        Duration = Delay = 0; Loops = 1; LoopType = LoopType.Restart; Ease = Ease.OutQuad;
        RealTime = Paused = false;
        Elapsed = 0; Started = Completed = false; CompletedLoops = 0;
        OnStart = OnUpdate = OnStepComplete = OnComplete = null;
        ShakeStrength = ShakeFrom = ShakeTo = Vector2.Zero; Vibrato = 0; ShakeSegment = -1;
        Randomness = ShakeAngle = 0; FadeOut = false; Random = null;
        Children.Clear(); SequenceLoop = 0; BeforeStart = true;
    }

    /// <summary>True when the linked object (or, for a sequence, any child's) is gone.</summary>
    public bool LinkDead()
    {
        if (Link != null && Link.IsDestroyed) return true;
        for (int i = 0; i < Children.Count; i++)
            if (Children[i].Core.LinkDead()) return true;
        return false;
    }

    /// <summary>
    /// Kills the tween instead of writing when its linked object is destroyed, so Goto and Finish
    /// check Alive afterwards.
    /// </summary>
    void Write(Vector4 v)
    {
        if (Property == null || Subject == null) return;
        if (Link != null && Link.IsDestroyed) { System.KillQuietly(this); return; }
        Property.Set(Subject, v);
    }

    /// <summary>
    /// Runs once, guarded by Started, when the tween first runs rather than when it is made, so an
    /// appended tween starts from what earlier ones left. From 10, a relative End of 5 becomes 15;
    /// a second run would add the start again.
    /// </summary>
    void CaptureStart()
    {
        switch (Mode)
        {
            case Kind.Value:
                if (!FixedStart && Property != null && Subject != null) Start = Property.Get(Subject);
                if (Relative) End = Start + End;
                Change = End - Start;
                break;
            case Kind.Shake:
                if (Property != null && Subject != null) Start = Property.Get(Subject);
                ShakeSegment = -1; ShakeFrom = ShakeTo = Vector2.Zero;
                break;
        }
    }

    /// <summary>
    /// Returns Alive, not whether anything was called: a callback may kill the tween, and the
    /// caller must then stop.
    /// </summary>
    bool Fire(Action? a, bool callbacks)
    {
        if (callbacks && a != null) a();
        return Alive;
    }

    /// <summary>Moves to <paramref name="elapsed"/> seconds (delay included). Returns false once the tween is finished or killed.</summary>
    public bool Goto(double elapsed, bool callbacks = true)
    {
        Elapsed = elapsed;
        if (elapsed < Delay)
        {
            BeforeStart = true;
            return true;
        }
        BeforeStart = false;
        if (!Started)
        {
            Started = true;
            CaptureStart();
            if (!Fire(OnStart, callbacks)) return false;
        }
        double p = elapsed - Delay;
        // A pass without length ends at once, even with infinite loops, which also keeps the
        // divisions below from dividing by 0.
        if (Mode == Kind.Callback || Duration <= 0f || (!IsInfinite && p >= (double)Duration * Loops))
        {
            if (!Completed) Finish(callbacks);
            return false;
        }
        // With a delay of 1, a duration of 2 and 3 loops, 4.5 seconds give p = 3.5, loop 1 and t =
        // 0.75; 7 seconds give p = 6 and finish above.
        int loop = (int)Math.Floor(p / Duration);
        float t = (float)((p - (double)loop * Duration) / Duration);
        Apply(loop, t, callbacks);
        if (!Alive) return false;
        while (CompletedLoops < loop)
        {
            CompletedLoops++;
            if (!Fire(OnStepComplete, callbacks)) return false;
        }
        return Fire(OnUpdate, callbacks);
    }

    /// <summary>Sets the final value and completes (once). Infinite loops end at the end of their current pass.</summary>
    public void Finish(bool callbacks = true)
    {
        if (Completed) return;
        // Reached when a kill completes the tween, or a sequence steps past it, before its first
        // step.
        if (!Started)
        {
            Started = true;
            BeforeStart = false;
            CaptureStart();
            if (!Fire(OnStart, callbacks)) return;
        }
        int lastLoop;
        if (IsInfinite)
        {
            double p = Math.Max(0, Elapsed - Delay);
            lastLoop = Duration > 0 ? (int)Math.Floor(p / Duration) : 0;
        }
        else lastLoop = Math.Max(1, Loops) - 1;
        if (Mode == Kind.Value) WriteEnd(lastLoop);
        else if (Mode == Kind.Shake) Write(Start);
        else if (Mode == Kind.Sequence) FinishChildren(lastLoop, callbacks);
        if (!Alive) return;
        // Set before the callbacks, so that a callback completing the tween again returns from
        // Finish at once.
        Completed = true;
        while (CompletedLoops < lastLoop + 1)
        {
            CompletedLoops++;
            if (!Fire(OnStepComplete, callbacks)) return;
        }
        if (!Fire(OnUpdate, callbacks)) return;
        Fire(OnComplete, callbacks);
    }

    void WriteEnd(int loop)
    {
        switch (LoopType)
        {
            // Each pass adds Change on top of the last: going from 0 to 10, pass 2 (counted from
            // 0) ends at 30.
            case LoopType.Incremental: Write(loop == 0 ? End : Start + Change * (loop + 1)); break;
            case LoopType.Yoyo: Write((loop & 1) == 1 ? Start : End); break;
            default: Write(End); break;
        }
    }

    void Apply(int loop, float t, bool callbacks)
    {
        switch (Mode)
        {
            case Kind.Value:
                {
                    // Backward passes mirror the time before easing, so they retrace the same
                    // curve.
                    bool back = LoopType == LoopType.Yoyo && (loop & 1) == 1;
                    float e = Easing.Evaluate(Ease, back ? 1f - t : t);
                    if (LoopType == LoopType.Incremental) Write(Start + Change * (loop + e));
                    else Write(e == 1f ? End : e == 0f ? Start : Start + Change * e);
                    break;
                }
            case Kind.Shake:
                ApplyShake(t);
                break;
            case Kind.Sequence:
                {
                    // A new pass clears the children's completion so they can finish and fire
                    // again; their captured starts stay.
                    if (loop != SequenceLoop) { SequenceLoop = loop; RewindChildren(); }
                    // Only Yoyo matters here: an incremental sequence plays like a restarting one.
                    // Children fire no callbacks on backward passes.
                    bool back = LoopType == LoopType.Yoyo && (loop & 1) == 1;
                    double local = (back ? 1f - t : t) * (double)Duration;
                    PlaceChildren(local, callbacks && !back);
                    break;
                }
        }
    }

    // ---- shake: kicks in alternating directions, each a straight glide from the last ----

    void ApplyShake(float t)
    {
        // One segment more than there are kicks, the last gliding back to zero: Vibrato 10 gives
        // 11, and t = 0.5 is halfway through segment 5.
        int segments = Math.Max(1, Vibrato) + 1;
        int seg = Math.Min(segments - 1, (int)(t * segments));
        // Skipped segments are still stepped through, so angles and random draws do not depend on
        // how long a frame was.
        while (ShakeSegment < seg)
        {
            ShakeSegment++;
            ShakeFrom = ShakeTo;
            ShakeTo = ShakeSegment + 1 >= segments ? Vector2.Zero : NextKick(ShakeSegment + 1, segments);
        }
        float s = t * segments - seg;
        var o = ShakeFrom + (ShakeTo - ShakeFrom) * s;
        Write(Start + new Vector4(o.X, o.Y, 0, 0));
    }

    /// <summary>
    /// Here k runs from 1 to segments - 1. With fading, kick 1 has full strength and the tenth of
    /// 10 has 0.1.
    /// </summary>
    Vector2 NextKick(int k, int segments)
    {
        var rng = Random;
        float jitter = rng == null ? 0 : rng.Range(-Randomness, Randomness);
        ShakeAngle = k == 1 ? (rng == null ? 0 : rng.Range(0f, 360f)) : ShakeAngle + 180f + jitter;
        float fade = FadeOut ? 1f - (float)(k - 1) / (segments - 1) : 1f;
        float a = ShakeAngle * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(a) * ShakeStrength.X, MathF.Sin(a) * ShakeStrength.Y) * fade;
    }

    // ---- sequences: children are placed by the sequence's position, never advanced on their own ----

    void RewindChildren()
    {
        for (int i = 0; i < Children.Count; i++)
        {
            var c = Children[i].Core;
            c.Completed = false;
            c.CompletedLoops = 0;
            if (c.Mode == Kind.Sequence) c.SequenceLoop = 0;
        }
    }

    /// <summary>
    /// Works in two sweeps. The second follows the order of adding, so a child can capture the
    /// value an earlier one left, and later writes win. Say A moves 0 to 10, then B 10 to 20: back
    /// at 0, the first sweep has B write 10 and the second has A write 0.
    /// </summary>
    void PlaceChildren(double local, bool callbacks)
    {
        // children that went back before their start show their start values; earlier children win, so walk backwards
        for (int i = Children.Count - 1; i >= 0; i--)
        {
            var e = Children[i];
            var c = e.Core;
            double ce = local - e.At;
            // BeforeStart limits this to the moment of crossing back; a child that never started
            // has no captured start to show.
            if (ce < c.Delay && !c.BeforeStart)
            {
                c.BeforeStart = true;
                if (c.Started) c.WriteStartOf();
                c.Completed = false;
                c.CompletedLoops = 0;
            }
        }
        for (int i = 0; i < Children.Count; i++)
        {
            var e = Children[i];
            var c = e.Core;
            double ce = local - e.At;
            if (ce < c.Delay) continue;
            // Includes the delay: 0.5 plus 3 passes of 2 seconds is 6.5, while -1 loops gives 2.5.
            double full = c.FullDuration;
            if (ce >= full)
            {
                if (!c.Completed) c.Finish(callbacks);
                else c.PlaceEnd();
            }
            else c.Goto(ce, callbacks);
            if (!Alive) return;
        }
    }

    void FinishChildren(int lastLoop, bool callbacks)
    {
        // A yoyo sequence of 2 loops ends on a backward pass, so its children are placed at 0
        // without callbacks.
        bool back = LoopType == LoopType.Yoyo && (lastLoop & 1) == 1;
        if (lastLoop != SequenceLoop) { SequenceLoop = lastLoop; RewindChildren(); }
        PlaceChildren(back ? 0 : Duration, callbacks && !back);
    }

    void WriteStartOf()
    {
        if (Mode == Kind.Value || Mode == Kind.Shake) Write(Start);
        else if (Mode == Kind.Sequence) PlaceChildren(0, false);
    }

    /// <summary>
    /// Repeats the end value of a child already completed, without callbacks. An infinite child
    /// counts as one pass, so it ends on pass 0.
    /// </summary>
    void PlaceEnd()
    {
        if (Mode == Kind.Value) WriteEnd(Math.Max(1, Loops) - 1);
        else if (Mode == Kind.Shake) Write(Start);
        else if (Mode == Kind.Sequence) FinishChildren(Math.Max(1, Loops) - 1, false);
    }
}
