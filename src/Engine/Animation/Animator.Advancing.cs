/*
 * Moves an animator's layers through time and poses its figure. For each layer, Advance runs a due
 * entry, then a queued play or fade, then the clock with its clip events, then automatic
 * transitions; one pose is built after the last layer. State changes go through Switch or
 * StartFade, which call the behaviours through Enter and Exit. Events and behaviours run outside
 * code that may change the animator, so steps compare `_version` with the value they started from
 * and stop when it differs.
 */
namespace Inkblade.Engine;

public sealed partial class Animator
{
    // ---- advancing ----

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (multiplied by <see cref="Speed"/>); the system calls it every frame.</summary>
    public void Advance(float deltaTime)
    {
        if (_controller == null) return;
        float dt = deltaTime * _speed;
        // The negated test also catches NaN. With dt at 0 a queued change is still applied and the
        // pose still built, but clocks, events and automatic transitions stand still.
        if (!(dt > 0) || !float.IsFinite(dt)) dt = 0f;
        int v = _version;
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (l.NeedsEnter)
            {
                l.NeedsEnter = false;
                Enter(i, l.Current);
                // Leaves the whole call, pose and AfterUpdate included, because `l` and the loop
                // belong to the state before the change.
                if (v != _version) return;
            }
            if (l.Pending >= 0)
            {
                ApplyPending(i, l);
                if (v != _version) return;
            }
            if (dt > 0f)
            {
                AdvanceLayer(i, l, dt, v);
                if (v != _version) return;
                // Runs after the clock, so exit times are tested against this frame's time.
                Automatic(i, l);
                if (v != _version) return;
            }
        }
        EvaluatePose();
        var after = AfterUpdate;
        if (after != null)
        {
            try { after(this); }
            catch (Exception e) { Log.Exception(e, $"animator after-update on '{Name}'"); }
        }
    }

    void ApplyPending(int li, Layer l)
    {
        int target = l.Pending;
        // Cleared before the change starts, so a request queued by a callback during it is not
        // wiped afterwards.
        l.Pending = -1;
        if (l.PendingPlay) Switch(li, l, target, l.PendingOffset);
        else
        {
            // A duration that is not fixed is a fraction of the source state: 0.25 of a 2 s state
            // fades for 0.5 s.
            float seconds = l.PendingFixed ? l.PendingDuration : l.PendingDuration * SourceLength(l);
            StartFade(li, l, target, seconds, l.PendingOffset);
        }
    }

    float SourceLength(Layer l) => l.Def.States[l.Next >= 0 ? l.Next : l.Current].Length;

    /// <summary>
    /// Cuts to the target without a fade. An unfinished fade's incoming state gets its Exit first,
    /// since it was already entered; the layer's fields are then set before the old state's Exit,
    /// so callbacks find the new state in place.
    /// </summary>
    void Switch(int li, Layer l, int target, float time)
    {
        int v = _version;
        if (l.Next >= 0)
        {
            int next = l.Next;
            l.Next = -1;
            Exit(li, next);
            if (v != _version) return;
        }
        int old = l.Current;
        l.Current = target;
        l.CurrentTime = time;
        l.CurrentFresh = true;
        Exit(li, old);
        if (v != _version) return;
        Enter(li, target);
    }

    void StartFade(int li, Layer l, int target, float seconds, float offset)
    {
        int v = _version;
        if (l.Next >= 0)
        {
            // a fade cut short: keep whichever side shows more, so the figure jumps least
            float p = l.Duration > 0 ? l.Elapsed / l.Duration : 1f;
            int dropped;
            // At 0.3 s of a 0.4 s fade p is 0.75, so the incoming state becomes current; at 0.1 s
            // it is 0.25 and the incoming state is dropped. The dropped one gets its Exit now.
            if (p >= 0.5f)
            {
                dropped = l.Current;
                l.Current = l.Next;
                l.CurrentTime = l.NextTime;
                l.CurrentFresh = l.NextFresh;
            }
            else dropped = l.Next;
            l.Next = -1;
            Exit(li, dropped);
            if (v != _version) return;
        }
        if (seconds <= 0f) { Switch(li, l, target, offset); return; }
        l.Next = target;
        l.NextTime = offset;
        l.NextFresh = true;
        l.Elapsed = 0f;
        l.Duration = seconds;
        // The target is entered as the fade begins; the outgoing state's Exit waits until the fade
        // completes or is cut.
        Enter(li, target);
    }

    void AdvanceLayer(int li, Layer l, float dt, int v)
    {
        var states = l.Def.States;
        var cur = states[l.Current];
        float from = l.CurrentTime;
        // State time is normalised: 0.1 s in a 2 s state at speed 1 adds 0.05. It is not wrapped,
        // so loops count on past 1.
        l.CurrentTime += dt * cur.Speed / cur.Length;
        if (l.Next < 0)
        {
            if (cur.Clip != null) FireEvents(cur.Clip, from, l.CurrentTime, l.CurrentFresh, v);
            l.CurrentFresh = false;
            return;
        }
        var next = states[l.Next];
        from = l.NextTime;
        l.NextTime += dt * next.Speed / next.Length;
        // During a fade only the incoming clip fires events; the outgoing one keeps moving
        // silently.
        if (next.Clip != null) FireEvents(next.Clip, from, l.NextTime, l.NextFresh, v);
        if (v != _version) return;
        l.NextFresh = false;
        l.Elapsed += dt;
        if (l.Next >= 0 && l.Elapsed >= l.Duration)
        {
            int old = l.Current;
            l.Current = l.Next;
            l.CurrentTime = l.NextTime;
            // The incoming state's start was already covered while it faded in, so events there
            // must not fire again. Its Enter ran in StartFade, leaving only the old state's Exit.
            l.CurrentFresh = false;
            l.Next = -1;
            Exit(li, old);
        }
    }

    /// <summary>
    /// Fires events after `from` up to and including `to`, so one lying on a frame boundary fires
    /// once. `inclusive` adds `from` itself for a state just started, letting an event at time 0
    /// fire.
    /// </summary>
    void FireEvents(AnimationClip clip, float from, float to, bool inclusive, int v)
    {
        var evs = clip.EventArray;
        if (evs.Length == 0 || to < from) return;
        if (!clip.Loop)
        {
            float hi = MathF.Min(to, 1f);
            for (int i = 0; i < evs.Length; i++)
            {
                float t = evs[i].Time;
                if ((inclusive ? t >= from : t > from) && t <= hi)
                {
                    Dispatch(evs[i]);
                    if (v != _version) return;
                }
            }
            return;
        }
        // Each loop crossed is searched in order: from 0.9 to 2.1, an event at 0.5 is tested at
        // 0.5, 1.5 and 2.5 and fires once, at 1.5.
        int k0 = (int)MathF.Floor(from), k1 = (int)MathF.Floor(to);
        // A very long step keeps only the latest loops, which bounds the work and the burst of
        // events.
        if (k1 - k0 > MaxLoopsPerAdvance) k0 = k1 - MaxLoopsPerAdvance;
        for (int k = k0; k <= k1; k++)
        {
            for (int i = 0; i < evs.Length; i++)
            {
                float t = k + evs[i].Time;
                if ((inclusive ? t >= from : t > from) && t <= to)
                {
                    Dispatch(evs[i]);
                    if (v != _version) return;
                }
            }
        }
    }

    void Dispatch(AnimationEvent e)
    {
        _events ??= new AnimationEventDispatcher(this);
        _events.Fire(e);
    }

    /// <summary>Binds the controller's events to the object's components now rather than on their first firing in play.</summary>
    void BindEvents()
    {
        if (_controller == null || _controller.Events.Length == 0) return;
        _events ??= new AnimationEventDispatcher(this);
        _events.BindAll(_controller);
    }

    /// <summary>
    /// Starts at most one transition per call, and none during a fade or with a request queued. The
    /// return to the default state is tried first, then any-state transitions, then the current
    /// state's own, in array order.
    /// </summary>
    void Automatic(int li, Layer l)
    {
        if (l.Next >= 0 || l.Pending >= 0) return;
        var def = l.Def;
        var cur = def.States[l.Current];
        if (def.ReturnState >= 0 && l.Current != def.ReturnState && cur.Clip != null && !cur.Clip.Loop && !cur.Hold && l.CurrentTime >= 1f)
        {
            StartFade(li, l, def.ReturnState, def.ReturnDuration * cur.Length, 0f);
            return;
        }
        var any = def.AnyStateTransitions;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            // Without this, a condition that stays true would keep restarting the state it leads
            // to.
            if (t.To == l.Current && !t.CanTransitionToSelf) continue;
            if (Holds(t, l)) { Take(li, l, t); return; }
        }
        var own = def.ByState[l.Current];
        for (int i = 0; i < own.Length; i++)
            if (Holds(own[i], l)) { Take(li, l, own[i]); return; }
    }

    bool Holds(AnimatorTransition t, Layer l)
    {
        // NaN means no exit time. Loop time is not wrapped, so an exit time of 0.9 also holds at
        // 1.2.
        if (!float.IsNaN(t.ExitTime) && l.CurrentTime < t.ExitTime) return false;
        var conds = t.Conditions;
        // All conditions must hold; an empty list passes.
        for (int i = 0; i < conds.Length; i++)
        {
            var c = conds[i];
            float v = _values[c.Parameter];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Take(int li, Layer l, AnimatorTransition t)
    {
        var pars = _controller!.Parameters;
        // Triggers are used up before the fade starts, so one set again by an Enter or Exit
        // callback is kept for a later transition.
        foreach (var c in t.Conditions)
            if (pars[c.Parameter].Type == AnimatorParameterType.Trigger) _values[c.Parameter] = 0;
        float seconds = t.FixedDuration ? t.Duration : t.Duration * l.Def.States[l.Current].Length;
        StartFade(li, l, t.To, seconds, 0f);
    }

    void Enter(int li, int state)
    {
        var bs = _behaviours[li][state];
        int v = _version;
        for (int i = 0; i < bs.Length; i++)
        {
            // A behaviour that throws is logged and the rest still run.
            try { bs[i].OnStateEnter(this, li); }
            catch (Exception e) { Log.Exception(e, $"{bs[i].GetType().Name}.OnStateEnter on '{Name}'"); }
            if (v != _version) return;
        }
    }

    void Exit(int li, int state)
    {
        var bs = _behaviours[li][state];
        int v = _version;
        for (int i = 0; i < bs.Length; i++)
        {
            try { bs[i].OnStateExit(this, li); }
            catch (Exception e) { Log.Exception(e, $"{bs[i].GetType().Name}.OnStateExit on '{Name}'"); }
            if (v != _version) return;
        }
    }

    /// <summary>Lays every layer's clips over the rest pose of the figure, then lets the figure place its points.</summary>
    void EvaluatePose()
    {
        var fig = _figure;
        var pose = fig?.Pose;
        // Without a figure, states and events still advance; only posing is skipped.
        if (pose == null) return;
        pose.ResetToRest();
        var layers = _layers;
        for (int i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            var states = l.Def.States;
            pose.BeginLayer();
            if (l.Next >= 0)
            {
                // The two sides' weights add up to 1: 0.1 s into a 0.4 s fade gives 0.75 outgoing
                // and 0.25 incoming.
                float p = l.Duration > 0 ? Math.Clamp(l.Elapsed / l.Duration, 0f, 1f) : 1f;
                states[l.Current].Clip?.Sample(l.CurrentTime, pose, 1f - p);
                states[l.Next].Clip?.Sample(l.NextTime, pose, p);
            }
            else states[l.Current].Clip?.Sample(l.CurrentTime, pose, 1f);
            // The first layer is laid at full weight whatever its Weight says; later layers use
            // theirs.
            pose.EndLayer(i == 0 ? 1f : l.Weight);
        }
        fig!.OnPoseEvaluated();
    }
}
