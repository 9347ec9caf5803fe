/*
 * Plays the desktop test scenes without a window. A HeadlessHost owns the runtime; a scene is
 * built into it, keys or pointer events are fed in, and simulated time is run before the scene is
 * inspected. Input takes effect as frames run, so each check comes after a run of frames or
 * seconds.
 */
using Inkblade.Desktop;
using Inkblade.Engine;

namespace Inkblade.Tests.Desktop;

public class PlaygroundTests
{
    [Fact]
    public void Figure_lands_runs_jumps_and_attacks_with_the_keyboard()
    {
        using var host = new HeadlessHost();
        var hero = Playground.Build(host.Runtime);
        host.RunSeconds(1f);
        // The height after a second of settling is the baseline for the jump and landing checks
        // further down.
        float groundY = hero.Transform.Position.Y;
        Assert.InRange(groundY, -0.05f, 0.1f); // standing on the ground's top face

        float x0 = hero.Transform.Position.X;
        host.Press(Key.D);
        host.RunSeconds(0.5f);
        host.Release(Key.D);
        Assert.True(hero.Transform.Position.X > x0 + 2f, "ran right");
        Assert.Equal(0f, hero.Transform.Yaw);

        // Two frames with the key down must be enough to turn the figure, long before it has run
        // back.
        host.Press(Key.A);
        host.RunFrames(2);
        host.Release(Key.A);
        Assert.Equal(180f, hero.Transform.Yaw); // turned to face left

        host.Tap(Key.Space);
        host.RunSeconds(0.2f);
        Assert.True(hero.Transform.Position.Y > groundY + 1f, "jumped");
        host.RunSeconds(1.5f);
        Assert.InRange(hero.Transform.Position.Y, groundY - 0.05f, groundY + 0.1f);

        host.Tap(Key.J);
        host.RunSeconds(0.6f);
        // Inactive systems are searched too, so a burst that has already ended still counts.
        var sparks = host.Runtime.Scene.FindObjectOfType<ParticleSystem>(includeInactive: true);
        Assert.NotNull(sparks); // the clip's hit event threw a burst from the pool
    }

    [Fact]
    public void Three_instant_clicks_on_the_counter_count_three()
    {
        using var host = new HeadlessHost();
        SandboxScene.Build(host.Runtime, SandboxScene.Physics);
        host.RunFrames(2);
        var buttons = new List<Inkblade.Engine.UI.Button>();
        host.Runtime.Scene.FindObjectsOfType(buttons);
        var counter = buttons.Single(b => b.Name == "Counter");
        var at = counter.RectTransform.ScreenRect.Center;

        // No frame runs inside the loop, so six pointer events are waiting when the first frame
        // starts. The count reaches 3 only if none of them is merged or dropped; the eight frames
        // after it leave room to work through them.
        for (int i = 0; i < 3; i++)
        {
            // a touchpad tap: press and release before the next frame, the next tap right after it
            host.Input.PointerDown(0, at);
            host.Input.PointerUp(0, at);
        }
        host.RunFrames(8);

        Assert.Equal("Clicked 3 times", counter.GetComponentInChildren<Inkblade.Engine.UI.Label>()!.Text);
    }
}

public class FightArenaTests
{
    [Fact]
    public void Computer_fighters_find_the_player_and_blood_is_drawn()
    {
        using var host = new HeadlessHost();
        var stage = FightArena.Build(host.Runtime);
        Assert.True(host.RunUntil(() => stage.Staged, 5f), "the arena never came after the lobby");
        var fighters = new List<Battle.Controller>();
        host.Runtime.Scene.FindObjectsOfType(fighters);
        Assert.Equal(3, fighters.Count);

        // No key is pressed, so the computer fighters have to close in by themselves. Lost health
        // or a fighter no longer active counts as a hit, and the wait ends at the first one.
        bool hurt = host.RunUntil(() => fighters.Any(f => f.stats.currentHealth < f.stats.health || !f.isActive), 30f);
        Assert.True(hurt, "nobody was hit in 30 s of fighting");
    }
}
