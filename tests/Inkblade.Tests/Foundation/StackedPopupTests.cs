/*
 * Checks the stacked popups of GamePlugins: showing, hiding, stacking, caching, and their effect
 * on backdrop, camera and the screen beneath. Each Scene has its own host and the PopupManager
 * made in it. Template registers a popup type with chosen clip lengths, and reading the type's
 * Instance then finds or builds the popup. Show and Hide drive the manager's stack and cache, and
 * the tests run time to just before and just after a clip's end to pin down when things happen.
 */
using GamePlugins;
using Inkblade.Engine;

namespace Inkblade.Tests.Foundation;

public class StackedPopupTests
{
    /// <summary>
    /// Instance is kept for each popup type, so three popups open at once need three types.
    /// </summary>
    public sealed class PopA : SingletonPopup<PopA> { }
    public sealed class PopB : SingletonPopup<PopB> { }
    public sealed class PopC : SingletonPopup<PopC> { }

    /// <summary>
    /// Records the two control hooks in order and does nothing else in them.
    /// </summary>
    sealed class ControlScreen : BaseScreen
    {
        public readonly List<string> Hooks = new();
        public override void onEnableControl() => Hooks.Add("enable");
        public override void onDisableControl() => Hooks.Add("disable");
    }

    sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly PopupManager Manager;

        public Scene()
        {
            // Reading Instance makes the manager in the current runtime. The host must exist by
            // then, and it does, because field initializers run before this body.
            Manager = PopupManager.Instance!;
        }

        /// <summary>A popup template with optional show and hide clips (seconds; 0 = none).</summary>
        public void Template<T>(float show, float hide, bool cache) where T : BasePopup, new()
        {
            string path = "Test/" + typeof(T).Name;
            var rt = Host.Runtime;
            rt.Templates.Register(path, () =>
            {
                var go = new GameObject(rt, typeof(T).Name);
                // The popup is built inactive, so it stays hidden until it is shown.
                go.SetActive(false);
                var p = go.AddComponent<T>();
                go.AddComponent<ClipPlayer>();
                // A length of 0 leaves the clip null, which makes the popup show or hide without
                // waiting. The scale runs over the given seconds, so a test can work out the end
                // from its own numbers.
                if (show > 0) p.showAnimationClip = new UiClip(typeof(T).Name + "Show").Scale(go.Transform, 0.5f, 1f, 0f, show);
                if (hide > 0) p.hideAnimationClip = new UiClip(typeof(T).Name + "Hide").Scale(go.Transform, 1f, 0.5f, 0f, hide);
                p.isCache = cache;
                return go;
            });
            // The reference ties the registered path to the popup's type, which is how the manager
            // finds the template when Instance is asked for. Without it Instance would stay null.
            Manager.prefabs.Add(new TemplateRef(path, typeof(T)));
        }

        /// <summary>
        /// A stack lists its top first, so it is reversed to let tests write the popups in the
        /// order they were opened.
        /// </summary>
        public BasePopup[] Stack => Manager.popupStacks.Reverse().ToArray(); // bottom first

        public int Index(Component c) => c.Transform.GetSiblingIndex();

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// C replaces the others on the stack within the call, but its clip has to wait. The two
    /// readings at 0.45 s and 0.55 s enclose 0.5 s, the sum of the hide clips 0.3 and 0.2, so
    /// waiting for the longer one alone would be too early.
    /// </summary>
    [Fact]
    public void A_plain_show_hides_the_open_popups_and_waits_for_their_hide_clips()
    {
        using var s = new Scene();
        s.Template<PopA>(0.2f, 0.3f, cache: true);
        s.Template<PopB>(0.2f, 0.2f, cache: true);
        s.Template<PopC>(0.2f, 0.2f, cache: true);
        PopA.Instance!.Show(null, null, overlay: true, isRenderCamera: false);
        PopB.Instance!.Show(null, null, overlay: true, isRenderCamera: false);
        // Lets both show clips, 0.2 s each, run out before the popups are hidden.
        s.Host.RunSeconds(0.5f);

        var c = PopC.Instance!;
        c.Show(null, null, overlay: false, isRenderCamera: false);
        Assert.Equal(new BasePopup[] { c }, s.Stack);
        Assert.False(PopA.Instance!.isShowed || PopB.Instance!.isShowed);
        s.Host.RunSeconds(0.45f);
        Assert.False(c.animation!.IsPlayingClip("PopCShow"));
        s.Host.RunSeconds(0.1f);
        Assert.True(c.animation.IsPlayingClip("PopCShow"));
        Assert.False(PopA.Instance.GameObject.ActiveSelf || PopB.Instance.GameObject.ActiveSelf);
        Assert.Equal(new BasePopup[] { PopB.Instance, PopA.Instance }, s.Manager.cachePopup); // in the order their clips ended
    }

    /// <summary>
    /// A has no hide clip, so it is hidden and destroyed inside B's Show and B's clip starts with
    /// no delay. The finish is due at 0.2 + 0.1 = 0.3 s; the readings at 0.28 s and 0.32 s lie on
    /// either side of it.
    /// </summary>
    [Fact]
    public void A_plain_show_over_popups_without_hide_clips_starts_at_once()
    {
        using var s = new Scene();
        s.Template<PopA>(0, 0, cache: false);
        s.Template<PopB>(0.2f, 0.2f, cache: true);
        var a = PopA.Instance!;
        a.Show(null, null, true, false);
        int finished = 0;
        var b = PopB.Instance!;
        b.Show(() => finished++, null, false, false);
        Assert.True(a.IsDestroyed); // no cache: gone once hidden
        Assert.True(b.animation!.IsPlayingClip("PopBShow"));
        s.Host.RunSeconds(0.28f);
        Assert.Equal(0, finished);
        s.Host.RunSeconds(0.04f); // the finish comes 0.1 s after the clip
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// Draw order follows the sibling order, so the backdrop must sit one place below the top popup
    /// to cover all the others. Each show and hide has to move it again.
    /// </summary>
    [Fact]
    public void An_overlay_show_stacks_the_new_popup_on_top_with_the_backdrop_right_under_it()
    {
        using var s = new Scene();
        s.Template<PopA>(0, 0, cache: true);
        s.Template<PopB>(0, 0, cache: true);
        s.Template<PopC>(0, 0, cache: true);
        var a = PopA.Instance!;
        a.Show(null, null, true, false);
        var backdrop = s.Manager.transparent!;
        Assert.True(backdrop.ActiveSelf);
        Assert.Equal(s.Index(a) - 1, backdrop.Transform.GetSiblingIndex());

        var b = PopB.Instance!;
        b.Show(null, null, true, false);
        var c = PopC.Instance!;
        c.Show(null, null, true, false);
        Assert.Equal(new BasePopup[] { a, b, c }, s.Stack);
        Assert.Equal(s.Manager.parent.ChildCount - 1, s.Index(c)); // drawn above the others
        Assert.Equal(s.Index(c) - 1, backdrop.Transform.GetSiblingIndex());
        Assert.True(s.Index(a) < s.Index(b) && s.Index(b) < s.Index(c));

        // the backdrop follows the top popup down as they close
        c.Hide(null, false);
        Assert.Equal(s.Index(b) - 1, backdrop.Transform.GetSiblingIndex());
        Assert.True(backdrop.ActiveSelf);
        b.Hide(null, false);
        Assert.Equal(s.Index(a) - 1, backdrop.Transform.GetSiblingIndex());
        a.Hide(null, false);
        Assert.False(backdrop.ActiveSelf); // cached popups remain under the parent, yet nothing is open
        Assert.Empty(s.Stack);
    }

    /// <summary>
    /// The first finish is due at 0.3 + 0.1 = 0.4 s, so it has come by 0.45 s. The second show
    /// moves A above B but does not take the new callback, so "first" is recorded twice.
    /// </summary>
    [Fact]
    public void Showing_a_shown_popup_replays_its_clip_lifts_it_to_the_top_and_keeps_its_first_callbacks()
    {
        using var s = new Scene();
        s.Template<PopA>(0.3f, 0.1f, cache: true);
        s.Template<PopB>(0, 0, cache: true);
        var a = PopA.Instance!;
        var b = PopB.Instance!;
        var calls = new List<string>();
        a.Show(() => calls.Add("first"), null, true, false);
        s.Host.RunSeconds(0.45f);
        Assert.Equal(new[] { "first" }, calls);
        b.Show(null, null, true, false);
        Assert.Same(b, s.Manager.popupStacks.Peek());

        a.Show(() => calls.Add("second"), null, true, false);
        Assert.Equal(new BasePopup[] { b, a }, s.Stack);
        Assert.True(s.Index(b) < s.Index(a));
        Assert.Equal(s.Index(a) - 1, s.Manager.transparent!.Transform.GetSiblingIndex());
        Assert.True(a.animation!.IsPlayingClip("PopAShow"));
        s.Host.RunSeconds(0.28f);
        Assert.Single(calls);
        s.Host.RunSeconds(0.04f); // right after the clip's length: no extra 0.1 s on a re-show
        Assert.Equal(new[] { "first", "first" }, calls);
        // Leaves time for a late extra call, such as one after the usual 0.1 s delay; none may
        // come.
        s.Host.RunSeconds(0.5f);
        Assert.Equal(2, calls.Count);
    }

    /// <summary>
    /// A hiding popup leaves the stack when its 0.2 s clip ends, not when Hide is called. Its
    /// neighbours keep their order, and the popup moves to the cache.
    /// </summary>
    [Fact]
    public void Hiding_the_middle_popup_takes_only_it_off_the_stack()
    {
        using var s = new Scene();
        s.Template<PopA>(0, 0, cache: true);
        s.Template<PopB>(0, 0.2f, cache: true);
        s.Template<PopC>(0, 0, cache: true);
        var (a, b, c) = (PopA.Instance!, PopB.Instance!, PopC.Instance!);
        foreach (var p in new BasePopup[] { a, b, c }) p.Show(null, null, true, false);

        int hidden = 0;
        b.Hide(() => hidden++, false);
        Assert.Equal(new BasePopup[] { a, b, c }, s.Stack); // still there while its hide clip plays
        s.Host.RunSeconds(0.25f);
        Assert.Equal(new BasePopup[] { a, c }, s.Stack);
        Assert.Equal(1, hidden);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Contains(b, s.Manager.cachePopup);

        // B is already hidden, so this call starts no new hide and the counter stays at 1.
        b.Hide(() => hidden++, false); // hidden twice: only the callback is kept
        Assert.Equal(1, hidden);
    }

    /// <summary>
    /// No time is run after Hide: despite the 0.5 s clip, the callback and the removal from the
    /// stack have happened when the call returns. A paused game can thus still close its popups.
    /// </summary>
    [Fact]
    public void At_time_scale_zero_a_hide_finishes_at_once()
    {
        using var s = new Scene();
        s.Template<PopA>(0, 0.5f, cache: true);
        var a = PopA.Instance!;
        a.Show(null, null, true, false);
        s.Host.Runtime.Time.TimeScale = 0f;
        bool done = false;
        a.Hide(() => done = true, false);
        Assert.True(done);
        Assert.Empty(s.Stack);
    }

    /// <summary>
    /// The return value tells whether a popup remains beneath the one being closed, even while that
    /// one's clip still plays. With two open the first call gives true, and the second, on the last
    /// popup, gives false.
    /// </summary>
    [Fact]
    public void SequenceHidePopup_closes_the_top_and_tells_whether_one_is_left()
    {
        using var s = new Scene();
        s.Template<PopA>(0, 0, cache: true);
        s.Template<PopB>(0, 0.2f, cache: true);
        // Switched on by hand, since no popup is open, so that the call on an empty stack has a
        // backdrop to switch off.
        s.Manager.transparent!.SetActive(true);
        Assert.False(s.Manager.SequenceHidePopup(null));
        Assert.False(s.Manager.transparent.ActiveSelf);

        PopA.Instance!.Show(null, null, true, false);
        PopB.Instance!.Show(null, null, true, false);
        Assert.True(s.Manager.CheckStack(typeof(PopB)));
        Assert.True(s.Manager.SequenceHidePopup(null)); // B is still hiding
        s.Host.RunSeconds(0.25f);
        Assert.True(s.Manager.CheckStack(typeof(PopA)));
        Assert.False(s.Manager.SequenceHidePopup(null));
    }

    /// <summary>
    /// Hiding puts A in the cache, where Instance and CheckInstance find the same object, and
    /// showing it takes it out again. B is destroyed on hiding, so CheckInstance gives null and
    /// Instance builds a new one.
    /// </summary>
    [Fact]
    public void A_cached_popup_is_found_again_and_an_uncached_one_is_made_anew()
    {
        using var s = new Scene();
        s.Template<PopA>(0, 0, cache: true);
        s.Template<PopB>(0, 0, cache: false);
        var a = PopA.Instance!;
        a.Show(null, null, true, false);
        a.Hide(null, false);
        Assert.Same(a, PopA.Instance);
        Assert.Same(a, PopA.CheckInstance);
        a.Show(null, null, true, false);
        Assert.DoesNotContain(a, s.Manager.cachePopup);
        Assert.True(a.GameObject.ActiveSelf);

        var b = PopB.Instance!;
        b.Show(null, null, true, false);
        b.Hide(null, false);
        Assert.True(b.IsDestroyed);
        Assert.Null(PopB.CheckInstance);
        var b2 = PopB.Instance!;
        Assert.NotSame(b, b2);
        Assert.False(b2.IsDestroyed);
    }

    /// <summary>
    /// The manager belongs to the current runtime: switching to b finds none, and switching back to
    /// a finds the first one again. CheckInstance only looks, while Instance makes a manager when
    /// there is none or when the old one was destroyed.
    /// </summary>
    [Theory]
    [InlineData("popups")]
    [InlineData("screens")]
    public void Each_game_has_one_manager_made_from_its_template_on_first_use_and_anew_once_destroyed(string kind)
    {
        // The two managers are unrelated types, so delegates returning a Component let one test
        // body serve both.
        Func<Component?> instance = kind == "popups" ? () => PopupManager.Instance : () => ScreenManager.Instance;
        Func<Component?> check = kind == "popups" ? () => PopupManager.CheckInstance : () => ScreenManager.CheckInstance;
        using var a = new HeadlessHost();
        a.Runtime.MakeCurrent();
        Assert.Null(check()); // asking never makes one
        var m = instance()!;
        Assert.Same(m, instance());
        Assert.Same(m, check());

        using var b = new HeadlessHost();
        b.Runtime.MakeCurrent();
        Assert.Null(check());
        Assert.NotSame(m, instance());

        a.Runtime.MakeCurrent();
        Assert.Same(m, check());
        GameObject.DestroyImmediate(m.GameObject);
        Assert.Null(check());
        var again = instance()!;
        Assert.NotSame(m, again);
        Assert.False(again.IsDestroyed);
    }

    /// <summary>
    /// PopC is never registered in this scene. Each way of asking gives null or false, and the
    /// unchanged child count shows that no half-made object is left under the parent. MessagePopup
    /// is there without any set-up by the test.
    /// </summary>
    [Fact]
    public void No_template_of_the_type_makes_nothing()
    {
        using var s = new Scene();
        int children = s.Manager.parent.ChildCount;
        Assert.False(s.Manager.Contains<PopC>());
        Assert.Null(PopC.Instance);
        Assert.Null(PopupManager.CreateNewInstance<PopC>());
        Assert.Equal(children, s.Manager.parent.ChildCount);
        Assert.True(s.Manager.Contains<MessagePopup>());
    }

    /// <summary>
    /// Only the change from no popup to one and back again reaches the screen. The second popup
    /// opening and the first of two closing cause no hook, so each hook runs once.
    /// </summary>
    [Fact]
    public void The_current_screen_loses_its_controls_while_popups_are_open()
    {
        using var s = new Scene();
        s.Template<PopA>(0, 0, cache: true);
        s.Template<PopB>(0, 0, cache: true);
        var screens = ScreenManager.Instance!;
        var screen = new GameObject(s.Host.Runtime, "screen").AddComponent<ControlScreen>();
        screen.Transform.SetParent(screens.parent, false);
        screen.Show(false, null, null);
        // Drops whatever the screen's own show recorded, so that only the popups' effects remain.
        screen.Hooks.Clear();

        PopA.Instance!.Show(null, null, true, false);
        PopB.Instance!.Show(null, null, true, false);
        Assert.Equal(new[] { "disable" }, screen.Hooks);
        PopB.Instance.Hide(null, false);
        Assert.Equal(new[] { "disable" }, screen.Hooks);
        PopA.Instance.Hide(null, false);
        Assert.Equal(new[] { "disable", "enable" }, screen.Hooks);
    }

    /// <summary>
    /// The camera object follows the flag of each call and not the popup that turned it on: shown
    /// with true and hidden with false, it ends up off. The hide also undoes the order of 40 and
    /// returns to the default.
    /// </summary>
    [Fact]
    public void The_popup_camera_follows_the_last_show_or_hide_and_the_sort_order_comes_back()
    {
        using var s = new Scene();
        s.Template<PopA>(0, 0, cache: true);
        Assert.False(s.Manager.camera!.ActiveSelf);
        var a = PopA.Instance!;
        a.Show(null, null, true, isRenderCamera: true);
        Assert.True(s.Manager.camera.ActiveSelf);
        Assert.Same(s.Manager.camera, s.Manager.canvasCamera);

        s.Manager.SetSortingOrder(40);
        a.Hide(null, isRenderCamera: false);
        Assert.False(s.Manager.camera.ActiveSelf);
        Assert.Null(s.Manager.canvasCamera);
        Assert.Equal(s.Manager.defaultSortingOrder, s.Manager.SortingOrder);
    }

    /// <summary>
    /// The backdrop comes up even though overlay is false, so it does not depend on that flag. The
    /// popup is only deactivated on closing, and the next Instance gives the same object.
    /// </summary>
    [Fact]
    public void The_message_popup_shows_its_texts_over_a_backdrop_and_its_close_button_hides_it()
    {
        using var host = new HeadlessHost();
        var popup = MessagePopup.Instance!;
        popup.Setup("Warning!", "No connection");
        bool hidden = false;
        popup.Show(null, () => hidden = true, overlay: false, isRenderCamera: false);
        host.RunSeconds(0.5f);
        Assert.Equal("Warning!", popup.titleText!.Text);
        Assert.Equal("No connection", popup.messageText!.Text);
        var manager = PopupManager.Instance!;
        Assert.True(manager.transparent!.ActiveSelf);
        Assert.Equal(StackedTemplates.PopupsSortOrder, manager.SortingOrder);

        // a press beside the panel lands on the backdrop, not on the game beneath
        var ui = host.Runtime.GetSystem<Inkblade.Engine.UI.UiSystem>();
        Assert.Same(manager.transparent, ui.Raycast(new System.Numerics.Vector2(20, 20)));

        // Single also checks that the popup has exactly one button, so the click cannot land on
        // another.
        var close = popup.GameObject.GetComponentsInChildren<Inkblade.Engine.UI.Button>().Single();
        host.Click(close.RectTransform.ScreenRect.Center);
        host.RunSeconds(0.3f);
        Assert.False(hidden); // a hide replaces the callback given at the show, and the button gives none
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.False(manager.transparent.ActiveSelf);
        Assert.Same(popup, MessagePopup.Instance); // kept for the next message
    }
}
