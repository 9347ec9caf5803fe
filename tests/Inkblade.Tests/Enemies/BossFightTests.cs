/*
 * Plays boss levels as whole fights and checks what holds at their edges: nothing happens before
 * the player steps into the arena, nothing goes on after a boss's death, and moves end where the
 * boss's body fits. Most tests start a level, enter the arena, call HoldStill to silence the
 * boss's own decisions, and then queue one action or trigger one effect. They step the host by
 * frames or seconds and read hits on the player, positions and animator states. One test uses a
 * pooled creeper in place of a boss.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace Inkblade.Tests.Enemies;

/// <summary>Boss fights as a player meets them: before the arena starts, at a boss's death, under the ledges.</summary>
public sealed class BossFightTests
{
    static DamageInfo Blow(int damage) => new() { damage = damage, hitDirection = new Vector2(1f, 0f) };

    static T Boss<T>(EnemyGame g) where T : Boss => Assert.IsType<T>(g.Arena!.bosses[0]);

    /// <summary>Holds a boss still, so only the actions a test queues drive it.</summary>
    sealed class Inert : State
    {
        public Inert(Controller c) : base(c, "Inert") { }
        public override void EnterState() { }
        public override void UpdateLogic() { }
        public override void UpdatePhysic() { }
        public override void ExitState() { }
    }

    /// <summary>
    /// Leaves the boss with nothing of its own to do. The state goes first so that it cannot refill
    /// the queue, then the queue is drained, and the speed is cleared last because an action that
    /// was cut short may have left some behind. The tests call it after EnterArena, when the boss
    /// is already active.
    /// </summary>
    static void HoldStill(Boss boss)
    {
        boss.SwitchState(new Inert(boss));
        while (boss.queueAction.Count > 0) boss.FinishAction();
        boss.SetVelocityX(0f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void No_boss_fights_before_the_player_has_stepped_into_its_arena(int level)
    {
        using var g = new EnemyGame();
        g.PlayBoss(level);
        g.MakePlayerSturdy();
        var arena = g.Arena!;
        // the player waits at the level's start, outside the box
        Assert.Equal(0, g.HitsOnPlayer(12f));
        // The lack of hits alone would not be enough, since a boss could have begun something that
        // missed; the arena, the active flags and the queues must all be untouched as well.
        Assert.False(arena.battleActive);
        Assert.All(arena.bosses, b => Assert.False(b.isActive));
        Assert.All(arena.bosses, b => Assert.Empty(b.queueAction));
        g.EnterArena();
        Assert.All(arena.bosses, b => Assert.True(b.isActive));
    }

    [Fact]
    public void A_boss_cannot_be_felled_before_its_fight_and_one_felled_stays_down_to_the_win()
    {
        using var g = new EnemyGame();
        g.PlayBoss(4);
        g.MakePlayerSturdy();
        var arena = g.Arena!;
        var bear = Boss<Bear>(g);
        float full = bear.stats.currentHealth;
        // a blow from outside the box before the fight (a thrown weapon) changes nothing
        bear.core.combat!.TakeDamage(Blow((int)full + 10));
        Assert.Equal(full, bear.stats.currentHealth);
        // The arena keeps its own count beside the bear's health, so a blow refused by one could
        // still be booked by the other.
        Assert.Equal(arena.totalHealth, arena.currentHealth);

        g.EnterArena();
        Assert.True(bear.isActive);
        bear.core.combat!.TakeDamage(Blow((int)full + 10));
        Assert.False(bear.isActive);
        // from the finishing blow to the result: no blow of the fallen bear, and the fight is won
        Assert.Equal(0, g.HitsOnPlayer(BossFightArena.BannerDelay + BossFightArena.FinishDelay - 0.5f));
        Assert.False(bear.isActive);
        // The quiet window before this ends half a second short of the two delays together, so the
        // win panel is still due; 3 s leave it ample time to show.
        Assert.True(g.Host.RunUntil(() => g.Shown(g.WinBoss), 3f));
        Assert.Equal("Victory", g.WinBoss.bannerText!.Text);
    }

    [Fact]
    public void A_hornet_felled_mid_slide_stops_where_it_fell_and_slashes_no_more()
    {
        using var g = new EnemyGame();
        g.PlayBoss(6);
        g.MakePlayerSturdy();
        var hornet = Boss<HornetRequiem>(g);
        g.EnterArena();
        HoldStill(hornet);
        g.PlacePlayer(new Vector2(-14f, 0.5f));
        var tp = new HRTeleportAttackAction(hornet, g.Fighter.Transform);
        hornet.AddAction(tp);
        Assert.True(g.Host.RunUntil(() => tp.State == 3, 3f));
        g.Host.RunFrames(2);
        // Guards the setup: had the slide ended by itself, the hornet would stand still anyway and
        // the test would prove nothing.
        Assert.True(tp.Slide.IsActive, "the slide was over before the blow");
        hornet.core.combat!.TakeDamage(Blow((int)hornet.stats.currentHealth));
        // Read after the blow but before another frame runs, so even a single frame of leftover
        // slide counts as movement.
        float x = hornet.Transform.Position.X;
        var animator = hornet.animatorHandle!.animator!;
        for (int i = 0; i < 60; i++)
        {
            g.Host.RunFrames(1);
            // During a blend the slash is still only the next state of layer 1, so both the
            // current and the next one are checked, in each of the 60 frames.
            Assert.False(animator.GetCurrentAnimatorStateInfo(1).IsName("Slash") || animator.GetNextAnimatorStateInfo(1).IsName("Slash"),
                "a fallen hornet slashed");
        }
        Assert.Equal(x, hornet.Transform.Position.X, 2);
    }

    /// <summary>Work a boss has set going when it falls: a blast due a second later, an orb about to rain, a spike wave under way, a leap in the air.</summary>
    public static TheoryData<string> Pending => new() { "hornet blast", "fox orb", "mecha spikes", "bear leap" };

    /// <summary>
    /// Each case sets one piece of work going, runs a frame, fells the boss and then allows no hit
    /// for seven seconds. As the boss is held still beforehand, a hit could only come from that
    /// work.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pending))]
    public void What_a_boss_set_going_ends_with_its_death(string work)
    {
        // The same strings pick the arm of the switch further down. An unknown one falls through
        // to the bear in both places, so a new kind of work needs an arm in each.
        int level = work switch { "hornet blast" => 6, "fox orb" => 3, "mecha spikes" => 2, _ => 4 };
        using var g = new EnemyGame();
        g.PlayBoss(level);
        g.MakePlayerSturdy();
        g.EnterArena();
        var boss = g.Arena!.bosses[0];
        HoldStill(boss);
        var at = boss.Transform.Position;
        switch (work)
        {
            case "hornet blast":
                // the slam's blast follows a second later, where the player stands
                g.PlacePlayer(at + new Vector2(boss.Facing * 2f, 0f));
                ((HornetRequiemAnimator)boss.animatorHandle!).GroundSlam();
                break;
            case "fox orb":
                var fox = (NineTailFox)boss;
                g.PlacePlayer(at + new Vector2(fox.Facing * 4f, 0f));
                fox.animator.ActiveFireOrb();
                break;
            case "mecha spikes":
                // far along the wave, which reaches there half a second later
                g.PlacePlayer(at + new Vector2(boss.Facing * 8f, 0f));
                ((GreenMechaAnimator)boss.animatorHandle!).ActiveGroundSpikes();
                break;
            default:
                var bear = (Bear)boss;
                g.PlacePlayer(new Vector2(-3f, 0.5f));
                bear.AddAction(new BearRagingAction(bear, g.Fighter.Transform));
                // The cast holds because HoldStill emptied the queue and this action is the only
                // one added. State 1 and six more frames put the bear in the middle of its leap.
                Assert.True(g.Host.RunUntil(() => ((BearRagingAction)bear.queueAction.Peek()).StateAction == 1, 2f));
                g.Host.RunFrames(6);
                break;
        }
        g.Host.RunFrames(1);
        float x = boss.Transform.Position.X;
        // The cast to int drops a fraction, and the 1 makes up for it: with 99.5 health left, 99 +
        // 1 = 100 still kills.
        boss.core.combat!.TakeDamage(Blow((int)boss.stats.currentHealth + 1));
        Assert.False(boss.isActive);
        Assert.Equal(0, g.HitsOnPlayer(7f));
        Assert.Equal(x, boss.Transform.Position.X, 1);
        // The hit count would miss a shot that went wide, so the orb's own counter must show that
        // it fired nothing at all.
        if (boss is NineTailFox f) Assert.Equal(0, f.animator.foxFireOrb!.Fired);
    }

    [Fact]
    public void A_creeper_felled_in_its_fuse_flushes_red_again_on_its_next_fuse()
    {
        using var g = new EnemyGame();
        g.PlayBoss(5);
        g.MakePlayerSturdy();
        g.Host.RunSeconds(0.5f);
        var creeper = (Creeper)Spawn(g, new Vector2(-17f, 0.5f));
        g.PlacePlayer(new Vector2(-16f, 0.5f));
        Assert.True(g.Host.RunUntil(() => ReferenceEquals(creeper.CurrentState, creeper.attackState), 3f), "no fuse");
        g.Host.RunSeconds(0.5f);
        creeper.core.combat!.TakeDamage(new DamageInfo { damage = 10_000, hitDirection = new Vector2(1f, 0f) });
        // The creeper has to be switched off before the next spawn, or the pool could not hand out
        // the same one.
        Assert.True(g.Host.RunUntil(() => !creeper.GameObject.ActiveSelf, 3f));

        var again = (Creeper)Spawn(g, new Vector2(-17f, 0.5f));
        // Only a reused creeper could carry over the colour of its broken fuse, so the checks that
        // follow mean something only if this is the same object.
        Assert.Same(creeper, again);
        Assert.Equal(again.baseColor, again.render!.Color);
        Assert.True(g.Host.RunUntil(() => ReferenceEquals(again.CurrentState, again.attackState), 3f), "no second fuse");
        g.Host.RunSeconds(0.75f);
        // halfway through the fuse it is well on its way to red, and its fuse clip plays
        var c = again.render.Color;
        // Turning red shows in green and blue falling below 0.75 while red stays above 0.9.
        Assert.True(c.G < 0.75f && c.B < 0.75f && c.R > 0.9f, $"colour {c} halfway through the fuse");
        Assert.True(again.animatorHandle!.animator!.GetCurrentAnimatorStateInfo(1).IsName("Attack")
            || again.animatorHandle.animator.GetNextAnimatorStateInfo(1).IsName("Attack"), "no fuse clip");
    }

    /// <summary>
    /// Takes a creeper from the pool and readies it by Initialize, new stats and Active, in that
    /// order. A fresh and a reused creeper go through the same steps, so a difference between the
    /// two comes from what the object kept.
    /// </summary>
    static GroundEnemy Spawn(EnemyGame g, Vector2 at)
    {
        var go = g.Runtime.Pools.Spawn("Character", EnemySpawner.TemplateOf(EnemyType.Creeper), at, g.Level.currentLevel!.Transform)!;
        go.Transform.Position = at;
        var m = go.GetComponent<GroundEnemy>()!;
        m.Initialize();
        m.ApplyNewStats(new CharacterStats { health = 200f, damage = 40 }, true);
        m.Active();
        return m;
    }

    /// <summary>
    /// Landings and slides aimed under the left ledge (x -10.5 to -5.5): the level's own, and a ledge laid lower than
    /// every boss (its underside at 2.8, as the boss levels had it).
    /// </summary>
    public static TheoryData<string, bool> Landings
    {
        get
        {
            var d = new TheoryData<string, bool>();
            // Each move is added with and without the low ledge, which makes eight cases. A new
            // name also needs its arm in the two switches of the test, whose default arms would
            // otherwise take it for another move.
            foreach (var move in new[] { "executioner jump", "hornet drop", "hornet slide", "bear leap" })
            {
                d.Add(move, false);
                d.Add(move, true);
            }
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_boss_lands_and_slides_only_where_it_fits_never_in_the_floor(string move, bool lowLedge)
    {
        // Both hornet moves use the default arm, level 6.
        int level = move switch { "executioner jump" => 1, "bear leap" => 4, _ => 6 };
        using var g = new EnemyGame();
        g.PlayBoss(level);
        g.MakePlayerSturdy();
        if (lowLedge) LowLedge(g, new Vector2(-8f, 3f));
        g.EnterArena();
        var boss = g.Arena!.bosses[0];
        HoldStill(boss);
        float lowest = float.MaxValue;
        switch (move)
        {
            case "executioner jump":
                // target on the left: the landing is 3 units to its right, at x -9
                g.PlacePlayer(new Vector2(-12f, 0.5f));
                g.Host.RunFrames(2);
                boss.AddAction(new JumpingAttackAction((Executioner)boss, g.Fighter.Transform, 0f));
                break;
            case "hornet drop":
                g.PlacePlayer(new Vector2(-12f, 0.5f));
                g.Host.RunFrames(2);
                boss.HandleLockTarget(g.Fighter.Transform, 1f);
                boss.AddAction(new HRFlyAttackAction((HornetRequiem)boss, g.Fighter.Transform));
                break;
            case "hornet slide":
                // it dashes to the left wall, turns, and slides back toward x -7
                g.PlacePlayer(new Vector2(-4f, 0.5f));
                g.Host.RunFrames(2);
                boss.Transform.Position = new Vector2(-16f, 0f);
                boss.HandleLockTarget(g.Fighter.Transform, 1f);
                // Flipped after the lock on the player, so the action starts with the reverse of
                // the facing the lock left, toward the wall on the left.
                boss.core.movement!.Flip();
                boss.AddAction(new HRTeleportAttackAction((HornetRequiem)boss, g.Fighter.Transform));
                break;
            default:
                g.PlacePlayer(new Vector2(-8f, 0.5f));
                g.Host.RunFrames(2);
                boss.AddAction(new BearRagingAction((Bear)boss, g.Fighter.Transform));
                break;
        }
        // Stops as soon as the move is over and gives up after six seconds; the empty queue
        // asserted below tells the two apart.
        for (int i = 0; i < 60 * 6 && boss.queueAction.Count > 0; i++)
        {
            g.Host.RunFrames(1);
            g.PlacePlayer(g.Fighter.Transform.Position);
        }
        Assert.Empty(boss.queueAction);
        // A boss that ended its move inside something solid may sink only afterwards, so 90 more
        // frames are watched and the lowest point is kept, not the last.
        for (int i = 0; i < 90; i++)
        {
            g.Host.RunFrames(1);
            lowest = MathF.Min(lowest, boss.Transform.Position.Y);
        }
        var p = boss.Transform.Position;
        // The position is at the boss's feet and the floor is at 0, so 0.05 is just the slack
        // allowed for contact.
        Assert.True(lowest > -0.05f, $"{move}: sank to {lowest} at x {p.X}");
        Assert.True(ClearOfSolids(boss), $"{move}: ended inside the ledge at x {p.X}");
    }

    static void LowLedge(EnemyGame g, Vector2 at)
    {
        var go = new GameObject(g.Runtime, "Low Ledge") { Layer = PhysicsLayers.Ground };
        go.Transform.SetParent(g.Level.currentLevel!.Transform, false);
        go.Transform.LocalPosition = at;
        // Centred on the given point, the box reaches 2.5 to either side and 0.2 up and down: at
        // (-8, 3) that is x -10.5 to -5.5 and y 2.8 to 3.2.
        go.AddComponent<BoxCollider2D>().Size = new Vector2(5f, 0.4f);
    }

    /// <summary>Whether the boss's body, a hair above its feet, overlaps no ground or ledge.</summary>
    static bool ClearOfSolids(Boss boss)
    {
        var list = new List<BoxCollider2D>();
        boss.GameObject.GetComponents(list);
        // The first box that is not a trigger is taken for the body; First throws if a boss has
        // none.
        var body = list.First(c => !c.IsTrigger);
        // The box tested is 0.1 narrower and 0.2 lower than the body, and it starts 0.1 above the
        // feet. A boss that merely stands on the floor or touches a side is therefore not counted
        // as stuck.
        var size = body.Size - new Vector2(0.1f, 0.2f);
        var hits = new List<Collider2D>();
        Physics2D.OverlapBox(boss.Transform.Position + new Vector2(0f, 0.1f + size.Y / 2f), size, 0f, new LayerMask(1 << PhysicsLayers.Ground), hits);
        // Triggers on the ground layer do not block, so they are let through. An empty list passes
        // too, as All is true when there is nothing to check.
        return hits.All(c => c.IsTrigger);
    }

    [Fact]
    public void Renek_turns_on_a_player_who_keeps_inside_it_and_fights_it()
    {
        using var g = new EnemyGame();
        g.PlayBoss(7);
        g.MakePlayerSturdy();
        var renek = Boss<Renek>(g);
        g.EnterArena();
        // the player runs with it, standing in its body, for twenty seconds
        int hits = 0, turns = 0, facing = renek.Facing;
        float last = g.Fighter.stats.currentHealth;
        for (int i = 0; i < 60 * 20; i++)
        {
            var p = renek.Transform.Position;
            // Only 0.1 to the side of the boss's centre, so the player stays within its body
            // wherever it goes; the lower limit of 0.01 keeps the player above the floor.
            g.PlacePlayer(new Vector2(p.X + 0.1f, MathF.Max(0.01f, p.Y)));
            g.Host.RunFrames(1);
            // A hit is a frame in which health fell, so two blows in one frame count once. The
            // last value is renewed every frame, so a rise in health cannot hide a later loss.
            if (g.Fighter.stats.currentHealth < last) hits++;
            last = g.Fighter.stats.currentHealth;
            if (renek.Facing != facing) { turns++; facing = renek.Facing; }
        }
        Assert.True(hits >= 4, $"{hits} hits in twenty seconds");
        Assert.True(turns >= 1, "it never turned");
    }

    [Fact]
    public void The_crows_charge_hits_once_a_push_with_the_weight_of_its_old_ticks()
    {
        using var g = new EnemyGame();
        g.PlayBoss(8);
        g.MakePlayerSturdy();
        var crow = Boss<ScaryCrow>(g);
        g.EnterArena();
        HoldStill(crow);
        // no armour: the health lost is the hit's damage
        g.Fighter.stats.armor = 0;
        // Read after the armour is cleared and before the charge, so the difference at the end is
        // the one hit, expected at eight tenths of the crow's damage: 80 if that were 100.
        float before = g.Fighter.stats.currentHealth;
        g.PlacePlayer(crow.Transform.Position + new Vector2(crow.Facing * 1.5f, 0f));
        crow.AddAction(new ScaryCrowChargeAction(crow, g.Fighter.Transform));
        Assert.Single(g.HitTimes(3f));
        // about the eight ticks of a tenth each that a push of the crow's dealt
        Assert.Equal(crow.stats.damage * 8 / 10, before - g.Fighter.stats.currentHealth);
    }

    [Fact]
    public void Renek_stops_when_its_charge_ends()
    {
        using var g = new EnemyGame();
        g.PlayBoss(7);
        g.MakePlayerSturdy();
        var renek = Boss<Renek>(g);
        g.EnterArena();
        HoldStill(renek);
        // the clear floor between the ledges, x -4.9 to 4.9 for its body
        renek.Transform.Position = new Vector2(-4.5f, 0f);
        g.PlacePlayer(new Vector2(3f, 0.5f));
        g.Host.RunFrames(2);
        renek.AddAction(new RenekChargeAction(renek, g.Fighter.Transform));
        g.Host.RunSeconds(1.05f);
        float x = renek.Transform.Position.X;
        // From -4.5 the charge must have covered more than 4.5 units to get here. Without this
        // check, a charge that never moved would pass the two that follow.
        Assert.True(x > 0f, "the charge never pushed");
        g.Host.RunSeconds(0.9f);
        Assert.Equal(x, renek.Transform.Position.X, 1);
        // The speed is checked along with the place, since a boss pressed against an obstacle
        // would also keep its x while still pushing.
        Assert.Equal(0f, renek.core.movement!.currentVelecity.X, 2);
    }

    /// <summary>
    /// The last two values are seconds counted from the first queued attack, and between them the
    /// boss must hold its x. A row for another level also needs an arm in the switch that picks the
    /// idle state, which throws for other bosses.
    /// </summary>
    [Theory]
    [InlineData(1, 5.5f, new[] { 30 }, 0.3f, 5f)]   // the Executioner's axes and combo, after its walk up
    [InlineData(2, 4f, new[] { 0, 0 }, 1.3f, 3f)]   // the mecha's punches, once its clip's steps have ended
    public void A_boss_stands_while_it_strikes(int level, float distance, int[] rolls, float from, float to)
    {
        using var g = new EnemyGame();
        g.PlayBoss(level);
        g.MakePlayerSturdy();
        g.EnterArena();
        var boss = g.Arena!.bosses[0];
        HoldStill(boss);
        g.PlacePlayer(boss.Transform.Position + new Vector2(boss.Facing * distance, 0f));
        g.Host.RunFrames(2);
        // Set once the player is in place and before the boss is released, so the first roll goes
        // to the decision that follows its walk.
        g.Runtime.Random = new ScriptedRolls(rolls);
        // it walks up from its idle state, then decides
        boss.SwitchState(boss switch { Executioner e => e.idleState, GreenMecha m => m.idleState, _ => throw new ArgumentException() });
        Assert.True(g.Host.RunUntil(() => boss.queueAction.Count > 0, 4f), "no attack");
        g.Host.RunSeconds(from);
        float x = boss.Transform.Position.X;
        // Runs only the rest of the span: for the Executioner 0.3 s have passed, and 4.7 s more
        // bring it to 5 s.
        g.Host.RunSeconds(to - from);
        Assert.Equal(x, boss.Transform.Position.X, 1);
    }

    [Fact]
    public void The_mechas_steps_sound_each_foot_at_half_volume()
    {
        using var g = new EnemyGame();
        g.PlayBoss(2);
        var played = new List<(string, float)>();
        AudioManager.Instance!.soundPlayer = new Recorder(played);
        var mecha = Boss<GreenMecha>(g);
        g.EnterArena();
        HoldStill(mecha);
        // walking to a far target, its walk clip steps with both feet
        g.PlacePlayer(new Vector2(-12f, 0.5f));
        mecha.SwitchState(mecha.idleState);
        for (int i = 0; i < 120; i++)
        {
            g.Host.RunFrames(1);
            // Whenever the mecha leaves its idle state it is sent back, so it keeps walking for
            // the two seconds instead of attacking before both feet have sounded.
            if (!ReferenceEquals(mecha.CurrentState, mecha.idleState)) mecha.SwitchState(mecha.idleState);
        }
        // The tuples compare by value, so the clip and its volume must match in the same entry.
        Assert.Contains(("eff_mecha_step_1", 0.5f), played);
        Assert.Contains(("eff_mecha_step_2", 0.5f), played);
    }

    sealed class Recorder : IEffectPlayer
    {
        readonly List<(string, float)> _log;
        public Recorder(List<(string, float)> log) => _log = log;
        public void PlayOneShot(AudioClip clip, float volume) => _log.Add((clip.Name, volume));
        public void Stop() { }
    }
}
