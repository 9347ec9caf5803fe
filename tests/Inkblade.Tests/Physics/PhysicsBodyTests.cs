/*
 * Steps small headless physics scenes and compares the bodies' positions and velocities with
 * values worked out by hand. Each test builds its own host, so no bodies or time carry over
 * between tests. A test places boxes, sets velocities, forces or body types, advances the host by
 * simulated seconds or by fixed steps, and then reads the transforms and bodies. The expected
 * numbers rest on a fixed step of 0.02 seconds, so 50 steps make one second.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Tests.Physics;

public class PhysicsBodyTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Free_fall_follows_gravity_times_the_body_scale(float scale)
    {
        using var host = new HeadlessHost();
        var rb = PhysicsScene.DynamicBox(host, "faller", new Vector2(0, 100), new Vector2(0.5f, 0.5f));
        rb.GravityScale = scale;
        float g = host.Physics().Gravity.Y;
        // Elapsed time is measured on the fixed clock rather than taken as one second, because
        // only whole steps move the body.
        float t0 = host.Runtime.Time.FixedTime;

        host.RunSeconds(1f);

        float t = host.Runtime.Time.FixedTime - t0;
        float dt = host.Runtime.Time.FixedDeltaTime;
        float expected = 100 + 0.5f * g * scale * t * t;
        // stepping is semi-implicit: off by at most one step's travel
        Assert.InRange(rb.Transform.Position.Y, expected - MathF.Abs(g * scale) * t * dt - 1e-3f, expected + MathF.Abs(g * scale) * t * dt + 1e-3f);
        // Velocity gains the same amount in every step, so unlike the position it has no stepping
        // error to allow for.
        Assert.Equal(g * scale * t, rb.Velocity.Y, 2);
        Assert.Equal(rb.Transform.Position, rb.Position);
    }

    [Fact]
    public void A_body_lands_on_ground_and_a_child_collider_moves_with_it()
    {
        using var host = new HeadlessHost();
        PhysicsScene.StaticBox(host, "ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        var go = new GameObject(host.Runtime, "fighter");
        go.Transform.Position = new Vector2(0, 3);
        var rb = go.AddComponent<Rigidbody2D>();
        // The body must stay upright, as the resting height checked below assumes the feet are
        // straight under the root.
        rb.FreezeRotation = true;
        var feet = new GameObject(host.Runtime, "feet");
        feet.Transform.SetParent(go.Transform, false);
        feet.Transform.LocalPosition = new Vector2(0, -0.5f); // the body's only collider hangs half a unit below its root
        feet.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);

        host.RunSeconds(2f);

        // The feet's centre is 0.5 below the root and their box reaches 0.25 further down, so the
        // root rests at 0.75.
        Assert.Equal(0.75f, go.Transform.Position.Y, 1); // feet bottom on the ground top (0)
        Assert.Equal(0f, rb.Velocity.Y, 2);
        Assert.Same(rb, feet.GetComponent<Collider2D>()!.AttachedRigidbody);

        // a code move teleports, keeping the velocity
        rb.Velocity = new Vector2(2, 0);
        go.Transform.Position = new Vector2(5, 3);
        host.RunSteps(1);
        // One step at 2 units a second adds 0.04 to the new x of 5, giving about 5.04; an
        // overwritten move would leave x near 0.
        Assert.InRange(go.Transform.Position.X, 5.02f, 5.06f);
        Assert.True(go.Transform.Position.Y < 3);
    }

    [Fact]
    public void Setting_one_axis_keeps_the_other_and_kinematic_bodies_ignore_gravity()
    {
        using var host = new HeadlessHost();
        var rb = PhysicsScene.DynamicBox(host, "a", Vector2.Zero, Vector2.One);
        rb.Velocity = new Vector2(3, 7);
        rb.VelocityX = -1;
        Assert.Equal(new Vector2(-1, 7), rb.Velocity);
        rb.VelocityY = 2;
        Assert.Equal(new Vector2(-1, 2), rb.Velocity);

        var k = PhysicsScene.DynamicBox(host, "k", new Vector2(10, 0), Vector2.One);
        // Gravity no longer acts but the velocity still does: 50 steps at 1 unit a second take x
        // from 10 to 11 while y stays 0.
        k.BodyType = RigidbodyType2D.Kinematic;
        k.Velocity = new Vector2(1, 0);
        host.RunSteps(50);
        Assert.Equal(0f, k.Transform.Position.Y, 4);
        Assert.InRange(k.Transform.Position.X, 10.99f, 11.05f);

        k.BodyType = RigidbodyType2D.Static;
        // Turning the body static clears the velocity it had.
        Assert.Equal(Vector2.Zero, k.Velocity);
        k.Velocity = new Vector2(5, 5); // a static body does not move
        host.RunSteps(5);
        Assert.InRange(k.Transform.Position.X, 10.99f, 11.05f);
    }

    /// <summary>
    /// Size varies while the mass is set by hand, so a mass derived from the collider's area would
    /// fail here. With mass 4 the impulse (4, 8) gives (1, 2).
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(1f, 3f)]
    [InlineData(4f, 0.5f)]
    public void An_impulse_changes_velocity_by_impulse_over_mass_whatever_the_collider_size(float mass, float size)
    {
        using var host = new HeadlessHost();
        var rb = PhysicsScene.DynamicBox(host, "b", Vector2.Zero, new Vector2(size, size));
        rb.GravityScale = 0;
        rb.Mass = mass;
        rb.AddImpulse(new Vector2(4, 8));
        // The impulse shows at once, without a step, whereas the force below needs one.
        Assert.Equal(new Vector2(4, 8) / mass, rb.Velocity);

        rb.Velocity = Vector2.Zero;
        rb.AddForce(new Vector2(10, 0)); // a force acts over the next step
        host.RunSteps(1);
        // For mass 1 this is 10 × 0.02 = 0.2, and for mass 4 it is 0.05.
        Assert.Equal(10f / mass * host.Runtime.Time.FixedDeltaTime, rb.Velocity.X, 4);
    }

    [Fact]
    public void Zero_friction_lets_a_body_slide_down_a_wall_it_is_pushed_against()
    {
        using var host = new HeadlessHost();
        PhysicsScene.StaticBox(host, "wall", new Vector2(1, 0), new Vector2(1, 40));
        // The box's right side at 0.5 already touches the wall's left side. The second pair
        // repeats this 20 units away, with friction 1 on both wall and body.
        var rb = PhysicsScene.DynamicBox(host, "fighter", new Vector2(0, 10), Vector2.One);
        var wallFriction = PhysicsScene.StaticBox(host, "wall2", new Vector2(21, 0), new Vector2(1, 40));
        wallFriction.Friction = 1;
        var sticky = PhysicsScene.DynamicBox(host, "sticky", new Vector2(20, 10), Vector2.One);
        sticky.GetComponent<Collider2D>()!.Friction = 1;

        for (int i = 0; i < 40; i++)
        {
            // Set again before every step, since the wall stops the sideways motion and contact
            // would otherwise lose its push. The 40 steps last 0.8 seconds.
            rb.VelocityX = 5;     // pressing into the wall every step, as a run does
            sticky.VelocityX = 5;
            host.RunSteps(1);
        }
        Assert.True(rb.Transform.Position.Y < 7.5f, $"slid to {rb.Transform.Position.Y}"); // free fall would reach 6.9
        Assert.True(sticky.Transform.Position.Y > rb.Transform.Position.Y + 1, "friction holds the other back");
    }

    [Fact]
    public void A_fast_body_passes_a_thin_platform_unless_it_asks_for_continuous_collision()
    {
        using var host = new HeadlessHost();
        PhysicsScene.StaticBox(host, "platform", Vector2.Zero, new Vector2(4, 0.1f));
        PhysicsScene.StaticBox(host, "platform2", new Vector2(10, 0), new Vector2(4, 0.1f));
        var plain = PhysicsScene.DynamicBox(host, "plain", new Vector2(0, 3.05f), new Vector2(0.2f, 0.2f));
        var swept = PhysicsScene.DynamicBox(host, "swept", new Vector2(10, 3.05f), new Vector2(0.2f, 0.2f));
        swept.ContinuousCollision = true;
        // Leaving gravity aside, the plain box goes from 3.05 to 1.25 and then -0.55. It touches
        // the platform only within 0.15 of its centre, so no step ends in contact.
        plain.Velocity = swept.Velocity = new Vector2(0, -90); // 1.8 units a step
        host.RunSteps(4);
        Assert.True(plain.Transform.Position.Y < -1, $"plain at {plain.Transform.Position.Y}");
        // The swept box comes to rest on top: half the platform, 0.05, plus half the box, 0.1,
        // puts its centre near 0.15.
        Assert.InRange(swept.Transform.Position.Y, 0.1f, 0.3f);
    }
}
