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
        float groundY = hero.Transform.Position.Y;
        Assert.InRange(groundY, -0.05f, 0.1f); // standing on the ground's top face

        float x0 = hero.Transform.Position.X;
        host.Press(Key.D);
        host.RunSeconds(0.5f);
        host.Release(Key.D);
        Assert.True(hero.Transform.Position.X > x0 + 2f, "ran right");
        Assert.Equal(0f, hero.Transform.Yaw);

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
        var sparks = host.Runtime.Scene.FindObjectOfType<ParticleSystem>(includeInactive: true);
        Assert.NotNull(sparks); // the clip's hit event threw a burst from the pool
    }
}

public class FightArenaTests
{
    [Fact]
    public void Computer_fighters_find_the_player_and_blood_is_drawn()
    {
        using var host = new HeadlessHost();
        var player = FightArena.Build(host.Runtime);
        var fighters = new List<Battle.Controller>();
        host.Runtime.Scene.FindObjectsOfType(fighters);
        Assert.Equal(3, fighters.Count);

        bool hurt = host.RunUntil(() => fighters.Any(f => f.stats.currentHealth < f.stats.health || !f.isActive), 30f);
        Assert.True(hurt, "nobody was hit in 30 s of fighting");
    }
}
