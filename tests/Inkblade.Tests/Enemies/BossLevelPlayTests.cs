using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Game.Platform;

namespace Inkblade.Tests.Enemies;

public sealed class BossLevelPlayTests
{
    [Fact]
    public void Stepping_into_the_arena_starts_the_boss_of_the_level()
    {
        using var g = new EnemyGame();
        g.PlayBoss(1);
        var arena = g.Arena!;
        Assert.Single(arena.bosses);
        g.EnterArena();
        Assert.True(arena.bosses[0].isActive);
    }
}
