using GamePlugins;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Foundation;

public class StackedScreenTests
{
    public class HookScreen<T> : SingletonScreen<T> where T : HookScreen<T>
    {
        public readonly List<string> Hooks = new();
        public override void onEnableControl() => Hooks.Add("enable");
        public override void onDisableControl() => Hooks.Add("disable");
    }

    public sealed class ScrA : HookScreen<ScrA> { }
    public sealed class ScrB : HookScreen<ScrB> { }
    public sealed class Listed : SingletonScreen<Listed> { }

    /// <summary>Replaces the base's creation step without calling it.</summary>
    public sealed class SkipsBase : BaseScreen
    {
        protected override void Awake() { }
    }

    sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        ScreenManager? _manager;

        public ScreenManager Manager => _manager ??= ScreenManager.Instance!;

        public void Template<T>(float show, float hide, bool cache) where T : BaseScreen, new()
        {
            string path = "Test/" + typeof(T).Name;
            var rt = Host.Runtime;
            rt.Templates.Register(path, () => Build<T>(rt, show, hide, cache));
            Manager.prefabs.Add(new TemplateRef(path, typeof(T)));
        }

        public static GameObject Build<T>(Runtime rt, float show, float hide, bool cache) where T : BaseScreen, new()
        {
            var go = new GameObject(rt, typeof(T).Name);
            RectTransform.Ensure(go).Stretch();
            go.SetActive(false);
            var screen = go.AddComponent<T>();
            go.AddComponent<ClipPlayer>();
            if (show > 0) screen.showAnimationClip = new UiClip(typeof(T).Name + "Show").Scale(go.Transform, 0.9f, 1f, 0f, show);
            if (hide > 0) screen.hideAnimationClip = new UiClip(typeof(T).Name + "Hide").Scale(go.Transform, 1f, 0.9f, 0f, hide);
            screen.isCache = cache;
            return go;
        }

        public BaseScreen[] Stack => Manager.screenStacks.Reverse().ToArray();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_new_screen_sends_the_current_one_to_the_background_after_its_hide_clip()
    {
        using var s = new Scene();
        s.Template<ScrA>(0.2f, 0.3f, cache: true);
        s.Template<ScrB>(0.2f, 0.2f, cache: true);
        var a = ScrA.Instance!;
        a.Show(true, null, null);
        s.Host.RunSeconds(0.4f);
        Assert.Equal(new[] { "enable" }, a.Hooks); // the show's end hands the controls over

        var b = ScrB.Instance!;
        b.Show(false, null, null);
        Assert.Equal(ScreenStatus.Background, a.screenStatus);
        Assert.Equal("disable", a.Hooks[^1]);
        Assert.True(a.GameObject.ActiveSelf); // its hide clip plays first
        Assert.True(a.isAniHide);
        Assert.Same(b, s.Manager.currentScreen);
        Assert.Equal(new BaseScreen[] { a, b }, s.Stack);
        s.Host.RunSeconds(0.35f);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(new BaseScreen[] { a, b }, s.Stack);
        Assert.True(a.Transform.GetSiblingIndex() < b.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Finishing_the_current_screen_brings_back_the_one_below_animated_only_if_its_hide_was()
    {
        using var s = new Scene();
        s.Template<ScrA>(0.2f, 0.3f, cache: true);
        s.Template<ScrB>(0.2f, 0.2f, cache: false);
        var a = ScrA.Instance!;
        a.Show(true, null, null);
        s.Host.RunSeconds(0.4f);
        var b = ScrB.Instance!;
        b.Show(false, null, null);
        s.Host.RunSeconds(0.4f);

        bool finished = false;
        b.Finish(true, () => finished = true); // shown without animation: no hide clip plays
        Assert.True(finished);
        Assert.True(b.IsDestroyed);
        Assert.Equal(new BaseScreen[] { a }, s.Stack);
        Assert.Same(a, s.Manager.currentScreen);
        Assert.Equal(ScreenStatus.Foreground, a.screenStatus);
        Assert.True(a.isAniShow); // its last hide played a clip
        Assert.True(a.screenanimation!.IsPlayingClip("ScrAShow"));
        Assert.True(a.GameObject.ActiveSelf);

        // a screen whose hide played no clip comes back without one
        s.Template<Listed>(0.2f, 0.2f, cache: true);
        var c = Listed.Instance!;
        c.Show(false, null, null);
        s.Host.RunSeconds(0.5f);
        c.Finish(false, null);
        Assert.Contains(c, s.Manager.cacheScreen);
        Assert.False(c.GameObject.ActiveSelf);
    }

    [Fact]
    public void Finishing_a_background_screen_only_marks_it_and_leaves_it_on_the_stack()
    {
        using var s = new Scene();
        s.Template<ScrA>(0, 0, cache: true);
        s.Template<ScrB>(0, 0, cache: true);
        var a = ScrA.Instance!;
        a.Show(false, null, null);
        ScrB.Instance!.Show(false, null, null);
        a.Hooks.Clear();
        bool called = false;
        a.Finish(false, () => called = true);
        Assert.Equal(ScreenStatus.Destroy, a.screenStatus);
        Assert.Equal(new[] { "disable" }, a.Hooks);
        Assert.False(called);
        Assert.Equal(new BaseScreen[] { a, ScrB.Instance }, s.Stack);
        Assert.NotNull(a.hideCompletedCallback); // kept for when it is shown and finished again
    }

    [Fact]
    public void At_time_scale_zero_a_hide_with_a_clip_completes_at_once()
    {
        using var s = new Scene();
        s.Template<ScrA>(0.2f, 0.5f, cache: true);
        s.Template<ScrB>(0, 0, cache: true);
        var a = ScrA.Instance!;
        a.Show(true, null, null);
        s.Host.RunSeconds(0.4f);
        s.Host.Runtime.Time.TimeScale = 0f;
        ScrB.Instance!.Show(false, null, null);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(a.isAniHide);
    }

    [Fact]
    public void Only_the_first_active_screen_of_the_template_starts_active_and_all_are_listed_once()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Templates.Register(ScreenManager.ResourcePath, () =>
        {
            var canvas = UiFactory.CreateCanvas(rt, "ScreenManager");
            canvas.GameObject.SetActive(false);
            var parent = UiFactory.CreateRect(canvas.Transform, "Screens");
            var first = Scene.Build<Listed>(rt, 0, 0, false);
            var second = Scene.Build<Listed>(rt, 0, 0, false);
            var third = Scene.Build<ScrA>(rt, 0, 0, false);
            foreach (var go in new[] { first, second, third }) go.Transform.SetParent(parent.Transform, false);
            first.SetActive(true);
            third.SetActive(true);
            var m = canvas.GameObject.AddComponent<ScreenManager>();
            m.parent = parent.Transform;
            m.canvas = canvas;
            return canvas.GameObject;
        });
        var manager = ScreenManager.Instance!;
        Assert.Equal("[" + ScreenManager.ResourcePath + "]", manager.Name);
        var children = Enumerable.Range(0, 3).Select(i => manager.parent.GetChild(i).GameObject).ToArray();
        Assert.Equal(new[] { true, false, false }, children.Select(c => c.ActiveSelf));
        Assert.Equal(3, manager.ExistScreen.Count);

        host.RunFrames(1); // the active one shows itself at its first frame
        var listedFirst = children[0].GetComponent<Listed>()!;
        Assert.Same(listedFirst, manager.currentScreen);
        Assert.True(listedFirst.isCallShow);

        var handed = Listed.Instance!;
        Assert.Same(listedFirst, handed);
        Assert.Equal(2, manager.ExistScreen.Count);
        Assert.Same(handed, Listed.Instance);
        GameObject.DestroyImmediate(handed.GameObject);
        Assert.Same(children[1].GetComponent<Listed>(), Listed.Instance);
        Assert.Single(manager.ExistScreen);
    }

    [Fact]
    public void A_screen_that_skips_the_base_creation_step_fails_its_flow_check_at_its_first_frame()
    {
        using var host = new HeadlessHost();
        var manager = ScreenManager.Instance!;
        using var log = new LogCapture("skipping-screen", LogLevel.Error, thisThread: true);
        var go = new GameObject(host.Runtime, "skipping-screen");
        go.Transform.SetParent(manager.parent, false);
        var bad = go.AddComponent<SkipsBase>();
        var good = new GameObject(host.Runtime, "good-screen").AddComponent<TmpScreen>();
        host.RunFrames(1);
        Assert.False(bad.isCallShow); // stopped before it could show itself
        Assert.True(good.isCallShow);
        host.RunSeconds(1f); // the check again, 0.5 s after the show's end
        Assert.Contains("Screen flow is incorrect", Assert.Single(log.Errors));
    }

    [Fact]
    public void No_template_of_the_type_makes_no_screen()
    {
        using var s = new Scene();
        int before = s.Manager.parent.ChildCount;
        Assert.Null(ScrB.Instance);
        Assert.Null(ScreenManager.CreateNewInstance<ScrB>());
        Assert.Equal(before, s.Manager.parent.ChildCount);
        Assert.NotNull(TmpScreen.Instance);
    }
}
