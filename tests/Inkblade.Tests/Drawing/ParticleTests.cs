/*
 * Checks ParticleSystem by counting live particles after a known number of frames, and once by
 * looking at the circles a RecordingRenderer receives. Most tests use a short burst with a fixed
 * lifetime, so the expected counts follow from simple arithmetic at 60 frames a second. Settings
 * are made after AddComponent but before the first frame, which is when emission starts. One test
 * takes an effect from the runtime's pools and checks that it parks itself and plays again on
 * reuse.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Tests.Drawing;

public class ParticleTests
{
    /// <summary>
    /// With the steady rate at 0 and no looping, every particle comes from the one burst at time 0,
    /// and the system stops emitting after 0.2 s.
    /// </summary>
    static ParticleSystem Burst(GameObject go, int count, float life)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.EmissionRate = 0;
        ps.Looping = false;
        ps.Duration = 0.2f;
        ps.Lifetime = life;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        return ps;
    }

    [Fact]
    public void Burst_emits_its_count_then_every_particle_dies_at_its_lifetime()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "hit");
        var ps = Burst(go, 30, 0.5f);
        host.RunFrames(1);
        Assert.Equal(30, ps.ParticleCount);
        Assert.True(ps.IsAlive);
        host.RunFrames(28); // 29 frames: just under 0.5 s of life
        Assert.Equal(30, ps.ParticleCount);
        // Playing and alive are separate: emission has ended while the 30 particles live on, so
        // IsAlive turns false only once they are gone.
        Assert.False(ps.IsPlaying); // the 0.2 s cycle is over
        host.RunFrames(2);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Max_particles_caps_bursts_and_continuous_emission_follows_its_rate()
    {
        using var host = new HeadlessHost();
        // Lifetimes of 10 s outlast the test, so in all three systems the count equals what was
        // emitted, here 500 cut down to 100.
        var capped = Burst(new GameObject(host.Runtime, "a"), 500, 10f);
        capped.MaxParticles = 100;
        var stream = new GameObject(host.Runtime, "b").AddComponent<ParticleSystem>();
        stream.EmissionRate = 60;
        stream.Lifetime = 10f;
        stream.Looping = false;
        stream.Duration = 1f;
        var looping = Burst(new GameObject(host.Runtime, "c"), 5, 10f);
        looping.Looping = true;
        looping.Duration = 0.5f;
        host.RunSeconds(1.2f);
        Assert.Equal(100, capped.ParticleCount);
        // 60 a second for a cycle of 1 s; one either way is allowed for rounding at the cycle's
        // ends.
        Assert.InRange(stream.ParticleCount, 59, 61);
        Assert.Equal(15, looping.ParticleCount); // bursts at 0, 0.5 and 1.0 s
    }

    [Fact]
    public void Particles_fall_with_gravity_and_fade_and_shrink_over_life()
    {
        var rec = new RecordingRenderer();
        using var host = new HeadlessHost(new RuntimeOptions { Renderer = rec });
        new GameObject(host.Runtime, "camera").AddComponent<Camera2D>().OrthographicSize = 5f;
        var ps = Burst(new GameObject(host.Runtime, "drop"), 1, 2f);
        // Without a starting speed gravity alone moves the particle, so the fall can be computed.
        ps.Speed = 0f;
        ps.Gravity = new Vector2(0, -4);
        ps.Size = 0.5f;
        ps.SizeStart = 1f; ps.SizeEnd = 0f;
        ps.StartColor = Color.White; ps.EndColor = Color.White.WithAlpha(0);
        host.RunFrames(1);
        var first = Assert.Single(rec.Of("circle"));
        host.RunSeconds(1f);
        var later = Assert.Single(rec.Of("circle"));
        // A view of 10 units on 720 pixels gives 72 pixels a unit.
        float fallen = (later.Points[0].Y - first.Points[0].Y) / 72f; // screen y grows downwards
        // With g = 4 and t = 1 s that is 2 units.
        Assert.InRange(fallen, 1.9f, 2.2f); // about g t^2 / 2
        Assert.True(later.Size < first.Size);
        // One second is half of the 2 s life, so alpha is near 0.5.
        Assert.InRange(later.Color.A, 0.4f, 0.55f);
    }

    [Fact]
    public void A_finished_burst_goes_back_to_its_pool_and_replays_when_taken_again()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Pools.RegisterTemplate("FX", "RespawnFX", () =>
        {
            // The particle system sits on a child, so returning to the pool has to park the whole
            // spawned object and not just the child.
            var go = new GameObject(rt, "RespawnFX");
            var fx = new GameObject(rt, "sparks");
            fx.Transform.SetParent(go.Transform, false);
            var ps = Burst(fx, 12, 0.3f);
            ps.StopAction = ParticleStopAction.ReturnToPool;
            return go;
        });
        var taken = rt.Pools.Spawn("FX", "RespawnFX", new Vector2(3, 0))!;
        var sparks = taken.GetComponentInChildren<ParticleSystem>()!;
        host.RunFrames(1);
        Assert.Equal(12, sparks.ParticleCount);
        // The last particle dies at about 0.3 s, after which the stop action runs.
        host.RunSeconds(0.5f);
        Assert.False(taken.ActiveSelf);
        Assert.Equal(1, rt.Pools.ParkedCount("FX", "RespawnFX"));

        var again = rt.Pools.Spawn("FX", "RespawnFX", new Vector2(-3, 0))!;
        Assert.Same(taken, again);
        host.RunFrames(1);
        // The same object must give its full burst again, so taking it from the pool has to
        // restart its cycle.
        Assert.Equal(12, sparks.ParticleCount);
    }

    [Fact]
    public void Stop_keeps_live_particles_unless_cleared_and_play_starts_again()
    {
        using var host = new HeadlessHost();
        var ps = new GameObject(host.Runtime, "heal").AddComponent<ParticleSystem>();
        ps.EmissionRate = 30;
        ps.Lifetime = 5f;
        host.RunSeconds(0.5f);
        int n = ps.ParticleCount;
        // 30 a second for 0.5 s gives 15, and none dies within the 5 s lifetime.
        Assert.InRange(n, 14, 16);
        ps.Stop();
        host.RunSeconds(0.5f);
        Assert.Equal(n, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        host.RunSeconds(0.5f);
        // The count began at 0 after the clear, so about 15 again means emission restarted at its
        // full rate.
        Assert.InRange(ps.ParticleCount, 14, 16);
    }
}
