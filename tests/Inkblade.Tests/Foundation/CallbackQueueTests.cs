/*
 * Checks three helpers that run work later or give access to one shared object: the AdsProcessCB
 * callback queue, Battle.Utils.DoAction and the Singleton base class. The queue tests enqueue
 * callbacks, step a headless host frame by frame and compare the order or the frame in which the
 * callbacks ran. Delays there follow a manual wall clock that moves with the frames, so the
 * results do not depend on the speed of the machine. The tests of the other two follow waits
 * through frozen game time and lost roots, and the recorded instance through two hosts.
 */
using dedezo.sdk;
using Inkblade.Engine;

namespace Inkblade.Tests.Foundation;

public class CallbackQueueTests
{
    // Headless frames are 1/60 s and move the manual wall clock by 17 ms each.
    static (HeadlessHost host, AdsProcessCB queue) NewScene()
    {
        // The caller owns the host and must dispose of it, which the tests do with `using var _ =
        // host`.
        var host = new HeadlessHost();
        var queue = new GameObject(host.Runtime, "AdsProcessCB").AddComponent<AdsProcessCB>();
        return (host, queue);
    }

    /// <summary>
    /// Counts frames from 1 and returns -1 if nothing ran within the limit, a value that no
    /// expected frame can equal.
    /// </summary>
    static int FrameOfFirstRun(HeadlessHost host, Func<bool> ran, int maxFrames)
    {
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            host.RunFrames(1);
            if (ran()) return frame;
        }
        return -1;
    }

    /// <summary>
    /// The delay is cut to whole milliseconds, and the entry runs in the first frame n, from 1 on,
    /// where n * 17 reaches it. For 1.5 s that is frame 89, as 89 * 17 = 1513. A negative delay is
    /// simply due already.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.0004f, 1)]   // 0.4 ms truncates to 0: due at the next drain
    [InlineData(-1f, 1)]
    [InlineData(0.03125f, 2)]  // 31 ms: not yet at 17 ms, due at 34 ms
    [InlineData(1f, 59)]       // first frame at or after 1000 ms: 59 x 17 = 1003
    [InlineData(1.5f, 89)]     // 88 x 17 = 1496 is short of 1500
    public void Entry_runs_at_the_first_frame_at_or_after_its_wall_clock_delay(float delay, int expectedFrame)
    {
        var (host, q) = NewScene();
        using var _ = host;
        host.Runtime.Time.TimeScale = 0; // the delay is wall-clock time, not game time
        bool ran = false;
        q.Enqueue(() => ran = true, delay);
        // Even an entry without delay must wait for a frame and not run inside Enqueue.
        Assert.False(ran);
        Assert.Equal(expectedFrame, FrameOfFirstRun(host, () => ran, 200));
    }

    [Fact]
    public void A_waiting_entry_does_not_hold_back_later_due_ones()
    {
        var (host, q) = NewScene();
        using var _ = host;
        var log = new List<string>();
        // The slow entry is queued first on purpose: a drain that stopped at the first entry not
        // yet due would hold up B and C for a second.
        q.Enqueue(() => log.Add("A"), 1f);
        q.Enqueue(() => log.Add("B"));
        q.Enqueue(() => log.Add("C"), 0f);
        host.RunFrames(1);
        Assert.Equal(new[] { "B", "C" }, log);
        host.RunSeconds(1f);
        Assert.Equal(new[] { "B", "C", "A" }, log);
    }

    [Fact]
    public void Work_queued_by_a_callback_is_visited_in_the_same_drain_when_due()
    {
        var (host, q) = NewScene();
        using var _ = host;
        var log = new List<string>();
        // While X runs, Y is already waiting, so C lands behind it and the same drain still
        // reaches it. D is visited too, but is not due for another 500 ms.
        q.Enqueue(() =>
        {
            log.Add("X");
            q.Enqueue(() => log.Add("C"));
            q.Enqueue(() => log.Add("D"), 0.5f);
        });
        q.Enqueue(() => log.Add("Y"));
        host.RunFrames(1);
        Assert.Equal(new[] { "X", "Y", "C" }, log);
        // 0.6 s is 36 frames, or 612 ms on the wall clock, which is past D's delay.
        host.RunSeconds(0.6f);
        Assert.Equal(new[] { "X", "Y", "C", "D" }, log);
    }

    [Fact]
    public void Empty_callbacks_are_dropped_and_a_failing_one_ends_only_this_drain()
    {
        var (host, q) = NewScene();
        using var _ = host;
        var log = new List<string>();
        // The null entry is accepted here and must not disturb the ones behind it.
        q.Enqueue(null);
        q.Enqueue(() => { log.Add("F"); throw new InvalidOperationException("boom"); });
        q.Enqueue(() => log.Add("G"));
        // The exception ends this frame's drain, so G waits for the next one. F has left the queue
        // all the same, or it would throw again and G would never get its turn.
        host.RunFrames(1);
        Assert.Equal(new[] { "F" }, log);
        host.RunFrames(1);
        Assert.Equal(new[] { "F", "G" }, log);
        host.RunFrames(3);
        Assert.Equal(new[] { "F", "G" }, log);
    }

    [Fact]
    public void Work_from_other_threads_runs_once_each_on_the_main_thread_in_queue_order()
    {
        var (host, q) = NewScene();
        using var _ = host;
        // The test thread runs the frames, so it is the one on which callbacks are expected.
        int mainThread = Environment.CurrentManagedThreadId;

        // Two entries queued by a background thread between two frames both run at the next one, in order.
        var pair = new List<string>();
        var sender = new Thread(() => { q.Enqueue(() => pair.Add("A")); q.Enqueue(() => pair.Add("B")); });
        sender.Start();
        // Joining first makes sure that both entries are in the queue before the frame begins.
        sender.Join();
        host.RunFrames(1);
        Assert.Equal(new[] { "A", "B" }, pair);

        // Several threads queueing while frames run.
        const int threads = 4, perThread = 400;
        // A plain list without a lock is enough because the callbacks should all run on the main
        // thread; offMain reveals it if one does not.
        var seen = new List<(int thread, int seq)>();
        bool offMain = false;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                // The callback runs later and the loop variable is shared by all closures of the
                // loop, so the number is copied for each entry.
                int seq = i;
                q.Enqueue(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread) offMain = true;
                    seen.Add((t, seq));
                });
                // Giving up the time slice now and then mixes the threads' entries with each other
                // and with the frames.
                if (i % 50 == 0) Thread.Yield();
            }
        })).ToArray();
        foreach (var w in workers) w.Start();
        while (workers.Any(w => w.IsAlive)) host.RunFrames(1);
        // A worker may queue its last entries after the final drain in the loop and then end, so
        // one more frame is needed to collect them.
        host.RunFrames(1);

        Assert.False(offMain);
        // 4 * 400 = 1600 callbacks: fewer means a lost entry, more means one that ran twice.
        // Below, order is required within a thread, not between threads.
        Assert.Equal(threads * perThread, seen.Count);
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, perThread), seen.Where(s => s.thread == t).Select(s => s.seq));
    }

    [Fact]
    public void The_first_queue_object_is_recorded_a_second_shares_its_list_and_takes_over_when_it_goes()
    {
        var (host, first) = NewScene();
        using var _ = host;
        var second = new GameObject(host.Runtime, "AdsProcessCB 2").AddComponent<AdsProcessCB>();
        Assert.Same(first, AdsProcessCB.Instance());

        int runs = 0;
        // Both objects drain the same list each frame, so a count of 1 after three frames shows
        // that an entry is taken by one of them alone.
        second.Enqueue(() => runs++);
        host.RunFrames(3);
        Assert.Equal(1, runs);

        // the recorded one gone, the other drains what is queued from then on
        GameObject.DestroyImmediate(first.GameObject);
        Assert.Same(second, AdsProcessCB.Instance());
        AdsProcessCB.Instance().Enqueue(() => runs++);
        host.RunFrames(2);
        Assert.Equal(2, runs);
        GameObject.DestroyImmediate(second.GameObject);
        Assert.False(AdsProcessCB.Exists());
    }

    [Fact]
    public void Without_a_queue_object_enqueuing_fails_loudly()
    {
        using var host = new HeadlessHost();
        Assert.False(AdsProcessCB.Exists());
        var e = Assert.Throws<InvalidOperationException>(() => AdsProcessCB.Instance());
        Assert.Contains("AdsProcessCB", e.Message);
    }
}

public class DelayedActionTests
{
    /// <summary>
    /// DoAction needs a component as its root; this one has no behaviour that could interfere.
    /// </summary>
    sealed class Root : Component { }

    [Fact]
    public void Runs_after_real_seconds_while_game_time_stands_still_and_never_inside_the_call()
    {
        using var host = new HeadlessHost();
        var root = new GameObject(host.Runtime, "root").AddComponent<Root>();
        host.Runtime.Time.TimeScale = 0;

        bool now = false, later = false;
        Battle.Utils.DoAction(root, () => now = true, 0f);
        Battle.Utils.DoAction(root, () => later = true, 2f);
        // A delay of 0 still means a later frame, so callers can rely on their own code finishing
        // first.
        Assert.False(now);
        host.RunFrames(1);
        Assert.True(now);

        // One frame has passed already, so this reaches about 1.92 s and the next step goes beyond
        // 2 s. The margins are wide enough for the rounding of frames.
        host.RunSeconds(1.9f);
        Assert.False(later);
        host.RunSeconds(0.15f);
        Assert.True(later);
        // Game time has not moved, so the waits cannot have been measured by it.
        Assert.Equal(0f, host.Runtime.Time.Time);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dies_with_its_root(bool destroy)
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "root");
        var root = go.AddComponent<Root>();
        bool ran = false;
        Battle.Utils.DoAction(root, () => ran = true, 1f);
        host.RunSeconds(0.5f);
        if (destroy) GameObject.Destroy(go);
        else go.SetActive(false);
        // The root is lost at 0.5 s of a 1 s wait, and these frames let the loss take effect
        // before an inactive root returns. The 2 s that follow go well past the time at which the
        // action would have run.
        host.RunSeconds(0.2f);
        if (!destroy) go.SetActive(true); // coming back does not bring the wait back
        host.RunSeconds(2f);
        Assert.False(ran);
    }
}

public class SingletonTests
{
    /// <summary>
    /// A private type of its own keeps other tests from touching the record or adding to the
    /// captured log.
    /// </summary>
    sealed class ProbeManager : Singleton<ProbeManager> { }

    [Fact]
    public void Instance_is_the_one_recorded_in_its_own_game_and_a_missing_one_is_reported_by_name()
    {
        using var log = new Inkblade.Tests.Engine.LogCapture(nameof(ProbeManager));
        using var a = new HeadlessHost();
        var inA = new GameObject(a.Runtime, "A").AddComponent<ProbeManager>();
        using var b = new HeadlessHost();
        Assert.False(ProbeManager.HasInstance); // b is current and has none
        // Asking HasInstance must stay silent; an error is logged when Instance itself finds
        // nothing.
        Assert.Empty(log.Errors);

        // The record belongs to a host, so making the first host current again brings back its own
        // manager.
        a.Runtime.MakeCurrent();
        Assert.Same(inA, ProbeManager.Instance);

        var second = new GameObject(a.Runtime, "A2").AddComponent<ProbeManager>();
        Assert.Same(second, ProbeManager.Instance); // a later creation replaces the record
        GameObject.DestroyImmediate(second.GameObject);
        // the record is cleared and nothing searches the scene for the first one
        Assert.Null(ProbeManager.Instance);
        Assert.False(ProbeManager.HasInstance);
        // Exactly one error is expected, from the Instance call that returned null; the
        // HasInstance check after it adds none.
        Assert.Equal(new[] { "ProbeManager: Instance doesn't exist" }, log.Errors);
    }
}
