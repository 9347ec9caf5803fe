using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Foundation;

namespace Inkblade.Tests.Foundation;

public class HudWidgetTests
{
    static (FillBar bar, Image main, Image shrink) NewFillBar(HeadlessHost host, float shrinkTime)
    {
        var go = new GameObject(host.Runtime, "bar");
        var bar = go.AddComponent<FillBar>();
        bar.fillbar = UiFactory.CreateImage(go.Transform, "fill", Color.White);
        bar.shrinkBar = UiFactory.CreateImage(go.Transform, "shrink", Color.White);
        bar.lifeCountTxt = UiFactory.CreateLabel(go.Transform, "lives", "");
        bar.shrinkTime = shrinkTime;
        bar.InitializeBar(false);
        return (bar, bar.fillbar, bar.shrinkBar);
    }

    /// <summary>Frames until the value leaves <paramref name="from"/>, at most <paramref name="max"/>.</summary>
    static int FramesUntilMoved(HeadlessHost host, Func<float> value, float from, int max)
    {
        for (int i = 1; i <= max; i++)
        {
            host.RunFrames(1);
            if (value() != from) return i;
        }
        return -1;
    }

    [Fact]
    public void The_shrink_bar_waits_out_its_pause_then_closes_a_tenth_of_the_gap_each_frame()
    {
        using var host = new HeadlessHost();
        var (bar, main, shrink) = NewFillBar(host, 0.5f);
        bar.UpdateFillBar(0.4f);
        Assert.Equal(0.4f, main.FillAmount);
        host.RunFrames(29);
        Assert.Equal(1f, shrink.FillAmount);
        Assert.InRange(FramesUntilMoved(host, () => shrink.FillAmount, 1f, 3), 1, 2); // 0.5 s at 60 frames a second
        Assert.Equal(0.94f, shrink.FillAmount, 5);
        host.RunFrames(1);
        Assert.Equal(0.886f, shrink.FillAmount, 5);

        // gains are followed the same way
        bar.shrinkTime = 0f;
        bar.UpdateFillBar(1f);
        host.RunFrames(1);
        Assert.Equal(0.886f + (1f - 0.886f) * 0.1f, shrink.FillAmount, 5);
    }

    [Fact]
    public void A_second_hit_during_the_pause_restarts_the_whole_pause()
    {
        using var host = new HeadlessHost();
        var (bar, _, shrink) = NewFillBar(host, 0.5f);
        bar.UpdateFillBar(0.6f);
        host.RunFrames(20);
        bar.UpdateFillBar(0.3f);
        host.RunFrames(29);
        Assert.Equal(1f, shrink.FillAmount);
        Assert.InRange(FramesUntilMoved(host, () => shrink.FillAmount, 1f, 3), 1, 2);
        Assert.Equal(0.93f, shrink.FillAmount, 5);
    }

    [Fact]
    public void A_bar_set_up_with_animation_shows_and_fills_both_bars_over_a_second()
    {
        using var host = new HeadlessHost();
        var (bar, main, shrink) = NewFillBar(host, 0.5f);
        bar.Setup();
        Assert.Equal(0f, main.FillAmount);
        Assert.Equal(0f, shrink.FillAmount);
        bar.Deactive();
        Assert.False(bar.GameObject.ActiveSelf);

        bar.UpdateFillBar(0.2f); // leaves a pause behind that the set-up clears
        bar.InitializeBar(true);
        Assert.True(bar.GameObject.ActiveSelf);
        Assert.Equal(0f, bar.shrinkTimer);
        host.RunSeconds(0.5f);
        Assert.InRange(main.FillAmount, 0.3f, 0.9f);
        host.RunSeconds(0.55f);
        Assert.Equal(1f, main.FillAmount);
        Assert.Equal(1f, shrink.FillAmount, 4);

        bar.UpdateLife(3);
        Assert.Equal("3", bar.lifeCountTxt!.Text);
    }

    static SpriteBar NewSpriteBar(HeadlessHost host, int pips)
    {
        var go = new GameObject(host.Runtime, "world bar");
        var bar = go.AddComponent<SpriteBar>();
        var fill = new GameObject(host.Runtime, "fill");
        fill.Transform.SetParent(go.Transform, false);
        fill.Transform.LocalScale = new Vector2(1f, 0.25f);
        new GameObject(host.Runtime, "fill drawer").Transform.SetParent(fill.Transform, false);
        fill.Transform.GetChild(0).GameObject.AddComponent<ShapeRenderer>();
        var shrink = new GameObject(host.Runtime, "shrink");
        shrink.Transform.SetParent(go.Transform, false);
        shrink.AddComponent<ShapeRenderer>();
        bar.fillbar = fill.Transform;
        bar.shrinkBar = shrink.Transform;
        bar.listColor = new List<UiSprite> { UiSprite.Solid("mine", new Color(0, 0, 1)), UiSprite.Solid("theirs", new Color(1, 0, 0)) };
        bar.lifeObjs = Enumerable.Range(0, pips).Select(i => (GameObject?)new GameObject(host.Runtime, "pip" + i)).ToArray();
        return bar;
    }

    [Fact]
    public void A_world_bar_takes_its_value_as_horizontal_scale_with_team_colours_and_life_pips()
    {
        using var host = new HeadlessHost();
        var bar = NewSpriteBar(host, 3);
        bar.GameObject.SetActive(false);
        bar.UpdateBar(-0.2f);
        Assert.True(bar.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(0f, 0.25f), bar.fillbar!.LocalScale);
        bar.UpdateBar(0.7f);
        Assert.Equal(0.7f, bar.fillbar.LocalScale.X);

        bar.SetupColor(false);
        Assert.Equal(new Color(1, 0, 0), bar.fillbar.GetChild(0).GameObject.GetComponent<ShapeRenderer>()!.Color);
        Assert.Equal(new Color(1, 0, 0), bar.shrinkBar!.GameObject.GetComponent<ShapeRenderer>()!.Color);
        bar.SetupColor(true);
        Assert.Equal(new Color(0, 0, 1), bar.shrinkBar.GameObject.GetComponent<ShapeRenderer>()!.Color);

        bar.UpdateLife(2);
        Assert.Equal(new[] { true, true, false }, bar.lifeObjs.Select(p => p!.ActiveSelf));

        bar.Setup();
        Assert.Equal(new Vector2(0f, 1f), bar.fillbar.LocalScale);
        Assert.Equal(new Vector2(0f, 1f), bar.shrinkBar.LocalScale);
    }

    [Fact]
    public void A_world_bars_shrink_band_trails_its_value()
    {
        using var host = new HeadlessHost();
        var bar = NewSpriteBar(host, 0);
        bar.shrinkTime = 0.1f;
        bar.shrinkBar!.LocalScale = Vector2.One;
        bar.UpdateBar(0.5f);
        host.RunFrames(5);
        Assert.Equal(1f, bar.shrinkBar.LocalScale.X);
        Assert.InRange(FramesUntilMoved(host, () => bar.shrinkBar.LocalScale.X, 1f, 4), 1, 3); // 6 frames, give or take rounding
        Assert.Equal(0.95f, bar.shrinkBar.LocalScale.X, 5);
        Assert.Equal(1f, bar.shrinkBar.LocalScale.Y);
    }

    sealed class CoinScene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly CoinFx Fx;
        public readonly Image Flash;
        public readonly RectTransform Target;
        public readonly List<string> Sounds = new();

        public CoinScene(int coins)
        {
            var rt = Host.Runtime;
            GameSounds.CreateManager(rt);
            rt.GetSystem<AudioSystem>().EffectStarted += e => Sounds.Add(e.Clip.Name + "@" + e.Volume.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            var canvas = UiFactory.CreateCanvas(rt, "hud");
            Target = UiFactory.CreateRect(canvas.Transform, "coin counter");
            Target.Place(UiFactory.TopRight, new Vector2(-138, -67), new Vector2(80, 40));
            Flash = UiFactory.CreateImage(canvas.Transform, "coin fx", new Color(1, 0.9f, 0.3f, 0f));
            Flash.GameObject.SetActive(false);
            Fx = Flash.GameObject.AddComponent<CoinFx>();
            Fx.range = 100f;
            Fx.moveTime = 0.4f;
            Fx.delayTime = 0.1f;
            Fx.endPos = Target.Transform;
            for (int i = 0; i < coins; i++)
            {
                var coin = UiFactory.CreateImage(Flash.Transform, "coin" + i, Color.White, UiSprite.Icon("coin", UiGlyph.Coin, Color.White));
                coin.GameObject.SetActive(false);
            }
            Flash.GameObject.SetActive(true);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_coin_burst_calls_back_once_per_coin_as_each_lands_on_the_counter()
    {
        using var s = new CoinScene(8);
        int landed = 0;
        float first = -1f;
        s.Fx.PlayFx(() => { landed++; if (first < 0) first = s.Host.Runtime.Time.Time; });
        s.Host.RunSeconds(0.45f);
        Assert.Empty(s.Sounds);
        s.Host.RunSeconds(0.1f);
        Assert.Equal(new[] { "eff_coin_ui@0.8" }, s.Sounds);
        var coins = Enumerable.Range(0, 8).Select(i => s.Flash.Transform.GetChild(i)).ToArray();
        Assert.All(coins, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.All(coins, c => Assert.InRange(MathF.Abs(c.LocalPosition.X), 0f, 100f));

        s.Host.RunSeconds(0.2f);
        Assert.InRange(s.Flash.Alpha, 0.1f, 0.7f); // flashing up to 0.7

        Assert.True(s.Host.RunUntil(() => landed == 8, 3f));
        // 0.5 s wait, the pop, the pause and the flight; pops start up to 0.3 s apart
        Assert.InRange(first, 0.5f + 0.4f + 0.1f + 0.4f - 0.02f, 0.5f + 0.3f + 0.9f + 0.05f);
        Assert.All(coins, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.All(coins, c => Assert.True(Vector2.Distance(c.Position, s.Target.Transform.Position) < 0.01f));
        Assert.Equal(8, s.Sounds.Count(n => n == "eff_collect_coin@0.8"));
        s.Host.RunSeconds(1f);
        Assert.Equal(0f, s.Flash.Alpha, 3);
        Assert.Equal(8, landed);
    }

    [Fact]
    public void An_inactive_coin_burst_does_nothing_and_never_calls_back()
    {
        using var s = new CoinScene(8);
        s.Fx.GameObject.SetActive(false);
        int landed = 0;
        s.Fx.PlayFx(() => landed++);
        s.Fx.GameObject.SetActive(true);
        s.Host.RunSeconds(3f);
        Assert.Equal(0, landed);
        Assert.Empty(s.Sounds);
    }

    static ItemTimer NewTimer(HeadlessHost host, float seconds)
    {
        var go = new GameObject(host.Runtime, "item timer");
        var timer = go.AddComponent<ItemTimer>();
        timer.timeLineText = UiFactory.CreateLabel(go.Transform, "time", "");
        timer.icon = UiFactory.CreateImage(go.Transform, "icon", Color.White);
        var sprite = UiSprite.Icon("burn", UiGlyph.Star, Color.White);
        timer.Setup(seconds, sprite);
        Assert.Same(sprite, timer.icon.Sprite);
        return timer;
    }

    [Fact]
    public void An_item_timer_shows_whole_seconds_modulo_a_minute_and_goes_when_time_is_up()
    {
        using var host = new HeadlessHost();
        var longOne = NewTimer(host, 65.5f);
        var shortOne = NewTimer(host, 3f);
        var shown = new List<string>();
        host.RunFrames(1);
        Assert.Equal("05", longOne.timeLineText!.Text);
        while (!shortOne.IsDestroyed && host.Runtime.Time.Time < 4f)
        {
            var t = shortOne.timeLineText!.Text;
            if (shown.Count == 0 || shown[^1] != t) shown.Add(t);
            host.RunFrames(1);
        }
        Assert.Equal(new[] { "02", "01", "00" }, shown);
        Assert.InRange(host.Runtime.Time.Time, 2.98f, 3.06f);
        Assert.False(longOne.IsDestroyed);

        longOne.Clean();
        host.RunFrames(1);
        Assert.True(longOne.IsDestroyed);
    }
}
