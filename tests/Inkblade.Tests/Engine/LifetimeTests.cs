/*
 * Checks that walks over objects and components stay correct when a callback changes what is being
 * walked, and that work belonging to a finished life does not run later. Small nested components
 * either record their callbacks or make a change from inside one. Each test builds its objects on
 * a fresh HeadlessHost, sets things off by activating, destroying, pooling or running frames, and
 * then compares the records. Exact counts matter throughout, since a callback that ran twice is as
 * wrong as one that was skipped.
 */
using System.Collections;
using Inkblade.Engine;

namespace Inkblade.Tests.Engine;

/// <summary>Objects and components changed by their own callbacks, mid-walk.</summary>
public class LifetimeTests
{
    sealed class Life : Component
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void Update() => Calls.Add("Update");
    }

    [Fact]
    public void A_component_added_while_its_object_is_inactive_wakes_when_the_object_activates()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject(host.Runtime, "p");
        var child = new GameObject(host.Runtime, "c");
        child.Transform.SetParent(parent.Transform);
        // Has to come before the components are added, so that both join objects that are already
        // inactive.
        parent.SetActive(false);
        var own = parent.AddComponent<Life>();    // inactive itself
        var under = child.AddComponent<Life>();   // inactive through its parent
        // A whole frame passes, so this also shows that Start and Update are held back, not just
        // Awake.
        host.RunFrames(1);
        Assert.Empty(own.Calls);
        Assert.Empty(under.Calls);

        parent.SetActive(true);
        host.RunFrames(1);

        // The order is fixed and each callback comes once, all by the end of the first frame after
        // activation.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, own.Calls);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, under.Calls);
    }

    /// <summary>
    /// Takes its object out of the parent's child list during the walk that wakes the children.
    /// With a at index 0 and b at 1, b slides to 0 when a leaves, so a walk that steps on to index
    /// 1 would miss it.
    /// </summary>
    sealed class LeaveOnEnable : Component
    {
        protected override void OnEnable() => Transform.SetParent(null);
    }

    sealed class Counter : Component
    {
        public int Enables, Destroys;
        protected override void OnEnable() => Enables++;
        protected override void OnDestroy() => Destroys++;
    }

    [Fact]
    public void A_child_leaving_its_parent_while_the_parent_wakes_does_not_hide_its_sibling()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject(host.Runtime, "p");
        parent.SetActive(false);
        var a = new GameObject(host.Runtime, "a");
        a.Transform.SetParent(parent.Transform);
        a.AddComponent<LeaveOnEnable>();
        var b = new GameObject(host.Runtime, "b");
        b.Transform.SetParent(parent.Transform);
        var counter = b.AddComponent<Counter>();

        // No frame is run: the children are woken inside this call.
        parent.SetActive(true);

        Assert.Null(a.Transform.Parent);
        Assert.True(a.ActiveInHierarchy);
        Assert.True(b.ActiveInHierarchy);
        // Neither 0, for a sibling passed over, nor 2, for one visited again after the list
        // shifted.
        Assert.Equal(1, counter.Enables);
    }

    sealed class DestroySibling : Component
    {
        /// <summary>
        /// Set after AddComponent has returned, hence nullable.
        /// </summary>
        public GameObject? Victim;
        protected override void OnDestroy() => GameObject.DestroyImmediate(Victim);
    }

    [Fact]
    public void Destroying_a_parent_survives_a_child_that_destroys_its_siblings()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject(host.Runtime, "p");
        var kids = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            kids[i] = new GameObject(host.Runtime, "k" + i);
            kids[i].Transform.SetParent(parent.Transform);
        }
        var counters = kids.Select(k => k.AddComponent<Counter>()).ToArray();
        // The last child destroys the first. In a forward walk k0 has already been destroyed and
        // is asked for again; in a backward walk it vanishes ahead of the walk. Either way each
        // child must see OnDestroy once.
        kids[2].AddComponent<DestroySibling>().Victim = kids[0];

        GameObject.DestroyImmediate(parent);

        Assert.All(kids, k => Assert.True(k.IsDestroyed));
        Assert.All(counters, c => Assert.Equal(1, c.Destroys));
        Assert.Equal(0, host.Runtime.Scene.ObjectCount);
    }

    /// <summary>
    /// Begins a routine while being disabled, and a routine and a delayed call while being
    /// destroyed, when the runtime may already have cleared those it knew of.
    /// </summary>
    sealed class StartsOnTheWayOut : Component
    {
        public int Ticks, Calls;
        protected override void OnDisable() => StartCoroutine(Tick());
        protected override void OnDestroy()
        {
            StartCoroutine(Tick());
            Invoke(nameof(Late), 0f);
        }
        /// <summary>
        /// Never ends by itself, so a routine that survived would show both in Ticks and in the
        /// runtime's count of routines. The first tick comes after the yield, which is why the test
        /// runs several frames.
        /// </summary>
        IEnumerator Tick() { while (true) { yield return null; Ticks++; } }
        void Late() => Calls++;
    }

    [Fact]
    public void Routines_and_delayed_calls_begun_while_a_component_is_destroyed_die_with_it()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "o");
        var c = go.AddComponent<StartsOnTheWayOut>();
        // Destroys the component alone; the object must outlive it, as the last check confirms.
        GameObject.DestroyImmediate(c);
        host.RunFrames(3);

        Assert.Equal(0, c.Ticks);
        Assert.Equal(0, c.Calls);
        Assert.Equal(0, host.Runtime.Routines.Count);
        Assert.False(go.IsDestroyed);
    }

    sealed class GuiRecorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void Start() => Calls.Add("Start");
        protected override void OnGUI() => Calls.Add("OnGUI");
    }

    sealed class AddsInLateUpdate : Component
    {
        public GuiRecorder? Added;
        /// <summary>
        /// The ??= adds the component in the first LateUpdate only, so later frames do not add
        /// more.
        /// </summary>
        protected override void LateUpdate() => Added ??= GameObject.AddComponent<GuiRecorder>();
    }

    [Fact]
    public void A_component_added_in_late_update_starts_before_its_first_gui_pass()
    {
        using var host = new HeadlessHost();
        var adder = new GameObject(host.Runtime, "a").AddComponent<AddsInLateUpdate>();
        // The list must hold exactly one of each after two frames, so a GUI pass ahead of Start,
        // or a second pass, fails.
        host.RunFrames(2);
        Assert.Equal(new[] { "Start", "OnGUI" }, adder.Added!.Calls);
    }

    sealed class AppNotices : Component
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// A bool joined to a string reads "True" or "False", which is the spelling the test
        /// expects.
        /// </summary>
        protected override void OnApplicationFocus(bool focused) => Got.Add("focus " + focused);
        protected override void OnApplicationPause(bool paused) => Got.Add("pause " + paused);
        protected override void OnLowMemory() => Got.Add("low memory");
    }

    [Fact]
    public void Application_notices_reach_enabled_components_only()
    {
        using var host = new HeadlessHost();
        var on = new GameObject(host.Runtime, "on").AddComponent<AppNotices>();
        var off = new GameObject(host.Runtime, "off").AddComponent<AppNotices>();
        off.Enabled = false;

        // No frame is run between these, so each notice must be delivered within its own call and
        // in this order.
        host.Pause(true);
        host.Focus(false);
        host.LowMemory();
        host.Pause(false);

        Assert.Equal(new[] { "pause True", "focus False", "low memory", "pause False" }, on.Got);
        Assert.Empty(off.Got);
    }

    sealed class Fuse : Component
    {
        public int Blown;
        public void Light() => Invoke(nameof(Blow), 1f);
        void Blow() => Blown++;
    }

    [Fact]
    public void A_delayed_call_from_a_pooled_objects_last_life_does_not_fire_in_its_next()
    {
        using var host = new HeadlessHost();
        var pools = host.Runtime.Pools;
        // The Fuse sits on a child, so returning the object has to cancel delayed calls throughout
        // the tree, not only on its root.
        pools.RegisterTemplate("FX", "Fuse", () =>
        {
            var o = new GameObject(host.Runtime, "Fuse");
            new GameObject(host.Runtime, "Spark").Transform.SetParent(o.Transform);
            o.Transform.GetChild(0).GameObject.AddComponent<Fuse>();
            return o;
        });
        var first = pools.Spawn("FX", "Fuse", default)!;
        var fuse = first.GetComponentInChildren<Fuse>()!;
        fuse.Light();
        // The call is due 1 s after lighting and the object goes back at 0.5 s. The 1 s run after
        // the second spawn reaches 1.5 s, well past the moment a surviving call would fire.
        host.RunSeconds(0.5f);
        pools.Return(first);
        var second = pools.Spawn("FX", "Fuse", default)!;
        // The pool hands back the same instance, so fuse is still the live component and an old
        // call would find its target.
        Assert.Same(first, second);

        host.RunSeconds(1f);
        Assert.Equal(0, fuse.Blown);

        fuse.Light(); // the new life's own calls still run
        // Slightly more than the delay of 1 s, so that the frame steps are sure to pass it.
        host.RunSeconds(1.1f);
        Assert.Equal(1, fuse.Blown);
    }

    [Fact]
    public void An_object_is_not_put_under_a_destroyed_parent()
    {
        using var host = new HeadlessHost();
        // Narrowed to a text that only this test causes, because other tests write to the same
        // log.
        using var log = new LogCapture("destroyed 'gone-parent'");
        var gone = new GameObject(host.Runtime, "gone-parent");
        GameObject.DestroyImmediate(gone);
        var o = new GameObject(host.Runtime, "o");
        // Refused with one logged error and no exception; the object stays an active root.
        o.Transform.SetParent(gone.Transform);

        Assert.Null(o.Transform.Parent);
        Assert.True(o.ActiveInHierarchy);
        Assert.Contains(host.Runtime.Scene.Roots, r => r == o);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Taking_and_returning_a_warm_pooled_tree_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var pools = host.Runtime.Pools;
        pools.RegisterTemplate("FX", "Burst", () =>
        {
            var o = new GameObject(host.Runtime, "Burst");
            for (int i = 0; i < 3; i++)
            {
                var k = new GameObject(host.Runtime, "k" + i);
                k.Transform.SetParent(o.Transform);
                // Its callbacks only add to integers, so they allocate nothing that would blur the
                // measurement.
                k.AddComponent<Counter>();
            }
            return o;
        });
        // Warms the pool: the tree is built and the lists involved have grown before anything is
        // measured.
        for (int i = 0; i < 3; i++) pools.Return(pools.Spawn("FX", "Burst", default));

        Assert.Equal(0, Allocations.Steady(() =>
        {
            // Each tree is returned before the next is taken, so one instance serves all the
            // rounds. The changing position makes every spawn move it.
            for (int i = 0; i < 100; i++) pools.Return(pools.Spawn("FX", "Burst", new System.Numerics.Vector2(i, 0)));
        }));
    }
}
