/*
 * Runs arrows, bombs and fire balls through a simulated arena and checks their flight, whom they
 * hurt, and their return to the pool. Most tests spawn fighters at chosen distances, launch
 * through the shared throw helper, then advance the host until the projectile goes inactive. Going
 * inactive and being pooled are separate stages: the first ends the flight, while the second comes
 * when the lifetime runs out, so tests wait for them one after the other. The last test fires
 * through a held bow instead, which covers the weapon's own launch path.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Fighters;

public class ProjectileTests
{
    /// <summary>A thrown thing armed as its thrower's weapon arms it: the thrower's own hit collider as the sender.</summary>
    static T Throw<T>(Arena arena, string template, TestFighter thrower, Vector2 at, int facing = 1, int damage = 40) where T : Projectile
    {
        // The projectile comes from the pool, so a parked one can be handed out again; the reuse
        // tests depend on this.
        var go = ProjectilePool.Spawn(template, at)!;
        var hit = Arena.HitBy(thrower, damage: damage, trueDmg: true, facing: facing);
        hit.idSender = thrower.HitBox.InstanceId;
        var p = go.GetComponent<T>()!;
        // Facing is 1 or -1 and becomes the horizontal direction: an arrow thrown with -1 starts
        // with velocity (-10, 0).
        p.Initialize(new Vector2(facing, 0), hit);
        return p;
    }

    /// <summary>
    /// Counts the instances of one template waiting in the projectile pool; a thrown one counts
    /// again only after it has been returned.
    /// </summary>
    static int Parked(Arena arena, string template) => arena.Runtime.Pools.ParkedCount(ProjectilePool.PoolName, template);

    [Fact]
    public void An_arrow_leaves_through_its_shooter_hits_the_first_fighter_once_and_goes_back_to_the_pool_after_five_seconds()
    {
        using var arena = new Arena();
        var shooter = arena.Spawn("shooter");
        var first = arena.Spawn("first", TeamInfor.Team2, at: new Vector2(3f, 0));
        var second = arena.Spawn("second", TeamInfor.Team2, at: new Vector2(3.4f, 0));
        // Read before the throw, so the five seconds are measured from launch and include the
        // flight, not from the hit.
        float shot = arena.Runtime.Time.Time;
        arena.Ear(new Vector2(8f, 0)); // 5 units from the first victim
        var arrow = Throw<Arrow>(arena, ProjectilePool.Arrow, shooter, new Vector2(0f, 1.2f));

        Assert.True(arena.Host.RunUntil(() => !arrow.isActive, 1f));
        // The second fighter stands only 0.4 units behind the first, so extra frames are run to
        // let a wrong second hit show up before damage is compared.
        arena.Frames(30);
        Assert.Equal((0f, 40f, 0f), (shooter.Damage(), first.Damage(), second.Damage()));
        Assert.False(arrow.display!.ActiveSelf);
        Assert.Equal(("eff_be_hit2", 0.5f), arena.Audio.Played[0]);
        // Only the display is hidden at this point. The object itself stays active until its
        // lifetime ends and the pool takes it.
        Assert.True(arrow.GameObject.ActiveSelf);

        Assert.True(arena.Host.RunUntil(() => arrow.IsPooled, 5f));
        Assert.InRange(arena.Runtime.Time.Time - shot, 4.95f, 5.05f);
        Assert.False(arrow.GameObject.ActiveSelf);
        Assert.Equal(1, Parked(arena, ProjectilePool.Arrow));
    }

    [Fact]
    public void An_arrow_stocked_ahead_flies_on_the_box_made_with_it_and_hits_as_a_new_one()
    {
        // a level stocks its arrows while it loads: a round's first shot must not make the arrow's box
        using var arena = new Arena();
        var shooter = arena.Spawn("shooter");
        var target = arena.Spawn("target", TeamInfor.Team2, at: new Vector2(3f, 0));
        ProjectilePool.Stock(arena.Runtime, ProjectilePool.Arrow, 1);
        Assert.Equal(1, Parked(arena, ProjectilePool.Arrow));
        // The stocked arrow is parked and inactive, so the search has to include inactive objects.
        var box = arena.Runtime.Scene.FindObjectOfType<Arrow>(includeInactive: true)!.GetComponent<Collider2D>()!;
        // Copied before the throw, so the later comparison is with the fixtures as they were while
        // parked.
        var made = box.Kept.ToArray();
        Assert.Single(made);

        var arrow = Throw<Arrow>(arena, ProjectilePool.Arrow, shooter, new Vector2(0f, 1.2f));
        Assert.Same(box.GameObject, arrow.GameObject);
        arena.Frames(2);
        // Compared in flight: a box rebuilt on launch would hold other fixtures than the ones
        // copied earlier.
        Assert.Equal(made, box.Fixtures);
        Assert.True(arena.Host.RunUntil(() => !arrow.isActive, 1f));
        Assert.Equal(40f, target.Damage());
    }

    [Fact]
    public void An_arrow_shot_into_a_wall_sticks_there_in_sight_until_its_time_is_up()
    {
        using var arena = new Arena();
        var shooter = arena.Spawn("shooter");
        arena.Ground("wall", new Vector2(3f, 2f), new Vector2(0.5f, 4f));
        var behind = arena.Spawn("behind", TeamInfor.Team2, at: new Vector2(4.5f, 0));
        arena.Ear(new Vector2(8f, 0)); // 5 units from the first victim
        var arrow = Throw<Arrow>(arena, ProjectilePool.Arrow, shooter, new Vector2(0f, 1.2f));

        Assert.True(arena.Host.RunUntil(() => !arrow.isActive, 1f));
        var stuck = arrow.Transform.Position;
        Assert.InRange(stuck.X, 2f, 3f);
        // At 10 units per second the arrow reaches the wall within about 0.3 seconds, so this wait
        // ends near 4.8 seconds of its five; the further half second below carries it past the
        // limit.
        arena.Host.RunSeconds(4.5f);
        Assert.Equal(stuck, arrow.Transform.Position);
        Assert.True(arrow.display!.ActiveSelf);
        Assert.Equal(0f, behind.Damage());
        Assert.False(arrow.IsPooled);

        arena.Host.RunSeconds(0.5f);
        Assert.True(arrow.IsPooled);
    }

    [Fact]
    public void An_arrow_flies_level_for_half_a_second_then_drops_and_passes_what_it_may_not_touch()
    {
        using var arena = new Arena();
        var shooter = arena.Spawn("shooter");
        // a fighter's collider off the contact layers
        var ghost = arena.Spawn("ghost", TeamInfor.Team2, at: new Vector2(2f, 0));
        ghost.HitBox.GameObject.Layer = PhysicsLayers.Default;
        var arrow = Throw<Arrow>(arena, ProjectilePool.Arrow, shooter, new Vector2(0f, 3f));
        var body = arrow.GetComponent<Rigidbody2D>()!;

        arena.Host.RunSeconds(0.45f);
        Assert.Equal(3f, arrow.Transform.Position.Y, 3);
        // 0.45 seconds at 10 units per second is 4.5 units, the middle of the accepted range.
        Assert.InRange(arrow.Transform.Position.X, 4.2f, 4.8f);
        Assert.Equal(0f, arrow.display!.Transform.Rotation, 1);
        // Brings the flight to about 0.95 seconds, which leaves roughly 0.45 seconds of falling.
        arena.Host.RunSeconds(0.5f);
        Assert.True(arrow.Transform.Position.Y < 2.9f);
        Assert.True(body.Velocity.Y < -1f);
        Assert.True(arrow.display.Transform.Rotation < -5f); // it points along its fall
        Assert.True(arrow.isActive);
        Assert.Equal(0f, ghost.Damage());
    }

    [Fact]
    public void A_pooled_arrow_taken_again_starts_clean()
    {
        using var arena = new Arena();
        var shooter = arena.Spawn("shooter");
        var target = arena.Spawn("target", TeamInfor.Team2, at: new Vector2(2f, 0));
        arena.Ear(new Vector2(8f, 0)); // 5 units from the first victim
        var arrow = Throw<Arrow>(arena, ProjectilePool.Arrow, shooter, new Vector2(0f, 1.2f));
        Assert.True(arena.Host.RunUntil(() => arrow.IsPooled, 6f));

        // Thrown the opposite way from the first time, so a direction left over from the earlier
        // flight would be noticed.
        var again = Throw<Arrow>(arena, ProjectilePool.Arrow, shooter, new Vector2(0f, 1.2f), facing: -1);
        Assert.Same(arrow, again);
        // Checked before another frame runs, while the timer still holds its full 5 seconds.
        Assert.Equal((true, false, 5f), (again.isActive, again.IsPooled, again.LifeTimer));
        Assert.True(again.display!.ActiveSelf);
        Assert.True(again.GetComponent<Collider2D>()!.Enabled);
        var body = again.GetComponent<Rigidbody2D>()!;
        Assert.Equal((RigidbodyType2D.Dynamic, 0f, new Vector2(-10f, 0f)), (body.BodyType, body.GravityScale, body.Velocity));
        // Stays within the half second of level flight, so gravity must still be zero.
        arena.Host.RunSeconds(0.3f);
        Assert.Equal(0f, body.GravityScale);
        // The 40 is from the first arrow alone; the second flies away from the target.
        Assert.Equal(40f, target.Damage());
    }

    [Fact]
    public void A_bomb_bursts_on_its_first_contact_and_hits_all_six_around_it()
    {
        using var arena = new Arena();
        var thrower = arena.Spawn("thrower");
        // Six targets from x = 5.0 to 5.5, close enough together for one burst to reach them all.
        var crowd = Enumerable.Range(0, 6).Select(i => arena.Spawn("t" + i, TeamInfor.Team2, at: new Vector2(5f + i * 0.1f, 0))).ToList();
        var bomb = Throw<Bomb>(arena, ProjectilePool.Bomb, thrower, new Vector2(0.3f, 1.2f));
        Assert.True(bomb.GetComponent<Rigidbody2D>()!.Velocity.X == 15f);

        Assert.True(arena.Host.RunUntil(() => !bomb.isActive, 1f));
        arena.Frames(5);
        Assert.All(crowd, t => Assert.Equal(40f, t.Damage()));
        Assert.Equal((false, true), (bomb.display!.ActiveSelf, bomb.impact!.ActiveSelf));
        // The burst bomb's body turns static, so it no longer moves while the impact is displayed.
        Assert.Equal(RigidbodyType2D.Static, bomb.GetComponent<Rigidbody2D>()!.BodyType);

        Assert.True(arena.Host.RunUntil(() => bomb.IsPooled, 5f));
        Assert.Equal(1, Parked(arena, ProjectilePool.Bomb));
    }

    [Fact]
    public void A_fire_ball_hits_every_fighter_in_its_radius_but_never_its_thrower()
    {
        using var arena = new Arena();
        var thrower = arena.Spawn("thrower");
        var crowd = Enumerable.Range(0, 8).Select(i => arena.Spawn("t" + i, TeamInfor.Team2, at: new Vector2(1.1f + i * 0.05f, 0))).ToList();
        // About 2 units beyond the last of the crowd, which ends at x = 1.45, so it marks the
        // outer limit of the burst.
        var outside = arena.Spawn("outside", TeamInfor.Team2, at: new Vector2(3.5f, 0));
        // it starts inside its thrower, which it passes, and bursts at the crowd with the thrower in its radius
        var ball = Throw<FireBall>(arena, ProjectilePool.FireBall, thrower, new Vector2(0f, 1f));

        Assert.True(arena.Host.RunUntil(() => !ball.isActive, 1f));
        Assert.All(crowd, t => Assert.Equal(40f, t.Damage()));
        Assert.Equal((0f, 0f), (thrower.Damage(), outside.Damage()));
        Assert.False(ball.GetComponent<Collider2D>()!.Enabled);
        Assert.Equal((false, true), (ball.display!.ActiveSelf, ball.impact!.ActiveSelf));
        Assert.True(arena.Host.RunUntil(() => ball.IsPooled, 5f));
    }

    [Fact]
    public void A_bow_shot_from_a_held_bow_hits_a_fighter_in_front_at_chest_height()
    {
        using var arena = new Arena();
        var (archer, body) = arena.Armed("archer", arena.Template(WeaponKind.Bow));
        var target = arena.Spawn("target", TeamInfor.Team2, at: new Vector2(-4f, 0));
        // Facing is held in two places, the movement component and the mirrored scale, so both are
        // turned towards the target on the left.
        archer.core.movement!.Flip();
        archer.Transform.LocalScale = new Vector2(-1, 1);

        body.currentWeapon!.TriggerSkill(archer, 0);
        // No frame is run after the trigger, so the skill must have created the arrow during the
        // call, and its position is still the launch point.
        var arrow = GameObject.FindObjectOfType<Arrow>()!;
        Assert.Equal(new Vector2(-0.7f, 1.4f), arrow.Transform.Position);

        Assert.True(arena.Host.RunUntil(() => !arrow.isActive, 1f));
        // The hit is built by the bow and not by the throw helper, so only some damage is
        // required, not 40.
        Assert.True(target.Damage() > 0f);
        Assert.Equal(0f, archer.Damage());
    }
}
