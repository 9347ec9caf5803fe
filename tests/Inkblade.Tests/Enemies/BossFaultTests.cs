/*
 * Plays single boss levels of the real game and checks one behaviour of a boss in each test. A
 * test starts a level with PlayBoss, mostly makes the player sturdy enough to last, and enters the
 * arena to set the fight going. It then either lets the boss act by itself, or puts it in
 * InertAfter, empties its queue and adds the one action under test. Outcomes are read from the
 * hits on the player, the boss's position and queue, and the arena's health pool.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace Inkblade.Tests.Enemies;

/// <summary>The bosses' mended faults, each in its own boss level of the real game.</summary>
public sealed class BossFaultTests
{
    static DamageInfo Blow(int damage) => new() { damage = damage, hitDirection = new Vector2(1f, 0f) };

    /// <summary>
    /// IsType accepts the exact type only, so a level whose first boss is another one fails here
    /// and not later in a confusing way.
    /// </summary>
    static T Boss<T>(EnemyGame g) where T : Boss => Assert.IsType<T>(g.Arena!.bosses[0]);

    [Fact]
    public void The_fox_does_not_fight_before_the_player_has_entered_the_arena()
    {
        using var g = new EnemyGame();
        g.PlayBoss(3);
        var fox = Boss<NineTailFox>(g);
        float health = g.Fighter.stats.currentHealth;
        // The player is not moved, so the fox gets four seconds in which it could start too early;
        // the unchanged health shows that nothing struck either.
        g.Host.RunSeconds(4f);
        Assert.False(fox.isActive);
        Assert.Empty(fox.queueAction);
        Assert.Equal(health, g.Fighter.stats.currentHealth);
        g.EnterArena();
        Assert.True(fox.isActive);
    }

    [Fact]
    public void The_bears_rage_ends_so_its_queue_never_fills_and_a_fallen_bear_takes_no_more_hits()
    {
        using var g = new EnemyGame();
        g.PlayBoss(4);
        g.MakePlayerSturdy();
        var bear = Boss<Bear>(g);
        g.EnterArena();
        int most = 0;
        bool emptied = false;
        // Goes frame by frame for twelve seconds at 60 frames each, since a look at the end alone
        // would miss both the queue's peak and the moment it ran empty.
        for (int i = 0; i < 60 * 12; i++)
        {
            g.Host.RunFrames(1);
            most = Math.Max(most, bear.queueAction.Count);
            // The test for most > 0 keeps the empty queue before the first action from passing as
            // a rage that ended.
            emptied |= most > 0 && bear.queueAction.Count == 0;
        }
        Assert.Equal(1, most);
        Assert.True(emptied, "the rage never ended");

        var arena = g.Arena!;
        bear.core.combat!.TakeDamage(Blow((int)bear.stats.currentHealth + 10));
        Assert.False(bear.isActive);
        // Read after the fatal blow, so its 10 points of excess play no part and only the four
        // later blows are judged.
        float pool = arena.currentHealth;
        for (int i = 0; i < 4; i++) bear.core.combat!.TakeDamage(Blow(100));
        Assert.Equal(pool, arena.currentHealth);
    }

    [Theory]
    [InlineData(49, 1)] // a single arrow
    [InlineData(50, 3)] // a volley
    public void The_archer_demons_roll_looses_one_arrow_or_a_volley_of_three_at_the_player(int roll, int arrows)
    {
        using var g = new EnemyGame();
        g.PlayBoss(5);
        g.MakePlayerSturdy();
        var archer = Boss<ArcherDemon>(g);
        g.EnterArena();
        var shots = new List<string>();
        // The arrows are counted by their sound, so the game's sound player is replaced by one
        // that logs clip names.
        AudioManager.Instance!.soundPlayer = new Shots(shots);
        // Facing serves as the sign of x, which puts the player eight units in front of the archer
        // whichever way it looks.
        g.PlacePlayer(archer.Transform.Position + new Vector2(archer.Facing * 8f, 0f));
        g.Host.RunFrames(2);
        while (archer.queueAction.Count > 0) archer.FinishAction();
        // Set after the queue is drained and right before the switch, so the scripted roll goes to
        // this decision and is not used up by an earlier one.
        g.Runtime.Random = new ScriptedRolls(roll);
        archer.SwitchState(archer.attackState);
        // the shot's clip, then its recovery: nothing more is loosed until the next decision
        var hits = g.HitTimes(2.5f);
        // The sound is heard for an arrow that misses as well, so this counts arrows loosed; that
        // at least one reached the player is checked separately.
        Assert.Equal(arrows, shots.Count(s => s == "eff_bow_shot"));
        Assert.NotEmpty(hits);
    }

    sealed class Shots : IEffectPlayer
    {
        readonly List<string> _log;
        public Shots(List<string> log) => _log = log;
        public void PlayOneShot(AudioClip clip, float volume) => _log.Add(clip.Name);
        public void Stop() { }
    }

    [Fact]
    public void The_archer_demon_shoots_the_player_and_once_fallen_takes_no_more_hits()
    {
        using var g = new EnemyGame();
        g.PlayBoss(5);
        g.MakePlayerSturdy();
        var archer = Boss<ArcherDemon>(g);
        g.EnterArena();
        Assert.True(g.HitsOnPlayer(8f) >= 1, "no arrow landed");
        var arena = g.Arena!;
        archer.core.combat!.TakeDamage(Blow((int)archer.stats.currentHealth));
        float pool = arena.currentHealth;
        archer.core.combat!.TakeDamage(Blow(100));
        Assert.Equal(pool, arena.currentHealth);
        // an arrow already loosed may still land; no new one is
        g.Host.RunSeconds(2f);
        Assert.Equal(0, g.HitsOnPlayer(4f));
    }

    [Fact]
    public void A_boss_felled_in_the_air_stops_its_jump_and_lands_no_slash()
    {
        using var g = new EnemyGame();
        g.PlayBoss(1);
        g.MakePlayerSturdy();
        var boss = Boss<Executioner>(g);
        g.EnterArena();
        boss.SwitchState(new InertAfter(boss));
        while (boss.queueAction.Count > 0) boss.FinishAction();
        g.PlacePlayer(new Vector2(2f, 0.5f));
        boss.AddAction(new JumpingAttackAction(boss, g.Fighter.Transform, 0f));
        // The wait has to end while the boss is still in the air, which the height check below
        // confirms. If the jump's timing changes, this is the number to adjust.
        g.Host.RunSeconds(0.9f);
        var inAir = boss.Transform.Position;
        Assert.True(inAir.Y > 1.5f);
        float health = g.Fighter.stats.currentHealth;
        boss.core.combat!.TakeDamage(Blow((int)boss.stats.currentHealth));
        Assert.Empty(boss.queueAction);
        g.Host.RunSeconds(2f);
        // it drops where it was; the tween no longer carries it toward the player
        Assert.Equal(inAir.X, boss.Transform.Position.X, 1);
        Assert.Equal(health, g.Fighter.stats.currentHealth);
    }

    [Fact]
    public void The_hornets_teleport_slide_stands_still_while_the_match_is_paused()
    {
        using var g = new EnemyGame();
        g.PlayBoss(6);
        g.MakePlayerSturdy();
        var hornet = Boss<HornetRequiem>(g);
        g.EnterArena();
        hornet.SwitchState(new InertAfter(hornet));
        while (hornet.queueAction.Count > 0) hornet.FinishAction();
        g.PlacePlayer(new Vector2(-12f, 0.5f));
        var tp = new HRTeleportAttackAction(hornet, g.Fighter.Transform);
        hornet.AddAction(tp);
        // The pause has to fall within the slide, which runs in state 3; pausing sooner would not
        // show whether the slide itself stops.
        Assert.True(g.Host.RunUntil(() => tp.State == 3, 3f));
        g.Gm.PauseGame();
        float x = hornet.Transform.Position.X;
        g.Host.RunSeconds(0.6f);
        // Compared without any tolerance, so the slightest drift during the pause fails. The
        // opposite check after resuming proves that the slide still had way to go, and that it was
        // the pause that held it.
        Assert.Equal(x, hornet.Transform.Position.X);
        g.Gm.ResumeGame();
        g.Host.RunSeconds(0.6f);
        Assert.NotEqual(x, hornet.Transform.Position.X);
    }

    [Fact]
    public void A_boss_whose_view_misses_the_player_in_its_arena_does_not_idle_for_ever()
    {
        using var g = new EnemyGame();
        g.PlayBoss(6);
        g.MakePlayerSturdy();
        var hornet = Boss<HornetRequiem>(g);
        // Shrunk before the arena is entered, so the hornet has no chance to find the player with
        // its usual view first. The null target below confirms the setup.
        hornet.viewSize = new Vector2(0.5f, 0.5f);
        g.EnterArena();
        Assert.Null(hornet.FirstTarget());
        Assert.True(g.Host.RunUntil(() => !ReferenceEquals(hornet.CurrentState, hornet.idleState), 2f), "it stood idle");
    }

    [Fact]
    public void The_crows_charge_hits_a_fighter_once_per_push()
    {
        using var g = new EnemyGame();
        g.PlayBoss(8);
        g.MakePlayerSturdy();
        var crow = Boss<ScaryCrow>(g);
        g.EnterArena();
        crow.SwitchState(new InertAfter(crow));
        while (crow.queueAction.Count > 0) crow.FinishAction();
        g.PlacePlayer(crow.Transform.Position + new Vector2(-1.5f, 0f));
        crow.stats.damage = 100;
        crow.AddAction(new ScaryCrowChargeAction(crow, g.Fighter.Transform));
        Assert.Equal(1, g.HitsOnPlayer(3f));
    }

    [Fact]
    public void The_beam_hurts_as_far_as_it_is_drawn_and_each_fighter_once_a_firing()
    {
        using var g = new EnemyGame();
        g.PlayBoss(3);
        g.MakePlayerSturdy();
        var fox = Boss<NineTailFox>(g);
        var beam = fox.animator.beam!;
        g.PlacePlayer(new Vector2(-10f, 0.5f));
        beam.Transform.Position = new Vector2(-16f, 1f);
        beam.ActiveBeam(new Vector3(1f, 0f, 0f), new DamageInfo { damage = 50 });
        // The player stands 6 units along the beam, from x -16 to x -10. The beam is not switched
        // off during this half second, and still the count must be one.
        Assert.Equal(1, g.HitsOnPlayer(0.5f));
        // the right wall stops it; the drawn end is where the damage ends
        Assert.Equal(20f - -16f, beam.Reach, 0);
        // Point 1 of the line is its far end: -16 plus a reach of about 36 puts it at the wall
        // near x 20.
        Assert.Equal(beam.Transform.Position.X + beam.Reach, beam.line!.GetPosition(1).X, 2);

        // nothing blocks it upward: it reaches its full length and is drawn so
        beam.ActiveBeam(new Vector3(0f, 1f, 0f), new DamageInfo { damage = 50 });
        g.Host.RunFrames(2);
        Assert.Equal(beam.rayLength, beam.Reach);
        Assert.Equal(beam.Transform.Position.Y + beam.rayLength, beam.line.GetPosition(1).Y, 2);
        // The beam now rises at x -16, clear of the player at x -10, so this second firing must
        // hit nobody.
        Assert.Equal(0, g.HitsOnPlayer(0.2f));
        beam.Deactive();
    }

    [Fact]
    public void A_rocket_homes_on_the_player_and_blows_up_once()
    {
        using var g = new EnemyGame();
        g.PlayBoss(2);
        g.MakePlayerSturdy();
        var mecha = Boss<GreenMecha>(g);
        g.PlacePlayer(new Vector2(-15f, 0.5f));
        // Launched by the test and not by the mecha, so its start is known: 7 units to the right
        // of the player, 5.5 above it and heading straight up. It can hit only by turning round.
        var rocket = BossTemplates.BuildRocket(g.Runtime);
        rocket.Transform.Position = new Vector2(-8f, 6f);
        rocket.GameObject.SetActive(true);
        rocket.Initialize(new Vector2(0f, 1f), new DamageInfo { damage = 40, idSender = mecha.OwnColliderId });
        Assert.Equal(1, g.HitsOnPlayer(4f));
        Assert.False(rocket.isActive);
        // The rocket may outlive its own isActive, so its destruction is looked for only after
        // another 1.2 s.
        g.Host.RunSeconds(1.2f);
        Assert.True(rocket.IsDestroyed);
    }

    [Fact]
    public void The_mechas_walk_on_its_clips_is_the_one_root_motion()
    {
        using var g = new EnemyGame();
        g.PlayBoss(2);
        var mecha = Boss<GreenMecha>(g);
        g.EnterArena();
        mecha.SwitchState(new InertAfter(mecha));
        var anim = (GreenMechaAnimator)mecha.animatorHandle!;
        // The inert state sets no speed, so the 5 units a second in the facing direction can only
        // come from this flag.
        anim.moveAnimator = true;
        g.Host.RunFrames(3);
        Assert.Equal(mecha.Facing * 5f, mecha.core.movement!.currentVelecity.X);
        anim.moveAnimator = false;
        // The speed is zeroed by hand because the test does not ask the flag to stop the mecha,
        // only that it adds no more speed once it is off.
        mecha.SetVelocityX(0f);
        g.Host.RunFrames(3);
        Assert.Equal(0f, mecha.core.movement!.currentVelecity.X);
    }

    /// <summary>Holds a boss still, so only the actions a test queues drive it.</summary>
    sealed class InertAfter : State
    {
        public InertAfter(Controller c) : base(c, "Inert") { }
        public override void EnterState() { }
        public override void UpdateLogic() { }
        public override void UpdatePhysic() { }
        public override void ExitState() { }
    }
}
