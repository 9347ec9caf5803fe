using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>The burst where a fighter comes back, pooled under "FX" as "RespawnFX".</summary>
public static class RespawnEffect
{
    public const string Pool = "FX";
    public const string Template = "RespawnFX";

    /// <summary>Plays the burst at <paramref name="position"/> and parks it again a second later.</summary>
    public static void Play(Runtime runtime, Vector2 position)
    {
        Register(runtime);
        var fx = runtime.Pools.Spawn(Pool, Template, position);
        if (fx == null) return;
        fx.GetComponentInChildren<ParticleSystem>(true)?.Play();
        runtime.Pools.Return(fx, 1f);
    }

    /// <summary>The default look, unless a template of that name was registered before.</summary>
    public static void Register(Runtime runtime)
    {
        var t = runtime.Templates;
        if (t.Exists(Template)) return;
        t.Register(Template, () =>
        {
            var go = new GameObject(runtime, Template);
            var p = go.AddComponent<ParticleSystem>();
            p.MaxParticles = 48;
            p.Looping = false;
            p.PlayOnEnable = false;
            p.Duration = 0.5f;
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 36));
            p.Lifetime = new FloatRange(0.4f, 0.9f);
            p.Speed = new FloatRange(2f, 5f);
            // a column rising out of the spawn point
            p.Direction = 90f;
            p.Spread = 25f;
            p.EmitRadius = 0.4f;
            p.Size = new FloatRange(0.1f, 0.2f);
            p.SizeEnd = 0.05f;
            p.StartColor = new Color(1f, 1f, 0.85f);
            p.EndColor = new Color(0.6f, 0.85f, 1f, 0f);
            p.Space = SimulationSpace.World;
            p.SortingOrder = 20;
            return go;
        });
    }
}
