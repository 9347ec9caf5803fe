/*
 * Checks ClipPlayer, which plays named UiClips made of scale, fade, active and event tracks on
 * game objects. Each test builds a popup with a player and a panel, adds a clip, plays it by name
 * and steps the host, by single frames or by long ones that jump over several track times. Clips
 * must be added before Play can find them. The tests read the animated values, the player's Time
 * and the OnFinished reports.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Tests.Drawing;

public class ClipPlayerTests
{
    /// <summary>
    /// Gives fade tracks something to write to: they change the alpha of Color and need only an
    /// IColorHolder.
    /// </summary>
    sealed class Panel : Component, IColorHolder
    {
        public Color Color { get; set; } = Color.White;
    }

    static (ClipPlayer player, Panel panel) Popup(HeadlessHost host)
    {
        var go = new GameObject(host.Runtime, "popup");
        var panel = go.AddComponent<Panel>();
        var player = go.AddComponent<ClipPlayer>();
        return (player, panel);
    }

    [Fact]
    public void Show_clip_starts_from_its_first_values_ends_exactly_and_reports_once()
    {
        using var host = new HeadlessHost();
        var (player, panel) = Popup(host);
        var t = player.Transform;
        int hits = 0;
        var show = new UiClip("PopupShow")
            .Scale(t, 0.5f, 1f, 0f, 0.3f, Ease.OutBack)
            .Fade(panel, 0f, 1f, 0.1f, 0.2f)
            .Event(0.2f, () => hits++);
        player.AddClip(show);
        var finished = new List<string>();
        player.OnFinished += finished.Add;

        // The length is where the last track ends: the scale at 0.3 s and the fade at 0.1 + 0.2 s.
        Assert.Equal(0.3f, player.GetClipLength("PopupShow"), 5);
        // A name that was not added has length 0, and Play answers false instead of throwing.
        Assert.Equal(0f, player.GetClipLength("PopupHide"));
        Assert.False(player.Play("PopupHide"));

        Assert.True(player.Play("PopupShow"));
        // the fade has not begun, yet it already shows its start value
        Assert.Equal(new Vector2(0.5f, 0.5f), t.LocalScale);
        Assert.Equal(0f, panel.Color.A);
        host.RunFrames(9);
        Assert.True(t.LocalScale.X > 1f, $"scale {t.LocalScale} at {player.Time}"); // back ease overshoots
        Assert.Equal(0.25f, panel.Color.A, 3); // a quarter into its 0.2 s
        host.Step(0.3f); // one long frame past the end
        Assert.Equal(Vector2.One, t.LocalScale);
        Assert.Equal(1f, panel.Color.A);
        Assert.Equal(1, hits);
        Assert.Equal(new[] { "PopupShow" }, finished);
        Assert.False(player.IsPlaying);
        host.RunFrames(10);
        Assert.Single(finished);
    }

    [Fact]
    public void Looping_clip_fires_its_event_once_per_pass_even_over_long_frames()
    {
        using var host = new HeadlessHost();
        var (player, _) = Popup(host);
        int ticks = 0;
        var counter = new GameObject(host.Runtime, "number");
        // The second argument of AddClip is the name Play looks for; the clip's own name, Zoom,
        // still answers in IsPlayingClip below.
        player.AddClip(new UiClip("Zoom", ClipWrap.Loop)
            .Scale(counter.Transform, 1.5f, 1f, 0f, 0.4f)
            .SetActive(counter, true, 0.1f)
            .Event(0.3f, () => ticks++), "TimCountDownZoom");
        Assert.True(player.Play("TimCountDownZoom"));
        // The track switches the object on at 0.1 s, so until then Play holds it off, although it
        // was active before.
        Assert.False(counter.ActiveSelf);
        host.Step(0.2f);
        Assert.True(counter.ActiveSelf);
        // One pass is 0.4 s, so the event is due at 0.3, 0.7 and 1.1 s, while these frames end at
        // 0.5, 0.8, 1.1 and 1.25 s.
        host.Step(0.3f);
        host.Step(0.3f);
        host.Step(0.3f);
        host.Step(0.15f); // 1.25 s: three passes over 0.3 s, one frame of 0.3 s jumping over the event
        Assert.Equal(3, ticks);
        Assert.True(player.IsPlayingClip("Zoom"));
        // 1.25 s less three passes of 0.4 s.
        Assert.Equal(0.05f, player.Time, 3);
        player.Stop();
        host.RunSeconds(1f);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Game_time_clip_waits_while_paused_and_a_real_time_one_does_not()
    {
        using var host = new HeadlessHost();
        var (player, panel) = Popup(host);
        player.AddClip(new UiClip("fade").Fade(panel, 1f, 0f, 0f, 0.5f));
        player.Play("fade");
        host.Runtime.Time.TimeScale = 0f;
        host.RunSeconds(1f);
        Assert.Equal(1f, panel.Color.A);
        // Switching to real time lets the clip already playing run on, though TimeScale is still
        // 0.
        player.RealTime = true;
        host.RunSeconds(1f);
        Assert.Equal(0f, panel.Color.A);
        Assert.False(player.IsPlaying);
    }

    [Theory]
    [InlineData(ClipWrap.Once)]
    [InlineData(ClipWrap.Loop)]
    public void An_event_at_the_end_that_replays_its_own_clip_starts_it_over(ClipWrap wrap)
    {
        using var host = new HeadlessHost();
        var (player, panel) = Popup(host);
        int ends = 0;
        var blink = new UiClip("Blink") { Wrap = wrap }.Fade(panel, 0f, 1f, 0f, 0.5f);
        // Only the first end replays; without the count the clip would start itself over at each
        // end and the test could not tell the two ends apart.
        blink.Event(0.5f, () => { if (++ends == 1) player.Play("Blink"); });
        player.AddClip(blink);
        var finished = new List<string>();
        player.OnFinished += finished.Add;

        player.Play("Blink");
        host.RunSeconds(0.55f);
        Assert.Equal(1, ends);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Time, 0f, 0.1f); // from the start again, not past the end
        // The replay takes the place of the finish, so the first pass is not reported even for a
        // clip that plays once.
        Assert.Empty(finished);

        // Now 1.05 s in all, enough for the restarted pass to reach its own end at 0.5 s.
        host.RunSeconds(0.5f);
        Assert.Equal(2, ends);
    }
}
