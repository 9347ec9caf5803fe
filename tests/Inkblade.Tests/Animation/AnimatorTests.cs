/*
 * Runs an animator frame by frame on a small two-layer controller and checks its fades, events,
 * parameters, locomotion and allocations. Controller builds the states, and Make puts a Receiver
 * and an Animator on one object and runs a first frame, which leaves layer 0 in Idle and layer 1
 * in Empty. Play and CrossFade only file a request; it takes effect when a host frame or a direct
 * Advance moves the animator on, so a test asks, advances and then reads. NormalizedTime counts
 * lengths of the clip, so 1 is its end.
 */
using Inkblade.Engine;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Animation;

public class AnimatorTests
{
    // 60 frames a second, so a 1 s clip advances 1/60 per frame
    const float Frame = HeadlessHost.FrameSeconds;

    /// <summary>
    /// Events find these methods by name. The four cover a call without an argument and calls with
    /// an int, a string and a float.
    /// </summary>
    sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        public void Hit() => Calls.Add("Hit");
        /// <summary>
        /// Private, so the Tag3 expected further down shows that events reach non-public methods
        /// too.
        /// </summary>
        void Tag(int n) => Calls.Add("Tag" + n);
        public void Say(string s) => Calls.Add("Say:" + s);
        public void Step(float f) => Calls.Add("Step" + f);
    }

    /// <summary>
    /// Takes events through the interface, which hands over every event whatever its name or
    /// argument, so no method has to match.
    /// </summary>
    sealed class Switchboard : Component, IAnimationEventReceiver
    {
        public readonly List<string> Calls = new();
        public void OnAnimationEvent(Animator animator, AnimationEvent e) => Calls.Add(e.FunctionName);
    }

    sealed class Counting : StateBehaviour
    {
        /// <summary>
        /// Animators work on shallow copies of a behaviour, and those copies share this one list.
        /// The test can therefore read what they log from the instance it created.
        /// </summary>
        public readonly List<string> Log = new();
        public override void OnStateEnter(Animator animator, int layer) => Log.Add("enter " + State.Name);
        public override void OnStateExit(Animator animator, int layer) => Log.Add("exit " + State.Name);
    }

    static AnimationClip Clip(string name, float length, bool loop, params AnimationEvent[] events) => new(name, length, loop, events);

    /// <summary>
    /// The Attack clip has its Hit at half its length, so at 0.5 s by default; attackLength and
    /// loopingAttack move and repeat it. A watch is placed on both Empty and Attack, so that one
    /// log shows both ends of a fade.
    /// </summary>
    static AnimatorController Controller(Counting? watch = null, float attackLength = 1f, bool loopingAttack = false)
    {
        var clips = new Dictionary<string, AnimationClip>
        {
            ["Idle"] = Clip("Idle", 1f, true),
            ["Run"] = Clip("Run", 0.5f, true),
            ["Jump"] = Clip("Jump", 0.4f, false),
            ["Fall"] = Clip("Fall", 0.6f, true),
            ["Attack"] = Clip("Attack", attackLength, loopingAttack, new AnimationEvent(0.5f, "Hit")),
            ["Chatter"] = Clip("Chatter", 1f, false, new AnimationEvent(0f, "Tag", 3), new AnimationEvent(0.2f, "Say", "hi"),
                new AnimationEvent(0.4f, "Step", 0.5f), new AnimationEvent(0.6f, "Hit")),
            ["Dead"] = Clip("Dead", 0.5f, false),
        };
        // Entering Empty clears IsInteracting. The tests of the return fade and of Rebind use this
        // to see that Empty was entered.
        var empty = new StateData("Empty") { Behaviours = { new SetBoolBehaviour { Parameter = "IsInteracting", Value = false } } };
        var attack = new StateData("Attack", "Attack");
        if (watch != null) { empty.Behaviours.Add(watch); attack.Behaviours.Add(watch); }
        var data = new AnimatorControllerData
        {
            Name = "Test",
            Parameters =
            {
                new("IsInteracting", AnimatorParameterType.Bool),
                new("IsOnGround", AnimatorParameterType.Bool, 1),
                new("MoveAmount", AnimatorParameterType.Float),
                new("VelocityY", AnimatorParameterType.Float),
                new("Taunt", AnimatorParameterType.Trigger),
            },
            Layers =
            {
                new LayerData
                {
                    // The Taunt state plays the 0.5 s Dead clip. Its trigger can take it from any
                    // state, and an exit time of 1 sends it back to Idle after one full pass.
                    Name = "Base", DefaultState = "Idle",
                    States = { new("Idle", "Idle"), new("Run", "Run"), new("Jump", "Jump"), new("Fall", "Fall"), new("Taunt", "Dead") },
                    Transitions = { new TransitionData("Any", "Taunt", 0f, new ConditionData("Taunt", ConditionMode.If)), new TransitionData("Taunt", "Idle", 0f) { ExitTime = 1f } },
                    Locomotion = new LocomotionData(),
                },
                new LayerData
                {
                    Name = "Actions", DefaultState = "Empty", ReturnTo = "Empty", ReturnDuration = 0.1f,
                    States = { empty, attack, new("Chatter", "Chatter"), new("Dead", "Dead") { Hold = true } },
                },
            },
        };
        return AnimatorController.Build(data, n => clips.GetValueOrDefault(n));
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it, which the tests do through their _h
    /// variable.
    /// </summary>
    static (HeadlessHost host, Animator anim, Receiver rec) Make(AnimatorController controller)
    {
        var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "Body");
        var rec = go.AddComponent<Receiver>();
        var anim = go.AddComponent<Animator>();
        anim.Controller = controller;
        // This frame starts the animator, so the default states are entered and the events bound
        // before a test makes a request.
        host.RunFrames(1);
        return (host, anim, rec);
    }

    [Fact]
    public void An_animator_switched_off_and_on_again_is_advanced_again_whichever_place_it_held()
    {
        var (host, first, _) = Make(Controller());
        using var _h = host;
        var second = new GameObject(host.Runtime, "Second").AddComponent<Animator>();
        second.Controller = Controller();
        host.RunFrames(1);
        // the last-listed one, then the first: off and on within the same frame (a pooled object parked and taken)
        foreach (var a in new[] { second, first })
        {
            // Off and on with no frame between, so the system handles the removal and the return
            // within one frame. An animator lost from its list would never take up the Attack
            // requested here.
            a.GameObject.SetActive(false);
            a.GameObject.SetActive(true);
            a.CrossFade("Attack", 0f, 1);
            host.RunFrames(2);
            Assert.Equal("Attack", a.GetCurrentStateName(1));
        }
        // Catches an animator listed twice, which would still reach Attack but be advanced twice a
        // frame.
        Assert.Equal(2, host.Runtime.GetSystem<AnimatorSystem>().Count);
    }

    [Fact]
    public void Cross_fade_to_an_action_blends_over_the_normalised_duration_and_runs_enter_and_exit_at_its_ends()
    {
        var watch = new Counting();
        var (host, anim, _) = Make(Controller(watch));
        using var _h = host;
        Assert.NotSame(watch, anim.GetBehaviour<Counting>("Attack", 1)); // every animator gets its own (shallow) copies
        var log = watch.Log;
        // Drops the entry of Empty logged during the first frame, so only the calls of this fade
        // remain.
        log.Clear();

        anim.CrossFade("Attack", 0.3f, 1);
        Assert.Equal("Empty", anim.GetCurrentStateName(1)); // takes effect at the next advance
        host.RunFrames(1);
        Assert.True(anim.IsInTransition(1));
        Assert.Equal("Empty", anim.GetCurrentStateName(1));
        Assert.Equal("Attack", anim.GetNextAnimatorStateInfo(1).Name);
        Assert.Equal(new[] { "enter Attack" }, log);

        // 0.3 of Empty's one second: 18 frames
        host.RunFrames(16);
        // Seventeen frames have run, one short of the eighteen. Three more make twenty, and 20/60
        // = 0.3333 is where Attack's clock must stand.
        Assert.True(anim.IsInTransition(1));
        host.RunFrames(3);
        Assert.False(anim.IsInTransition(1));
        var info = anim.GetCurrentAnimatorStateInfo(1);
        Assert.True(info.IsName("Attack"));
        Assert.Equal(20 * Frame, info.NormalizedTime, 4); // the incoming state ran from the start of the fade
        Assert.Equal(new[] { "enter Attack", "exit Empty" }, log);
        Assert.Equal("Idle", anim.GetCurrentStateName(0)); // the base layer is untouched
    }

    [Fact]
    public void Last_request_of_a_frame_wins_and_an_unknown_state_changes_nothing()
    {
        var (host, anim, _) = Make(Controller());
        using var _h = host;
        anim.CrossFade("Attack", 0f, 1);
        anim.Play("Dead", 1);
        // The unknown name must leave the pending Play alone, not clear it. That Play has already
        // replaced the fade to Attack, so the frame ends in Dead without a blend.
        anim.CrossFade("NoSuchState", 0.1f, 1);
        host.RunFrames(1);
        Assert.Equal("Dead", anim.GetCurrentStateName(1));
        Assert.False(anim.IsInTransition(1));
    }

    [Theory]
    // looping, clip length (s), frames of 1/3 s (the longest frame the loop lets through), event calls expected
    [InlineData(false, 0.2f, 1, 1)]  // one frame jumps from 0 past the end
    [InlineData(false, 1f, 3, 1)]    // 0.33, 0.67 (over 0.5), 1.0
    [InlineData(true, 0.1f, 1, 3)]   // 3.3 passes in one frame: 0.5, 1.5 and 2.5
    [InlineData(true, 1f, 9, 3)]     // nine long frames cross 0.5, 1.5 and 2.5
    public void An_event_fires_once_per_pass_even_when_a_long_frame_jumps_over_it(bool loop, float length, int frames, int expected)
    {
        var (host, anim, rec) = Make(Controller(attackLength: length, loopingAttack: loop));
        using var _h = host;
        anim.Play("Attack", 1);
        // In the first row one step moves the clip by 0.333 / 0.2 = 1.67 lengths, so the event at
        // 0.5 and the end of the clip fall in the same frame. Testing only where the frame lands
        // would miss the event.
        for (int i = 0; i < frames; i++) host.Step(1f / 3f);
        Assert.Equal(expected, rec.Calls.Count(c => c == "Hit"));
        if (!loop)
        {
            // Another half second, in which the layer goes back to Empty; the finished clip must
            // not call Hit again on the way.
            host.RunFrames(30);
            Assert.Single(rec.Calls, "Hit");
        }
    }

    [Fact]
    public void Events_reach_methods_with_their_argument_and_the_receivers_of_every_event()
    {
        var (host, anim, rec) = Make(Controller());
        using var _h = host;
        var board = anim.GameObject.AddComponent<Switchboard>();
        // The calls sit at 0, 0.2, 0.4 and 0.6 of a one-second clip, so 1.1 s covers them all. The
        // one at 0 has to fire although the clock starts on it and never crosses it.
        anim.Play("Chatter", 1);
        host.RunSeconds(1.1f);
        Assert.Equal(new[] { "Tag3", "Say:hi", "Step0.5", "Hit" }, rec.Calls);
        Assert.Equal(new[] { "Tag", "Say", "Step", "Hit" }, board.Calls);

        // a disabled component hears nothing
        rec.Enabled = false;
        anim.Play("Chatter", 1);
        host.RunSeconds(1.1f);
        // rec stays at the four calls of the first pass, while board goes from four to eight.
        Assert.Equal(4, rec.Calls.Count);
        Assert.Equal(8, board.Calls.Count);
    }

    /// <summary>
    /// Has the same Hit as Receiver but on another type, so a call still bound to the old component
    /// cannot count here.
    /// </summary>
    sealed class OtherReceiver : Component
    {
        public int Hits;
        public void Hit() => Hits++;
    }

    [Fact]
    public void A_handler_swapped_for_another_between_events_gets_them()
    {
        var (host, anim, rec) = Make(Controller());
        using var _h = host;
        anim.Play("Attack", 1);
        host.RunSeconds(1.1f);
        Assert.Equal(new[] { "Hit" }, rec.Calls);

        // same number of components as before, different handler
        GameObject.DestroyImmediate(rec);
        var other = anim.GameObject.AddComponent<OtherReceiver>();
        anim.Play("Attack", 1);
        host.RunSeconds(1.1f);
        Assert.Equal(1, other.Hits);
        // The destroyed component's list can still be read, and it must not have grown.
        Assert.Single(rec.Calls);
    }

    [Fact]
    public void A_finished_action_fades_back_to_empty_whose_enter_clears_the_busy_flag_but_a_held_one_stays()
    {
        var (host, anim, _) = Make(Controller());
        using var _h = host;
        anim.CrossFade("Attack", 0.1f, 1);
        // Empty was entered before this, so the flag stays set until the layer enters Empty again.
        anim.SetBool("IsInteracting", true);
        host.RunSeconds(0.9f);
        Assert.Equal("Attack", anim.GetCurrentStateName(1));
        Assert.True(anim.GetBool("IsInteracting"));

        // the attack's clock runs from the start of its fade-in, so it ends at 1 s and fades back until 1.1 s
        host.RunSeconds(0.15f);
        Assert.True(anim.IsInTransition(1));
        Assert.Equal("Empty", anim.GetNextAnimatorStateInfo(1).Name);
        Assert.False(anim.GetBool("IsInteracting")); // cleared when the fade to Empty starts
        // Brings the total to 1.25 s, past the end of the return fade at 1.1 s.
        host.RunSeconds(0.2f);
        Assert.Equal("Empty", anim.GetCurrentStateName(1));
        Assert.False(anim.IsInTransition(1));

        // Dead is marked Hold, so the layer's ReturnTo does not act on it. Its 0.5 s clip is over
        // long before the two seconds are, yet the state stays, and with Empty never entered the
        // flag stays too.
        anim.Play("Dead", 1);
        anim.SetBool("IsInteracting", true);
        host.RunSeconds(2f);
        Assert.Equal("Dead", anim.GetCurrentStateName(1));
        Assert.True(anim.GetBool("IsInteracting"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(1).NormalizedTime > 1f);
    }

    [Fact]
    public void Speed_zero_freezes_time_transitions_and_events_until_it_comes_back()
    {
        var (host, anim, rec) = Make(Controller());
        using var _h = host;
        anim.Play("Attack", 1);
        // Stops short of the Hit at 0.5 s, so the three frozen seconds would reach it if time
        // still ran.
        host.RunSeconds(0.4f);
        float t = anim.GetCurrentAnimatorStateInfo(1).NormalizedTime;
        float idle = anim.GetCurrentAnimatorStateInfo(0).NormalizedTime;

        anim.Speed = 0;
        // Asks for Run while frozen: the parameter is stored, but the base layer may act on it
        // only when the speed is back.
        anim.SetFloat("MoveAmount", 1f);
        host.RunSeconds(3f);
        Assert.Equal(t, anim.GetCurrentAnimatorStateInfo(1).NormalizedTime);
        Assert.Equal(idle, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal("Idle", anim.GetCurrentStateName(0));
        Assert.Empty(rec.Calls);

        anim.Speed = 1;
        // 0.4 + 0.2 = 0.6 s now crosses the Hit at 0.5 s, once.
        host.RunSeconds(0.2f);
        Assert.Equal(new[] { "Hit" }, rec.Calls);
        // The blend to Run may be over or still under way at this point, so either is accepted.
        Assert.True(anim.GetCurrentStateName(0) == "Run" || anim.GetNextAnimatorStateInfo(0).IsName("Run"));
    }

    [Fact]
    public void Locomotion_follows_move_amount_vertical_speed_and_ground()
    {
        var (host, anim, _) = Make(Controller());
        using var _h = host;
        // move, vertical speed, on ground -> state once the blend is over
        var steps = new (float move, float vy, bool ground, string state)[]
        {
            (0f, 0f, true, "Idle"),
            (1f, 0f, true, "Run"),
            (1f, 8f, false, "Jump"),
            (1f, 2f, false, "Jump"),    // still rising
            (1f, -3f, false, "Fall"),
            (0f, 0f, true, "Idle"),     // landed standing
            (1f, 0f, true, "Run"),
            (1f, -2f, false, "Fall"),   // ran off a ledge
            (1f, 0f, true, "Run"),      // landed running
            (0f, 6f, false, "Jump"),
            (0.05f, 0f, true, "Idle"),  // a drift below the run threshold lands idle
        };
        // The rows share one animator, so each starts from the state the row before left. Moving
        // or removing a row changes which transition the next one tests.
        foreach (var (move, vy, ground, state) in steps)
        {
            anim.SetFloat("MoveAmount", move);
            anim.SetFloat("VelocityY", vy);
            anim.SetBool("IsOnGround", ground);
            // Half a second has to outlast the blend, or the check that no transition is running
            // would fail.
            host.RunSeconds(0.5f);
            Assert.False(anim.IsInTransition(0));
            Assert.Equal(state, anim.GetCurrentStateName(0));
        }
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_used_up()
    {
        var (host, anim, _) = Make(Controller());
        using var _h = host;
        anim.SetTrigger("Taunt");
        host.RunFrames(2);
        Assert.Equal("Taunt", anim.GetCurrentStateName(0));
        // Taking the transition must clear the trigger. Were it still set, the transition from any
        // state would bring Taunt back as soon as Idle was reached.
        Assert.False(anim.IsTriggerSet("Taunt"));
        host.RunSeconds(0.6f); // its exit time takes it back to Idle, and the used trigger does not bring it back
        Assert.Equal("Idle", anim.GetCurrentStateName(0));
    }

    [Fact]
    public void Rebind_puts_parameters_and_states_back_and_enters_the_defaults_again()
    {
        var (host, anim, _) = Make(Controller());
        using var _h = host;
        anim.SetFloat("MoveAmount", 1f);
        anim.SetBool("IsOnGround", false);
        anim.Play("Dead", 1);
        host.RunSeconds(0.5f);
        anim.SetBool("IsInteracting", true);

        anim.Rebind();
        // Read with no frame in between, so Rebind has to act at once. MoveAmount has no declared
        // default and returns to 0, while IsOnGround is declared with 1 and returns to true.
        Assert.Equal(0f, anim.GetFloat("MoveAmount"));
        Assert.True(anim.GetBool("IsOnGround"));
        Assert.Equal("Idle", anim.GetCurrentStateName(0));
        Assert.Equal("Empty", anim.GetCurrentStateName(1));
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(1).NormalizedTime);

        // Set after Rebind, so the reset of the parameters cannot be what clears it; only a new
        // entry into Empty on the next advance can.
        anim.SetBool("IsInteracting", true);
        host.RunFrames(1);
        Assert.False(anim.GetBool("IsInteracting")); // Empty's enter ran again
    }

    [Fact]
    public void A_call_in_clips_not_played_before_is_bound_once_an_animator_and_makes_nothing_after()
    {
        // every weapon's combo clips carry the same calls: the first swing of a weapon taken up mid-round makes nothing
        const int swings = 6;
        var clips = new Dictionary<string, AnimationClip> { ["Idle"] = Clip("Idle", 1f, true) };
        var actions = new LayerData { Name = "Actions", DefaultState = "Empty", ReturnTo = "Empty", ReturnDuration = 0.1f, States = { new StateData("Empty") } };
        for (int i = 0; i < swings; i++)
        {
            // Each clip gets an event object of its own for the same call, so a binding kept by
            // clip or by event object would be made anew for every swing.
            clips["Swing" + i] = Clip("Swing" + i, 0.2f, false, new AnimationEvent(0.5f, "Hit"));
            actions.States.Add(new StateData("Swing" + i, "Swing" + i));
        }
        var data = new AnimatorControllerData
        {
            Name = "Swings",
            Layers = { new LayerData { Name = "Base", DefaultState = "Idle", States = { new("Idle", "Idle") } }, actions },
        };
        var (host, anim, rec) = Make(AnimatorController.Build(data, n => clips.GetValueOrDefault(n)));
        using var _h = host;
        // Room is made beforehand, so growth of the list is not charged to the animator.
        rec.Calls.Capacity = 100;
        var names = Enumerable.Range(0, swings).Select(i => "Swing" + i).ToArray();
        // Plays one swing and returns the bytes this thread allocated meanwhile. Twenty frames are
        // 0.33 s, enough for the 0.2 s clip, its Hit at 0.1 s and the way back to Empty. Calling
        // Advance directly keeps the rest of the host's loop out of the measurement.
        long Swing(string state)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            anim.Play(state, 1);
            for (int f = 0; f < 20; f++) anim.Advance(Frame);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Two unmeasured swings of the first clip warm up the code and bind Hit. The other five
        // clips are then each measured on their very first play.
        Swing(names[0]);
        Swing(names[0]);
        var bytes = new long[swings - 1];
        for (int i = 1; i < swings; i++) bytes[i - 1] = Swing(names[i]);

        // Two warm-up swings and five measured ones give seven hits, so every swing did fire its
        // event.
        Assert.Equal(swings + 1, rec.Calls.Count(c => c == "Hit"));
        Assert.Equal(0, bytes.Min());   // the least of them: the runtime may charge one a few bytes of its own
    }

    /// <summary>
    /// Counts in plain fields, so taking an event allocates nothing; Receiver builds strings and
    /// would spoil the measurement.
    /// </summary>
    sealed class Tally : Component
    {
        public int Hits, Tags;
        public string? Said;
        public float Steps;
        public void Hit() => Hits++;
        void Tag(int n) => Tags += n;
        public void Say(string s) => Said = s;
        public void Step(float f) => Steps += f;
    }

    [Fact]
    public void The_first_firing_of_each_call_binds_nothing_once_the_animator_has_started()
    {
        // a fighter's first swing of a round: its calls were bound when its animator started, while the level loaded
        var controller = Controller();
        Tally? tally = null;
        // The first delegate sets the scene and runs the frame that binds the calls; the second
        // holds the firings whose bytes are counted.
        long bytes = Allocations.FirstTime(() =>
        {
            var host = new HeadlessHost();
            var go = new GameObject(host.Runtime, "Body");
            tally = go.AddComponent<Tally>();
            go.AddComponent<Animator>().Controller = controller;
            host.RunFrames(1);
            return host;
        }, host =>
        {
            var anim = tally!.GetComponent<Animator>()!;
            anim.Play("Chatter", 1);
            // Seventy frames are 1.17 s, past all four calls of Chatter, and the forty below are
            // 0.67 s, past Attack's Hit at 0.5 s. Hit is therefore called twice, once from each
            // clip, and the other three once.
            for (int i = 0; i < 70; i++) anim.Advance(Frame);
            anim.Play("Attack", 1);
            for (int i = 0; i < 40; i++) anim.Advance(Frame);
        });
        Assert.Equal((2, 3, "hi", 0.5f), (tally!.Hits, tally.Tags, tally.Said, tally.Steps));
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_component_added_after_the_animator_started_takes_the_calls_too()
    {
        var (host, anim, first) = Make(Controller());
        using var _h = host;
        // Added after the frame that bound the calls, so the animator has to notice the new
        // component and still serve the first one.
        var second = anim.GameObject.AddComponent<Switchboard>();
        anim.Play("Attack", 1);
        for (int i = 0; i < 40; i++) anim.Advance(Frame);
        Assert.Equal(new[] { "Hit" }, first.Calls);
        Assert.Equal(new[] { "Hit" }, second.Calls);
    }

    [Fact]
    public void Advancing_with_events_and_transitions_allocates_nothing()
    {
        var (host, anim, rec) = Make(Controller(attackLength: 0.3f, loopingAttack: true));
        using var _h = host;
        rec.Calls.Capacity = 1000;
        anim.Play("Attack", 1);
        // Two seconds of warm-up let the looping clip fire several times, so first-time costs are
        // paid before the measurement.
        for (int i = 0; i < 120; i++) anim.Advance(Frame);
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                // Integer division gives 0 for frames 0 to 59 and 1 for 60 to 119, so MoveAmount
                // flips every second and the base layer keeps changing between Idle and Run.
                anim.SetFloat("MoveAmount", (i / 60) % 2);
                anim.SetBool("IsOnGround", true);
                // Every 90 frames Attack is requested again, so the measurement covers fades on
                // the action layer as well as its looping events.
                if (i % 90 == 0) anim.CrossFade("Attack", 0.1f, 1);
                anim.Advance(Frame);
            }
        }));
    }
}
