using Battle;
using Inkblade.Tests.Fighters;

namespace Inkblade.Tests.Match;

public sealed class SkinPassiveMatchTests
{
    [Fact]
    public void An_invincibility_skin_holds_its_time_once_below_the_threshold_and_again_only_after_a_respawn()
    {
        // the player in Frost on the first single level; its rivals stand aside, so that only the test's blows land
        using var g = new MatchGame(authoredLevels: true, splash: false);
        g.ToLobby();
        DataManager.currentSkin = "Frost";
        g.Click(g.Menu.playSingle);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 15f), "the level never ran");
        foreach (var rival in g.Level.enemies) rival.GameObject.SetActive(false);
        var me = PlayerManager.Instance!.playerController;
        var data = me.core.skinPassive!.Data!;
        Assert.Equal(PassiveName.HyperMuteki, data.passiveName);
        float below = me.stats.health * data.valueTrigger / 100f - 1f;
        // what a blow takes, from the shield first
        float Blow()
        {
            float before = me.stats.currentHealth + me.stats.currentShield;
            me.core.combat!.TakeDamage(Arena.HitBy(null, damage: 10, stunTime: 0f, stunForce: 0f, trueDmg: true));
            return before - me.stats.currentHealth - me.stats.currentShield;
        }

        me.stats.currentHealth = below;
        g.Host.RunFrames(1);
        Assert.True(me.isInvincible && me.shieldFX!.ActiveSelf);
        float shield = me.stats.currentShield;
        Assert.True(shield > 0f);
        g.Host.RunSeconds(data.timer - 0.2f);
        Assert.Equal(0f, Blow());

        // its time is up though the health stays below: blows land again, and neither shield nor invincibility return
        g.Host.RunSeconds(0.3f);
        Assert.False(me.shieldFX!.ActiveSelf);
        Assert.True(Blow() > 0f);
        shield = me.stats.currentShield;
        for (int i = 0; i < 120; i++)
        {
            g.Host.RunFrames(1);
            Assert.False(me.isInvincible, $"invincible again {i + 1} frames on");
        }
        Assert.Equal(shield, me.stats.currentShield);

        // a death and a respawn reset the passive
        // (the shield takes a whole blow, so the second one kills)
        for (int i = 0; i < 2; i++) me.core.combat!.TakeDamage(Arena.HitBy(null, damage: 100_000, trueDmg: true));
        Assert.False(me.isActive);
        Assert.True(g.RunUntil(() => me.isActive && !me.isInvincible, 10f), "no respawn");
        me.stats.currentHealth = below;
        g.Host.RunFrames(1);
        Assert.True(me.isInvincible && me.shieldFX!.ActiveSelf);
        Assert.Equal(0f, Blow());
    }
}
