/*
 * Covers how fighters move and sense the level: setting velocity, facing, pausing, knock-back, and
 * the rays that look for ground and walls. Each test spawns fighters in a fresh arena, uses the
 * parts on their core directly and reads the body or the senses back. The ray tests share one
 * floor, and their positions are picked close to its ledge or to a wall, so changing the floor's
 * size or the ray offsets means working those positions out again.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Fighters;

public class MovementTests
{
    /// <summary>Calls one action per physics step, in order, and records the body's velocity right after each.</summary>
    sealed class StepScript : Component
    {
        public readonly Queue<Action> Steps = new();
        public readonly List<Vector2> After = new();
        public Rigidbody2D? Body;

        /// <summary>
        /// Does nothing once the queue is empty, so further steps add no records. The body has to
        /// be set before the first action runs.
        /// </summary>
        protected override void FixedUpdate()
        {
            if (Steps.Count == 0) return;
            Steps.Dequeue()();
            After.Add(Body!.Velocity);
        }
    }

    [Fact]
    public void One_axis_setters_keep_the_other_axis_from_the_record_not_from_the_body()
    {
        using var arena = new Arena();
        var f = arena.Spawn("f", gravityScale: 1f);
        arena.Frames(1);
        var move = f.core.movement!;
        var script = new GameObject(arena.Runtime, "script").AddComponent<StepScript>();
        script.Body = f.Body;
        script.Steps.Enqueue(() => move.SetVelocityY(15));
        script.Steps.Enqueue(() => move.SetVelocityX(5));

        // With physics steps of 0.02 s, both queued actions run before the next frame can read the
        // body again.
        arena.Host.Step(0.04f); // one frame, two physics steps

        Assert.Equal(new Vector2(5, 15), script.After[1]); // gravity took some y off the body in between
        Assert.True(f.Body.Velocity.Y < 15f);
        Assert.Equal(f.Body.Velocity, move.currentVelecity); // the frame after the steps read the body again
    }

    [Fact]
    public void Facing_flips_and_every_initialisation_faces_right()
    {
        using var arena = new Arena();
        var f = arena.Spawn("f");
        var move = f.core.movement!;
        move.Flip();
        Assert.Equal(-1, move.facingDirection);
        move.Flip();
        Assert.Equal(1, move.facingDirection);
        // Turned left once more, so that facing right afterwards must come from the
        // initialisation.
        move.Flip();
        f.core.Initialize(f);
        Assert.Equal(1, move.facingDirection);
    }

    [Fact]
    public void Pausing_makes_the_body_static_and_resuming_dynamic()
    {
        using var arena = new Arena();
        var f = arena.Spawn("f");
        f.Pause();
        Assert.Equal(RigidbodyType2D.Static, f.Body.BodyType);
        Assert.Equal(0f, f.animatorHandle!.animator!.Speed);
        f.Resume();
        Assert.Equal(RigidbodyType2D.Dynamic, f.Body.BodyType);
        Assert.Equal(1f, f.animatorHandle!.animator!.Speed);
    }

    [Fact]
    public void A_landed_hit_pushes_the_victim_but_never_a_boss()
    {
        using var arena = new Arena();
        var fighter = arena.Spawn("fighter");
        var boss = arena.Spawn("boss", TeamInfor.Team2, CharacterType.Boss);
        var hit = Arena.HitBy(null, stunForce: 6f, facing: -1);
        hit.hitDirection = new Vector2(-1, 0.5f);

        fighter.core.combat!.TakeDamage(hit);
        boss.core.combat!.TakeDamage(hit);

        // The hit direction times the force: -1 times 6 and 0.5 times 6.
        Assert.Equal(new Vector2(-6, 3), fighter.Body.Velocity);
        Assert.Equal(Vector2.Zero, boss.Body.Velocity);
        Assert.True(boss.isStunning && boss.stats.currentHealth < 1000); // the rest of the hit applies
    }

    // a floor from x = -5 to x = 1, top at y = 0
    static Arena Level()
    {
        var arena = new Arena();
        arena.Ground("floor", new Vector2(-2, -0.5f), new Vector2(6, 1));
        return arena;
    }

    /// <summary>
    /// The ledge is at x = 1 and the floor's other end at -5. Standing 0.15 past either end still
    /// counts, while 0.25 past the ledge does not.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.15f, true)]   // only the back foot ray is over the ledge
    [InlineData(1.25f, false)]
    [InlineData(-5.15f, true)]
    public void Standing_needs_either_foot_ray_on_ground(float x, bool onGround)
    {
        using var arena = Level();
        var f = arena.Spawn("f", at: new Vector2(x, 0.05f));
        Assert.Equal(onGround, f.core.collisionSenses!.IsOnGround());
    }

    [Fact]
    public void Ground_ahead_and_walls_follow_the_facing()
    {
        using var arena = Level();
        arena.Ground("wall", new Vector2(-1.5f, 1), new Vector2(1, 2)); // its right face at x = -1
        var f = arena.Spawn("f", at: new Vector2(-0.5f, 0.05f));
        var senses = f.core.collisionSenses!;
        // Ground is looked for 1 unit ahead. From x = -0.5 that is 0.5 when facing right and -1.5
        // when facing left, both over the floor that ends at 1.
        senses.groundAheadRayOffset = new Vector2(1f, 0.5f);
        senses.wallRayOffset = new Vector2(0.3f, 1f);

        // The wall's face is half a unit to the left, so it is behind a fighter facing right and
        // in front after the flip.
        Assert.Equal((true, false, true), (senses.GroundAhead(), senses.IsTouchWall(), senses.IsTouchWallBehind()));
        f.core.movement!.Flip();
        Assert.Equal((true, true, false), (senses.GroundAhead(), senses.IsTouchWall(), senses.IsTouchWallBehind()));

        f.core.movement!.Flip();
        // Looking right now checks x = 1.5, past the floor's end; looking left checks x = -0.5,
        // which is on it.
        f.Transform.Position = new Vector2(0.5f, 0.05f); // the ledge's edge is half a unit ahead
        Assert.False(senses.GroundAhead());
        f.core.movement!.Flip();
        Assert.True(senses.GroundAhead());
    }

    [Fact]
    public void A_wall_behind_shortens_a_stun_to_a_third()
    {
        using var arena = Level();
        arena.Ground("wall", new Vector2(-1.5f, 1), new Vector2(1, 2));
        // 0.4 from the wall's face at x = -1, against 1.5 for the free one, which the wall ray
        // does not reach.
        var pinned = arena.Spawn("pinned", at: new Vector2(-0.6f, 0.05f));
        var free = arena.Spawn("free", at: new Vector2(0.5f, 0.05f));
        pinned.core.collisionSenses!.wallRayOffset = free.core.collisionSenses!.wallRayOffset = new Vector2(0.3f, 1f);

        // knocked back towards the wall, so neither turns
        pinned.core.combat!.TakeDamage(Arena.HitBy(null, stunTime: 1f, stunForce: 0f, facing: -1));
        free.core.combat!.TakeDamage(Arena.HitBy(null, stunTime: 1f, stunForce: 0f, facing: -1));
        // A third of the 1 s stun is about 0.33 s, so the pinned fighter is still stunned at 0.3 s
        // and free at 0.35 s.
        arena.Host.RunSeconds(0.3f);
        Assert.True(pinned.isStunning);
        arena.Host.RunSeconds(0.05f);
        Assert.False(pinned.isStunning);
        Assert.True(free.isStunning);
    }
}
