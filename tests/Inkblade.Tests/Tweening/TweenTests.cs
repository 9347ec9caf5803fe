/*
 * Checks the tween engine from outside: easing curves, loops, delays, pausing, killing, target
 * lookup, sequences, and the reuse of finished tweens. A test that plays tweens makes its own
 * HeadlessHost first, starts them through the static Tween calls or the extension methods on
 * transforms and colour holders, then moves time on by hand and reads the tweened values. The
 * expected numbers rest on a frame of 1/60 s, so 30 frames are half a second. Checks with a digit
 * count allow for rounding along the way, while those without one demand the exact end value.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// A component to tween against: Color is reached through IColorHolder by ColorTo, while Value
    /// is a plain field that only a delegate tween can drive.
    /// </summary>
    sealed class Holder : Component, IColorHolder
    {
        public Color Color { get; set; } = Color.White;
        public float Value;
    }

    /// <summary>
    /// Three tweens of different lengths (0.7, 0.45 and 0.33 s) share one completion counter, so
    /// the count shows how many have ended at each check.
    /// </summary>
    [Fact]
    public void Tweens_land_exactly_on_their_end_and_complete_once_whatever_the_frame_lengths()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "t");
        var holder = go.AddComponent<Holder>();
        float f = 0.1f;
        int completes = 0;
        // awkward values and an overshooting ease: the last frame must write the end value itself, not start + change
        Tween.To(() => f, v => f = v, 0.3f, 0.7f).SetEase(Ease.OutElastic).OnComplete(() => completes++);
        go.Transform.MoveTo(new Vector2(1.1f, -7.3f), 0.45f).SetEase(Ease.InOutBack).OnComplete(() => completes++);
        holder.ColorTo(new Color(0.3f, 0.7f, 0.1f, 0.9f), 0.33f).OnComplete(() => completes++);

        // Uneven steps by hand: after 0.2 s nothing has ended, and the next step carries the two
        // shorter tweens past their ends within a single update.
        host.Step(0.2f);
        host.Step(0.31f); // 0.51 s: past the move's and the colour's end in one long frame
        Assert.Equal(new Vector2(1.1f, -7.3f), go.Transform.Position);
        Assert.Equal(new Color(0.3f, 0.7f, 0.1f, 0.9f), holder.Color);
        Assert.Equal(2, completes);

        // Half a second more brings the total to about 1.01 s, past the 0.7 s tween. The count
        // must rise by exactly one, so the two that ended earlier must not complete again.
        host.RunFrames(30);
        Assert.Equal(0.3f, f);
        Assert.Equal(3, completes);
        // Ended tweens must also leave the system, not merely stop writing.
        Assert.Equal(0, host.Runtime.GetSystem<TweenSystem>().ActiveCount);
    }

    /// <summary>
    /// Each Out value is one minus its In value, and each InOut curve crosses the middle at 0.5.
    /// For example, InCubic gives 0.5 cubed = 0.125, so OutCubic gives 0.875. Back and elastic
    /// leave the 0 to 1 range on purpose.
    /// </summary>
    public static TheoryData<Ease, float> HalfwayValues => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f },
        { Ease.InQuart, 0.0625f }, { Ease.OutQuart, 0.9375f }, { Ease.InOutQuart, 0.5f },
        { Ease.InExpo, 0.03125f }, { Ease.OutExpo, 0.96875f }, { Ease.InOutExpo, 0.5f },
        { Ease.InBack, -0.0876975f }, { Ease.OutBack, 1.0876975f }, { Ease.InOutBack, 0.5f },
        { Ease.InElastic, -0.015625f }, { Ease.OutElastic, 1.015625f }, { Ease.InOutElastic, 0.5f },
        { Ease.InBounce, 0.234375f }, { Ease.OutBounce, 0.765625f }, { Ease.InOutBounce, 0.5f },
    };

    [Theory]
    [MemberData(nameof(HalfwayValues))]
    public void Eases_start_at_zero_end_at_one_and_pass_their_halfway_value(Ease ease, float half)
    {
        // The ends are compared exactly, because a tween has to start and finish on its given
        // values; only the halfway value gets a tolerance, of four decimals.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 4);
    }

    /// <summary>
    /// Guards the theory's coverage: an Ease member added without a row in HalfwayValues makes the
    /// two sets differ and fails here.
    /// </summary>
    [Fact]
    public void Every_ease_is_in_the_table()
    {
        var listed = HalfwayValues.Select(row => (Ease)row[0]).ToHashSet();
        Assert.Equal(Enum.GetValues<Ease>().ToHashSet(), listed);
    }

    /// <summary>
    /// Incremental starts each pass where the last one ended: at 1.5 s it is halfway through the
    /// second pass, 10 + 5 = 15, and after three passes it rests at 30. Yoyo ends at 10 because its
    /// third pass runs forward again.
    /// </summary>
    [Theory]
    // value every 0.75 s over three passes of 0 -> 10 in 1 s, linear (off the pass boundaries, then the end)
    [InlineData(LoopType.Yoyo, new[] { 7.5f, 5f, 2.5f, 10f })]
    [InlineData(LoopType.Restart, new[] { 7.5f, 5f, 2.5f, 10f })]
    [InlineData(LoopType.Incremental, new[] { 7.5f, 15f, 22.5f, 30f })]
    public void Loops_go_forth_and_back_restart_or_add_up(LoopType type, float[] expected)
    {
        using var host = new HeadlessHost();
        float v = 0;
        int steps = 0, completes = 0;
        Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // Samples are rounded to three decimals so that the float error of adding up many frames
        // does not break the exact list comparison.
        var seen = new List<float>();
        for (int i = 0; i < expected.Length; i++)
        {
            host.RunFrames(45);
            seen.Add(MathF.Round(v, 3));
        }
        Assert.Equal(expected, seen);
        // The last pass counts as a step too, so three loops give three step callbacks but a
        // single completion.
        Assert.Equal(3, steps);
        Assert.Equal(1, completes);
        // Running on past the end shows that the finished tween holds its last value.
        host.RunFrames(30);
        Assert.Equal(expected[^1], v);
    }

    /// <summary>
    /// An endless tween has no final end, so completing it means finishing the pass it is in. Here
    /// that pass goes up, so the value jumps from 0.5 to 1; on a downward pass it would be heading
    /// for 0.
    /// </summary>
    [Fact]
    public void Infinite_yoyo_keeps_going_and_complete_ends_on_its_current_pass()
    {
        using var host = new HeadlessHost();
        float v = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        host.RunSeconds(10.25f); // 20 passes and a half: going up again
        Assert.True(t.IsActive);
        Assert.Equal(0.5f, v, 3);
        t.Kill(complete: true);
        Assert.Equal(1f, v);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_tween_on_a_destroyed_target_dies_without_callbacks_or_errors()
    {
        using var host = new HeadlessHost();
        using var errors = new LogCapture(level: LogLevel.Error, thisThread: true);
        var go = new GameObject(host.Runtime, "mover");
        var holder = go.AddComponent<Holder>();
        int updates = 0, completes = 0, setterCalls = 0;
        var move = go.Transform.MoveTo(new Vector2(10, 0), 1f).OnUpdate(() => updates++).OnComplete(() => completes++);
        // a delegate tween only knows its target through SetTarget
        var custom = Tween.To(() => holder.Value, v => { setterCalls++; holder.Value = v; }, 5f, 1f)
            .SetTarget(holder).OnComplete(() => completes++);
        // Both tweens must be running and found by their targets first, or the silence checked
        // later would prove nothing.
        host.RunFrames(10);
        Assert.True(Tween.IsTweening(go.Transform));
        Assert.True(Tween.IsTweening(holder));

        GameObject.Destroy(go);
        host.RunFrames(1); // destroyed at the end of this frame
        // The counters are read only after the frame that destroys the object, since the tweens
        // may still update during that frame. Growth after this point would mean a tween outlived
        // its target.
        int updatesAtDeath = updates, settersAtDeath = setterCalls;
        host.RunSeconds(2f);

        Assert.Equal(updatesAtDeath, updates);
        Assert.Equal(settersAtDeath, setterCalls);
        Assert.Equal(0, completes);
        Assert.False(move.IsActive);
        Assert.False(custom.IsActive);
        Assert.False(Tween.IsTweening(holder));
        move.Kill(complete: true); // a dead handle ignores everything
        Assert.Equal(0, completes);
        Assert.Empty(errors.Lines);
        Assert.Equal(0, host.Runtime.GetSystem<TweenSystem>().ActiveCount);
    }

    /// <summary>
    /// The throwing callback must run once and log one error: were its tween kept alive, it would
    /// throw again on each later frame. The healthy tween beside it must still reach its end.
    /// </summary>
    [Fact]
    public void A_throwing_callback_ends_only_its_own_tween_with_one_error()
    {
        using var host = new HeadlessHost();
        using var errors = new LogCapture(level: LogLevel.Error, thisThread: true);
        float ok = 0;
        int calls = 0;
        Tween.Value(0f, 1f, 1f, _ => { calls++; throw new InvalidOperationException("label gone"); });
        Tween.To(() => ok, v => ok = v, 1f, 1f);
        host.RunSeconds(1.1f);
        Assert.Equal(1, calls);
        Assert.Single(errors.Lines);
        Assert.Equal(1f, ok);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_tweens_but_not_real_time_ones()
    {
        using var host = new HeadlessHost();
        float game = 0, real = 0;
        Tween.To(() => game, v => game = v, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetRealTime();
        // Both run for 0.25 s, then only the real-time tween gains the 0.5 s of the freeze,
        // reaching 0.75. The last 15 frames take the game-time one from 0.25 to 0.5, so it resumes
        // where it stopped without catching up.
        host.RunFrames(15);
        host.Runtime.Time.TimeScale = 0f;
        host.RunFrames(30);
        Assert.Equal(0.25f, game, 3);
        Assert.Equal(0.75f, real, 3);
        host.Runtime.Time.TimeScale = 1f;
        host.RunFrames(15);
        Assert.Equal(0.5f, game, 3);
        Assert.Equal(1f, real);
    }

    [Fact]
    public void Delay_pause_and_kill_with_or_without_completing()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "a");
        go.Transform.LocalPosition = new Vector2(0, 0);
        var delayed = go.Transform.LocalMoveXTo(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.RunFrames(24);
        // the start value is read when the delay ends, so a move made during the delay is kept
        go.Transform.LocalPosition = new Vector2(2, 3);
        // Six frames use up the rest of the 0.5 s delay and thirty play half of the move: from 2
        // to 10, halfway is 2 + 8 * 0.5 = 6. Y stays at 3 because the tween writes X alone.
        host.RunFrames(6 + 30);
        Assert.Equal(6f, go.Transform.LocalPosition.X, 3);
        Assert.Equal(3f, go.Transform.LocalPosition.Y);

        // The paused half second must not count: 15 frames after Play the move is at three
        // quarters, 2 + 8 * 0.75 = 8.
        delayed.Pause();
        host.RunFrames(30);
        Assert.Equal(6f, go.Transform.LocalPosition.X, 3);
        delayed.Play();
        host.RunFrames(15);
        Assert.Equal(8f, go.Transform.LocalPosition.X, 3);

        int completes = 0;
        float a = 0, b = 0;
        var ta = Tween.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        var tb = Tween.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        host.RunFrames(30);
        // A plain kill leaves the value where it was, at 0.5, and calls nothing. A completing kill
        // writes the end value and fires the callback, and repeating it on the ended tween must
        // not fire it again.
        ta.Kill();
        tb.Kill(complete: true);
        tb.Kill(complete: true);
        host.RunFrames(30);
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(1f, b);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void A_stale_handle_cannot_touch_the_tween_that_reuses_its_pooled_state()
    {
        using var host = new HeadlessHost();
        float a = 0, b = 0;
        // Lasts six frames, so it has certainly ended after ten and its state is free for reuse.
        var old = Tween.To(() => a, v => a = v, 1f, 0.1f);
        host.RunFrames(10);
        Assert.False(old.IsActive);
        // the pool hands the same state to the next tween; the old handle must not reach it
        var fresh = Tween.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear);
        // If either call got through, the new tween would be dead or stuck near 0 instead of
        // halfway after 30 frames.
        old.Kill();
        old.Pause();
        host.RunFrames(30);
        Assert.True(fresh.IsActive);
        Assert.Equal(0.5f, b, 3);
    }

    [Fact]
    public void Kill_all_by_target_and_is_tweening()
    {
        using var host = new HeadlessHost();
        var a = new GameObject(host.Runtime, "a");
        var b = new GameObject(host.Runtime, "b");
        a.Transform.MoveTo(Vector2.One, 1f);
        a.Transform.ScaleTo(2f, 1f);
        b.Transform.RotateTo(90f, 1f).SetEase(Ease.Linear);
        host.RunFrames(1);
        // The return value is the number of tweens killed: the move and the scale on this
        // transform, not the rotation on the other.
        Assert.Equal(2, Tween.KillAll(a.Transform));
        Assert.False(Tween.IsTweening(a.Transform));
        Assert.True(Tween.IsTweening(b.Transform));
        Assert.True(Tween.IsTweening(b)); // its object counts too
        Assert.Equal(1, Tween.KillAll(b, complete: true));
        Assert.Equal(90f, b.Transform.LocalRotation);
    }

    [Fact]
    public void Count_up_reports_each_whole_number_once_from_start_to_end()
    {
        using var host = new HeadlessHost();
        var shown = new List<int>();
        // At a linear ten numbers in 60 frames, each number lasts about six frames, so none is
        // jumped over and repeats have to be held back.
        Tween.Count(0, 10, 1f, shown.Add).SetEase(Ease.Linear);
        host.RunSeconds(1.5f);
        Assert.Equal(0, shown[0]);
        Assert.Equal(10, shown[^1]);
        Assert.Equal(shown.Distinct().Count(), shown.Count);
        Assert.Equal(Enumerable.Range(0, 11), shown);
    }

    /// <summary>
    /// The timeline: X runs from 0 to 1 s with the scale joined at its start, the callback sits at
    /// 1 s, Y runs from 1 to 2 s, and the rotation is inserted from 0.25 to 0.75 s. At 0.5 s the
    /// rotation is therefore halfway, at 22.5 degrees.
    /// </summary>
    [Fact]
    public void Sequence_places_appended_joined_and_inserted_tweens_on_one_timeline()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "s");
        var calls = new List<string>();
        var seq = Tween.Sequence()
            .Append(go.Transform.LocalMoveXTo(1f, 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("x")))
            .Join(go.Transform.ScaleTo(3f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add("mid"))
            .Append(go.Transform.LocalMoveYTo(2f, 1f).SetEase(Ease.Linear))
            .Insert(0.25f, go.Transform.RotateTo(45f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => calls.Add("done"));

        host.RunFrames(30); // 0.5 s
        Assert.Equal(new Vector2(0.5f, 0f), go.Transform.LocalPosition);
        Assert.Equal(3f, go.Transform.LocalScale.X, 3);
        Assert.Equal(22.5f, go.Transform.LocalRotation, 2);
        host.RunFrames(60); // 1.5 s
        Assert.Equal(1f, go.Transform.LocalPosition.X);
        Assert.Equal(1f, go.Transform.LocalPosition.Y, 3);
        // The X tween's completion and the callback fall on the same moment, 1 s, and must fire in
        // the order they were placed.
        Assert.Equal(new[] { "x", "mid" }, calls);
        host.RunFrames(60);
        Assert.Equal(new Vector2(1f, 2f), go.Transform.LocalPosition);
        Assert.Equal(45f, go.Transform.LocalRotation);
        Assert.Equal(new[] { "x", "mid", "done" }, calls);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Yoyo_sequence_comes_back_through_its_children()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "s");
        Tween.Sequence()
            .Append(go.Transform.LocalMoveXTo(1f, 0.5f).SetEase(Ease.Linear))
            .Append(go.Transform.LocalMoveYTo(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // Stops two frames short of the turn at 1 s: Y has run 28 of its 30 frames, 0.933, while X
        // is already finished.
        host.RunFrames(58);
        Assert.Equal(1f, go.Transform.LocalPosition.X);
        Assert.Equal(0.933f, go.Transform.LocalPosition.Y, 3);
        // Frame 105 is 1.75 s, which on the way back is the 0.25 s mark of the timeline: before
        // Y's part begins and in the middle of X's.
        host.RunFrames(47); // 0.25 s into the way back: y is back at 0, x half way
        Assert.Equal(0.5f, go.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, go.Transform.LocalPosition.Y, 3);
        host.RunFrames(30);
        Assert.Equal(Vector2.Zero, go.Transform.LocalPosition);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame_once_warm()
    {
        using var host = new HeadlessHost();
        var objects = new List<GameObject>();
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject(host.Runtime, "t" + i);
            objects.Add(go);
            go.Transform.MoveTo(new Vector2(i, 1), 0.5f).SetLoops(-1, LoopType.Yoyo);
        }
        // short tweens that end and are remade from the pool inside the measured frames
        int restarts = 0;
        var ender = new GameObject(host.Runtime, "ender").Transform;
        // Declared before it is assigned because the lambda passes itself on as the completion.
        // Reusing that one delegate also keeps the restarts from allocating a new one each time.
        Action again = null!;
        again = () => { restarts++; ender.ScaleTo(restarts % 2 + 1, 0.05f).OnComplete(again); };
        again();
        // Warm-up: first-time allocations happen here, outside the measured frames.
        host.RunFrames(120);
        Assert.Equal(0, Allocations.Steady(() => host.RunFrames(120)));
        // Proves the end-and-remake path really ran, so the zero covers more than the endless
        // movers.
        Assert.True(restarts > 20);
    }

    [Fact]
    public void Killing_a_targets_tweens_with_completion_gets_past_a_completion_that_throws()
    {
        using var host = new HeadlessHost();
        var target = new object();
        float a = 0, b = 0;
        Tween.To(() => a, v => a = v, 1f, 1f).SetTarget(target).OnComplete(() => throw new InvalidOperationException("boom"));
        Tween.To(() => b, v => b = v, 2f, 1f).SetTarget(target);
        var system = host.Runtime.GetSystem<TweenSystem>();

        // No frame has run yet, so the end values below can come only from the completing kill.
        // Both tweens count as killed, the one whose callback throws included; its value is still
        // written, and the second tween still gets its turn.
        Assert.Equal(2, system.KillAll(target, complete: true));

        Assert.Equal(1f, a);
        Assert.Equal(2f, b);
        Assert.False(system.IsTweening(target));
    }
}
