/*
 * Checks how a boss queues its actions, holds them while the match is stopped, drops them at death
 * and books damage. Held() starts boss level 5, enters the arena and puts the boss in the
 * do-nothing Inert state with an empty queue, so that only what a test adds can run afterwards.
 * Recording actions write their enter and exit, with the frame number, into a list they share with
 * the test, and the assertions read order and timing from it. The caller of Held() has to dispose
 * the game.
 */
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Enemies;

/// <summary>The boss base's queue, gates and damage rule, on the real Archer Demon held still by a state that does nothing.</summary>
public sealed class BossBaseTests
{
    sealed class Recording : AIAction
    {
        readonly Boss boss;
        readonly List<string> log;
        readonly string name;
        float left;
        public Recording(Boss boss, string name, float seconds, List<string> log) : base(boss)
        {
            this.boss = boss; this.name = name; left = seconds; this.log = log;
        }
        public override void OnActionEnter() => log.Add($"{name} enter @{Runtime.Current.Time.FrameCount}");
        /// <summary>
        /// Time passes here only through dt, so an action that is not updated keeps what is left of
        /// it and goes on from there.
        /// </summary>
        public override void UpdateLogic(float dt) { left -= dt; if (left <= 0f) ExitAction(); }
        public override void UpdatePhysic(float dt) { }
        /// <summary>
        /// The log line comes before FinishAction because finishing lets the next action enter, and
        /// its enter line has to follow this one.
        /// </summary>
        public override void ExitAction() { log.Add($"{name} exit @{Runtime.Current.Time.FrameCount}"); boss.FinishAction(); }
        public override void OnPause() { }
        public override void OnResume() { }
    }

    sealed class Inert : State
    {
        public int Entered;
        public Inert(Controller c) : base(c, "Inert") { }
        public override void EnterState() => Entered++;
        public override void UpdateLogic() { }
        public override void UpdatePhysic() { }
        public override void ExitState() { }
    }

    static (EnemyGame g, ArcherDemon boss) Held()
    {
        var g = new EnemyGame();
        g.PlayBoss(5);
        // past the level's intro, whose end sets the match running
        Assert.True(g.Host.RunUntil(() => !g.Level.IsCountingDown, 5f));
        g.EnterArena();
        var boss = (ArcherDemon)g.Arena!.bosses[0];
        // The state is swapped before the queue is drained, so the old state cannot add to the
        // queue behind the loop.
        boss.SwitchState(new Inert(boss));
        while (boss.queueAction.Count > 0) boss.FinishAction();
        return (g, boss);
    }

    [Fact]
    public void Queued_actions_run_one_at_a_time_the_next_entering_in_the_frame_the_head_exits()
    {
        var (g, boss) = Held();
        using var _ = g;
        var log = new List<string>();
        boss.AddAction(new Recording(boss, "a", 0.5f, log));
        boss.AddAction(new Recording(boss, "b", 0.5f, log));
        Assert.Single(log); // the first starts at once
        // 0.6 s is past a's 0.5 s but well short of b's end, so the log holds a's enter, a's exit
        // and b's enter.
        g.Host.RunSeconds(0.6f);
        Assert.Equal(3, log.Count);
        Assert.Equal(log[1].Split('@')[1], log[2].Split('@')[1]);
        Assert.StartsWith("b enter", log[2]);
    }

    [Fact]
    public void While_the_match_is_stopped_states_still_switch_but_no_action_advances()
    {
        var (g, boss) = Held();
        using var _ = g;
        var log = new List<string>();
        boss.AddAction(new Recording(boss, "a", 0.2f, log));
        // By now a has entered; the stop has to hold its 0.2 s countdown through a whole second.
        g.Gm.currentState = GAMESTATE.STOP;
        var inert = new Inert(boss);
        boss.SwitchState(inert);
        boss.SwitchState(inert); // switching to the running state exits and enters it again
        Assert.Equal(2, inert.Entered);
        g.Host.RunSeconds(1f);
        Assert.Single(log);
        g.Gm.currentState = GAMESTATE.RUNNING;
        g.Host.RunSeconds(0.3f);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_boss_dying_with_two_actions_queued_exits_the_head_once_and_never_enters_the_second()
    {
        var (g, boss) = Held();
        using var _ = g;
        var log = new List<string>();
        boss.AddAction(new Recording(boss, "a", 5f, log));
        boss.AddAction(new Recording(boss, "b", 5f, log));
        // No time runs between queueing and this blow, and both actions last 5 s, so a's exit can
        // only come from the death.
        boss.core.combat!.TakeDamage(new DamageInfo { damage = (int)boss.stats.currentHealth });
        Assert.Equal(new[] { "a enter", "a exit" }, log.Select(l => l.Split(" @")[0]));
        Assert.Empty(boss.queueAction);
        Assert.False(boss.isActive);
    }

    [Theory]
    [InlineData(0, false, 0f)]
    [InlineData(120, true, 0f)]  // a critical hit takes exactly its raw damage
    [InlineData(120, false, 0f)]
    [InlineData(500, false, 40f)] // a shield above 0 takes the whole hit, however large
    public void The_bosses_damage_rule_is_raw_and_pooled(int damage, bool crit, float shield)
    {
        var (g, boss) = Held();
        using var _ = g;
        var arena = g.Arena!;
        boss.stats.currentShield = shield;
        boss.stats.shield = shield;
        float health = boss.stats.currentHealth, pool = arena.currentHealth;
        boss.core.combat!.TakeDamage(new DamageInfo { damage = damage, isCrittical = crit });
        // The arena's pool pays the full damage even when the shield spares the boss: 500 against
        // a shield of 40 takes 500 from the pool and nothing from the boss's health.
        Assert.Equal(pool - damage, arena.currentHealth);
        Assert.Equal(shield > 0f ? health : health - damage, boss.stats.currentHealth);
    }
}
