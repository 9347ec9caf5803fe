/*
 * Runs small probe components in a headless host and checks the order and timing of life
 * callbacks, coroutines, delayed calls, work from other threads, pools and transforms. A test
 * hangs its probes on objects of its own host, moves time with RunFrames or RunSeconds, at 60
 * frames a second against physics steps of 0.02 s, and then reads what the probes counted. Some
 * things happen at once, such as Awake on an active object, and others wait for a frame, so where
 * a check stands between two runs is part of what it checks.
 */
using System.Collections;
using Inkblade.Engine;

namespace Inkblade.Tests.Engine;

public class CoreLoopTests
{
    /// <summary>
    /// Lists its callbacks in the order they come, so that a test can compare whole sequences and
    /// not just counts.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void FixedUpdate() => Calls.Add("Fixed");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("Late");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Life_callbacks_run_in_frame_order_with_physics_steps_first()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "r");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        // 1/60 s per frame against 0.02 s steps: frame 1 has no step, frame 2 has one (2/60 >= 0.02).
        host.RunFrames(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Late", "Fixed", "Update", "Late" }, r.Calls);

        r.Calls.Clear();
        host.RunSeconds(1f);
        // One second is 60 frames and 1 / 0.02 = 50 steps; the step count may be one off, as time
        // left over from earlier frames carries into the next step.
        Assert.Equal(60, r.Calls.Count(c => c == "Update"));
        Assert.InRange(r.Calls.Count(c => c == "Fixed"), 49, 51);

        r.Calls.Clear();
        GameObject.Destroy(go);
        Assert.Empty(r.Calls); // deferred to the end of the frame
        host.RunFrames(1);
        // The object still gets its whole last frame before it goes. Fixed is left out because
        // whether a step falls into this frame depends on the time left over.
        Assert.Equal(new[] { "Update", "Late", "OnDisable", "OnDestroy" }, r.Calls.Where(c => c != "Fixed"));
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// Adds its child in the middle of the update pass, once, as the null check holds from then on.
    /// </summary>
    sealed class Spawner : Component
    {
        public Recorder? Child;
        protected override void Update()
        {
            if (Child == null) Child = GameObject.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void Component_added_during_a_frame_starts_before_its_own_first_update()
    {
        using var host = new HeadlessHost();
        var s = new GameObject(host.Runtime, "s").AddComponent<Spawner>();
        host.RunFrames(1);
        // Start and Late still come in the frame of the adding, but the update pass was already
        // under way, so the first Update waits for the next frame.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Late" }, s.Child!.Calls);
        host.RunFrames(1);
        // Skips the four calls of the first frame that were checked above.
        Assert.Equal(new[] { "Update", "Late" }, s.Child.Calls.Skip(4).Where(c => c != "Fixed"));
    }

    /// <summary>
    /// Counts frames in Update and, beside them, the passes of an endless routine begun in Start,
    /// so a test can see the two part once the object has been switched off.
    /// </summary>
    sealed class Ticker : Component
    {
        public int Frames, Ticks;
        public Routine? R;
        protected override void Start() => R = StartCoroutine(Count());
        protected override void Update() => Frames++;
        IEnumerator Count()
        {
            while (true) { Ticks++; yield return null; }
        }
    }

    [Fact]
    public void Deactivating_a_parent_stops_frame_callbacks_and_routines_beneath()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject(host.Runtime, "parent");
        var child = new GameObject(host.Runtime, "child");
        child.Transform.SetParent(parent.Transform);
        var t = child.AddComponent<Ticker>();
        host.RunFrames(3);
        Assert.Equal(3, t.Frames);
        // One pass a frame, the first in the frame of Start itself, so three frames give three.
        Assert.Equal(3, t.Ticks);

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The routine ends with the switch itself, before any further frame, though only the
        // parent was switched off.
        Assert.True(t.R!.IsDone);
        host.RunFrames(5);
        Assert.Equal(3, t.Frames);
        Assert.Equal(3, t.Ticks);

        parent.SetActive(true);
        host.RunFrames(2);
        // Updates go on from where they stood: 3 + 2 = 5.
        Assert.Equal(5, t.Frames);
        Assert.Equal(3, t.Ticks); // a stopped routine stays stopped; Start does not run twice
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_wakes_when_the_object_is_activated()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "built inactive");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        // Even Awake is held back while the object is inactive.
        Assert.Empty(r.Calls);
        go.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        host.RunFrames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Late" }, r.Calls);
        go.SetActive(false);
        go.SetActive(true);
        // Switching on again may repeat OnEnable, but Awake comes once in a component's life.
        Assert.Equal(1, r.Calls.Count(c => c == "Awake"));
    }

    /// <summary>
    /// Starts two waits of equal length on different clocks, so only the time scale can make them
    /// end apart.
    /// </summary>
    sealed class Waiter : Component
    {
        public bool GameDone, RealDone;
        protected override void Start()
        {
            StartCoroutine(Game());
            StartCoroutine(Real());
        }
        IEnumerator Game() { yield return new WaitForSeconds(1f); GameDone = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); RealDone = true; }
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_zero_while_real_time_waits_run()
    {
        using var host = new HeadlessHost();
        var w = new GameObject(host.Runtime, "w").AddComponent<Waiter>();
        // Set before the first frame, so even Start runs while game time stands still.
        host.Runtime.Time.TimeScale = 0;
        int steps = 0;
        var stepCounter = new GameObject(host.Runtime, "steps").AddComponent<StepCounter>();
        host.RunSeconds(2f);
        Assert.True(w.RealDone);
        Assert.False(w.GameDone);
        // Physics steps are fed by game time, so two real seconds bring none, and the game clock
        // stays at 0.
        Assert.Equal(0, stepCounter.Steps);
        Assert.Equal(0f, host.Runtime.Time.Time);

        host.Runtime.Time.TimeScale = 1;
        // 1.05 s gives the wait of 1 s three frames of slack.
        host.RunSeconds(1.05f);
        Assert.True(w.GameDone);
        Assert.True(stepCounter.Steps > 0);
        _ = steps;
    }

    /// <summary>
    /// Ends counts the finished waits of all routines of this component, so a routine run twice, or
    /// a stopped one that ran on, would show in the sum.
    /// </summary>
    sealed class Pause : Component
    {
        public int Ends;
        public IEnumerator Wait(float s) { yield return new WaitForSeconds(s); Ends++; }
    }

    [Fact]
    public void An_ended_routine_is_used_again_once_gone_from_the_list_and_a_live_or_stopped_one_is_not()
    {
        using var host = new HeadlessHost();
        var p = new GameObject(host.Runtime, "p").AddComponent<Pause>();
        // The second argument offers an old routine for reuse; null offers none, so a new one is
        // made.
        var first = p.StartCoroutine(p.Wait(0.1f), null);
        // Twice the length of the wait, so the routine has ended and has left the list before it
        // is offered again.
        host.RunSeconds(0.2f);
        Assert.True(first.IsDone);
        Assert.Equal(1, p.Ends);

        var again = p.StartCoroutine(p.Wait(0.1f), first);
        Assert.Same(first, again);
        Assert.False(again.IsDone);
        Assert.NotSame(again, p.StartCoroutine(p.Wait(0.1f), again)); // still running: a routine of its own
        host.RunSeconds(0.2f);
        Assert.True(again.IsDone);
        // One from before, and two more: the reused routine and the one started beside it.
        Assert.Equal(3, p.Ends);

        // stopped but not yet swept from the list: reusing it would run it twice
        var stopped = p.StartCoroutine(p.Wait(1f), again);
        p.StopCoroutine(stopped);
        var fresh = p.StartCoroutine(p.Wait(0.1f), stopped);
        Assert.NotSame(stopped, fresh);
        host.RunSeconds(1.2f);
        // 1.2 s would have been enough for the stopped wait of 1 s too, so 3 + 1 = 4 shows that
        // only the fresh one ended.
        Assert.Equal(4, p.Ends);

        var other = new GameObject(host.Runtime, "other").AddComponent<Pause>();
        Assert.NotSame(fresh, other.StartCoroutine(other.Wait(0.1f), fresh)); // another owner's routine
    }

    sealed class StepCounter : Component
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// The methods are private and are reached only by their names.
    /// </summary>
    sealed class Delayed : Component
    {
        public int A, B, Rep;
        void CallA() => A++;
        void CallB() => B++;
        void Repeat() => Rep++;
    }

    [Fact]
    public void Delayed_calls_fire_once_after_their_delay_and_cancel_by_name()
    {
        using var host = new HeadlessHost();
        var d = new GameObject(host.Runtime, "d").AddComponent<Delayed>();
        d.Invoke("CallA", 0.5f);
        d.Invoke("CallB", 0.5f);
        d.InvokeRepeating("Repeat", 0.1f, 0.1f);
        Assert.True(d.IsInvoking("CallB"));
        d.CancelInvoke("CallB");
        Assert.False(d.IsInvoking("CallB"));

        // The checks at 0.45 s and 0.55 s lie on either side of the delay of 0.5 s.
        host.RunSeconds(0.45f);
        Assert.Equal(0, d.A);
        host.RunSeconds(0.1f);
        Assert.Equal(1, d.A);
        host.RunSeconds(1f);
        Assert.Equal(1, d.A);
        Assert.Equal(0, d.B);
        // A call every 0.1 s over 1.55 s makes about 15; one either way is allowed for rounding to
        // frames.
        Assert.InRange(d.Rep, 14, 16);

        // Without a name, all pending calls of the component are dropped, the repeating one
        // included.
        d.CancelInvoke();
        int rep = d.Rep;
        host.RunSeconds(0.5f);
        Assert.Equal(rep, d.Rep);
    }

    // one type a run: a method's first call by name in the process is what is measured
    abstract class Timed : Component { public int Calls; }
    sealed class TimedA : Timed { void Due() => Calls++; }
    sealed class TimedB : Timed { void Due() => Calls++; }
    sealed class TimedC : Timed { void Due() => Calls++; }

    [Fact]
    public void A_delayed_call_by_name_makes_nothing_when_it_first_runs()
    {
        // a service's timer set at start-up comes due in whatever frame, mid-round
        var kinds = new Queue<Type>(new[] { typeof(TimedA), typeof(TimedB), typeof(TimedC) });
        Timed? timed = null;
        // FirstTime makes three set-ups at most by default, one for each type in the queue, and
        // stops early once a run measures zero bytes. More runs would need more types, as Dequeue
        // throws on an empty queue.
        long bytes = Allocations.FirstTime(() =>
        {
            var host = new HeadlessHost();
            // room for the spent entry, as a game that has run a while has
            host.Runtime.Invokes.Spare(1);
            timed = (Timed)new GameObject(host.Runtime, "t").AddComponent(kinds.Dequeue());
            timed.Invoke("Due", 0.5f);
            // Stops short of the due time of 0.5 s, uncounted, so that the measured 0.1 s holds
            // the call.
            host.RunSeconds(0.45f);
            return host;
        }, host => host.RunSeconds(0.1f));
        // Belongs to the last set-up. Without this check, zero bytes could also mean that the call
        // never came.
        Assert.Equal(1, timed!.Calls);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_next_frame()
    {
        using var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var t = new Thread(() => host.Runtime.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        t.Join();
        // Join made sure that the post had been made, so -1 means that the work is queued and has
        // not run on either thread.
        Assert.Equal(-1, ranOn);
        host.RunFrames(1);
        Assert.Equal(mainThread, ranOn);
    }

    /// <summary>
    /// Both methods take one string and are public, so the attribute is the only thing that sets
    /// the receiver apart.
    /// </summary>
    sealed class Bridge : Component
    {
        public readonly List<string> Got = new();
        [MessageReceiver] public void OnNative(string arg) => Got.Add(arg);
        public void NotAReceiver(string arg) => Got.Add("leak:" + arg);
    }

    [Fact]
    public void Native_messages_reach_only_declared_receivers()
    {
        using var host = new HeadlessHost();
        var b = new GameObject(host.Runtime, "Bridge").AddComponent<Bridge>();
        // refused on delivery, in this test's frame
        using var log = new LogCapture("message refused", thisThread: true);
        var t = new Thread(() =>
        {
            host.Runtime.Messages.Send("Bridge", "OnNative", "hello");
            host.Runtime.Messages.Send("Bridge", "NotAReceiver", "x");
            host.Runtime.Messages.Send("Nobody", "OnNative", "y");
        });
        t.Start(); t.Join();
        host.RunFrames(1);
        Assert.Equal(new[] { "hello" }, b.Got);
        var refused = log.Texts();
        // One refusal for a method that is not declared a receiver, and one for a name that no
        // object has.
        Assert.Equal(2, refused.Length);
        Assert.Contains(refused, l => l.Contains("NotAReceiver"));
        Assert.Contains(refused, l => l.Contains("Nobody"));
    }

    [Fact]
    public void Pool_object_returned_twice_is_parked_once_and_reused()
    {
        using var host = new HeadlessHost();
        // Counts the calls of the factory, so each check of it tells whether the pool built an
        // object or took a parked one.
        int made = 0;
        host.Runtime.Pools.RegisterTemplate("FX", "Spark", () => { made++; return new GameObject(host.Runtime, "Spark"); });
        var a = host.Runtime.Pools.Spawn("FX", "Spark", new(1, 2))!;
        Assert.True(a.ActiveInHierarchy);
        Assert.Equal(new System.Numerics.Vector2(1, 2), a.Transform.Position);
        host.Runtime.Pools.Return(a);
        host.Runtime.Pools.Return(a);
        Assert.False(a.ActiveInHierarchy);
        Assert.Equal(1, host.Runtime.Pools.ParkedCount("FX", "Spark"));

        var b = host.Runtime.Pools.Spawn("FX", "Spark", new(3, 4))!;
        var c = host.Runtime.Pools.Spawn("FX", "Spark", new(5, 6))!;
        Assert.Same(a, b);
        // If the second Return had parked the object again, b and c would be one object in two
        // hands.
        Assert.NotSame(b, c);
        Assert.Equal(2, made);

        // a delayed return is void once the object is taken again
        host.Runtime.Pools.Return(b, 0.5f);
        host.RunSeconds(0.2f);
        host.Runtime.Pools.Return(b);
        var again = host.Runtime.Pools.Spawn("FX", "Spark", default)!;
        Assert.Same(b, again);
        // The delayed return had 0.3 s left when the object was taken again, so it would have
        // struck within this half second.
        host.RunSeconds(0.5f);
        Assert.True(again.ActiveInHierarchy);

        // an effect shown and returned after a while, again and again (a respawn's), allocates nothing once warm;
        // a return pending from an earlier showing still leaves the new one alone
        void Show()
        {
            var fx = host.Runtime.Pools.Spawn("FX", "Spark", default)!;
            host.Runtime.Pools.Return(fx, 0.1f);
            // Three frames are 0.05 s, half the delay of the first return, so the first spark is
            // still out and the second has to be another object.
            host.RunFrames(3);
            var late = host.Runtime.Pools.Spawn("FX", "Spark", default)!;
            host.Runtime.Pools.Return(late, 0.2f);
            host.RunSeconds(0.25f);
        }
        // The first showing makes two sparks, because the earlier ones are still out, and ends
        // with both parked. Later showings live on those two.
        Show();
        int shown = made;
        Assert.Equal(0, Allocations.Steady(Show));
        Assert.Equal(shown, made);

        // stocked ahead: made and parked unseen, then taken without making more
        host.Runtime.Pools.Stock("FX", "Spark", 3);
        int stocked = made;
        // Two were parked already, so Stock fills up to the given number and does not add that
        // many.
        Assert.Equal(3, host.Runtime.Pools.ParkedCount("FX", "Spark"));
        var taken = Enumerable.Range(0, 3).Select(_ => host.Runtime.Pools.Spawn("FX", "Spark", default)!).ToList();
        Assert.All(taken, t => Assert.True(t.ActiveInHierarchy));
        Assert.Equal(stocked, made);
        host.Runtime.Pools.Stock("FX", "Spark", 1);
        Assert.Equal(stocked + 1, made);
        // and sent back after a while from their first take with nothing made for the calls
        Assert.Equal(0, Allocations.Steady(() => { foreach (var t in taken) host.Runtime.Pools.Return(t, 0.1f); }, runs: 1));
        host.RunSeconds(0.2f);
        // The three sent back and the one stocked while they were out.
        Assert.Equal(4, host.Runtime.Pools.ParkedCount("FX", "Spark"));

        // more out at once than were ever parked (five made on the spot): all back together, and the parking grows nothing
        var crowd = Enumerable.Range(0, 9).Select(_ => host.Runtime.Pools.Spawn("FX", "Spark", default)!).ToList();
        // Four come from the pool and five are made; with the one stocked after the count was
        // noted, that makes six more.
        Assert.Equal(stocked + 6, made);
        // Measured in a single run, since a second would only return objects that are already
        // parked.
        Assert.Equal(0, Allocations.Steady(() => { foreach (var o in crowd) host.Runtime.Pools.Return(o); }, runs: 1));
        Assert.Equal(9, host.Runtime.Pools.ParkedCount("FX", "Spark"));
    }

    [Fact]
    public void Missing_template_answers_null_and_logs()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture("Level/Nowhere", thisThread: true);
        Assert.Null(host.Runtime.Templates.Instantiate("Level/Nowhere"));
        Assert.NotEmpty(log.Lines);
    }

    [Fact]
    public void Transforms_keep_world_position_through_reparenting_and_sibling_moves()
    {
        using var host = new HeadlessHost();
        var a = new GameObject(host.Runtime, "a");
        a.Transform.LocalPosition = new(10, 0);
        a.Transform.LocalScale = new(2, 2);
        var kids = Enumerable.Range(0, 3).Select(i => new GameObject(host.Runtime, "k" + i)).ToArray();
        kids[0].Transform.Position = new(12, 4);
        foreach (var k in kids) k.Transform.SetParent(a.Transform);
        // Joining the parent keeps the place in the world, so the local place is worked out from
        // it: (12 - 10, 4 - 0) / 2 = (1, 2).
        Assert.Equal(new System.Numerics.Vector2(12, 4), kids[0].Transform.Position);
        Assert.Equal(new System.Numerics.Vector2(1, 2), kids[0].Transform.LocalPosition);

        kids[2].Transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "k2", "k0", "k1" }, a.Transform.Children.Select(c => c.Name));
        kids[1].Transform.SetParent(a.Transform, 1);
        Assert.Equal(1, kids[1].Transform.GetSiblingIndex());

        a.Transform.Yaw = 180; // turning mirrors the children about the parent
        // The child was 2 to the right of the parent at 10, so it is now 2 to the left, at 8.
        Assert.Equal(8f, kids[0].Transform.Position.X, 3);
    }

    // the point (1, 1) of a child at (1, 2) scaled (-2, 3), under a parent at (10, 0): unturned, turned a quarter,
    // turned all the way round by a yaw, and the child itself turned a quarter
    [Theory]
    [InlineData(0f, 0f, 0f, 9f, 5f)]
    [InlineData(90f, 0f, 0f, 5f, -1f)]
    [InlineData(0f, 180f, 0f, 11f, 5f)]
    [InlineData(0f, 0f, 90f, 8f, 0f)]
    public void A_point_goes_through_scale_turn_and_place_of_each_transform_up_the_chain(float parentTurn, float parentYaw, float childTurn, float x, float y)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject(host.Runtime, "parent");
        parent.Transform.LocalPosition = new(10, 0);
        parent.Transform.LocalRotation = parentTurn;
        parent.Transform.Yaw = parentYaw;
        var child = new GameObject(host.Runtime, "child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new(1, 2);
        child.Transform.LocalScale = new(-2, 3);
        child.Transform.LocalRotation = childTurn;
        // The first case, step by step: (1, 1) scaled is (-2, 3), moved by the child's place (-1,
        // 5), and by the parent's (9, 5). With the parent turned a quarter, (-1, 5) becomes (-5,
        // -1) before the last move, which gives (5, -1).
        var p = child.Transform.TransformPoint(new(1, 1));
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
    }
}
