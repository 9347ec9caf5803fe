using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>The settings of one particle effect; unset values keep the particle system's own defaults.</summary>
public sealed record ParticlePreset
{
    public int MaxParticles { get; init; } = 40;
    public bool Looping { get; init; } = true;
    public bool PlayOnEnable { get; init; } = true;
    public float Duration { get; init; } = 1f;
    public float EmissionRate { get; init; } = 10f;
    /// <summary>Particles thrown at the start of each cycle; 0 throws none.</summary>
    public int Burst { get; init; }
    public FloatRange Lifetime { get; init; } = new(1f);
    public FloatRange Speed { get; init; } = new(2f);
    public float Direction { get; init; } = 90f;
    public float Spread { get; init; } = 360f;
    public float EmitRadius { get; init; }
    public FloatRange Size { get; init; } = new(0.2f);
    public float SizeEnd { get; init; } = 1f;
    public float Drag { get; init; }
    public Vector2 Gravity { get; init; }
    public Color StartColor { get; init; } = Color.White;
    public Color EndColor { get; init; } = Color.White.WithAlpha(0f);
    public SimulationSpace Space { get; init; } = SimulationSpace.World;
    public ParticleStopAction StopAction { get; init; }
    public int SortingOrder { get; init; }

    public ParticleSystem AddTo(GameObject go)
    {
        var p = go.AddComponent<ParticleSystem>();
        p.MaxParticles = MaxParticles;
        p.Looping = Looping;
        p.PlayOnEnable = PlayOnEnable;
        p.Duration = Duration;
        p.EmissionRate = EmissionRate;
        if (Burst > 0) p.Bursts.Add(new ParticleBurst(0f, Burst));
        p.Lifetime = Lifetime;
        p.Speed = Speed;
        p.Direction = Direction;
        p.Spread = Spread;
        p.EmitRadius = EmitRadius;
        p.Size = Size;
        p.SizeEnd = SizeEnd;
        p.Drag = Drag;
        p.Gravity = Gravity;
        p.StartColor = StartColor;
        p.EndColor = EndColor;
        p.Space = Space;
        p.StopAction = StopAction;
        p.SortingOrder = SortingOrder;
        return p;
    }
}

/// <summary>Every particle effect of the game in one table, so that a look is tuned in one place.</summary>
public static class ParticlePresets
{
    /// <summary>The rising ring of sparks where a fighter comes back.</summary>
    public static readonly ParticlePreset Respawn = new()
    {
        MaxParticles = 40,
        Looping = false,
        PlayOnEnable = false,
        Duration = 0.8f,
        EmissionRate = 0f,
        Burst = 30,
        Lifetime = new(0.5f, 0.9f),
        Speed = new(1.5f, 3.5f),
        Direction = 90f,
        Spread = 40f,
        EmitRadius = 0.5f,
        Size = new(0.1f, 0.2f),
        SizeEnd = 0.2f,
        StartColor = new Color(0.6f, 0.9f, 1f),
        EndColor = new Color(1f, 1f, 1f, 0f),
        SortingOrder = 20,
    };

    /// <summary>A short one-colour burst on the body (the dash's puff).</summary>
    public static ParticlePreset Burst(Color color, int count) => new()
    {
        MaxParticles = count * 2,
        Looping = false,
        PlayOnEnable = false,
        Duration = 0.4f,
        EmissionRate = 0f,
        Burst = count,
        Lifetime = new(0.2f, 0.4f),
        Speed = new(2f, 5f),
        Size = new(0.06f, 0.14f),
        StartColor = color,
        EndColor = color.WithAlpha(0f),
        SortingOrder = 15,
    };

    /// <summary>
    /// The spark burst of a hit taken: hot orange against the pale backdrop, fast and short, so every hit of a
    /// quick combo flashes again; over every figure.
    /// </summary>
    public static readonly ParticlePreset HitSpark = Burst(new Color(1f, 0.45f, 0.05f), 22) with
    {
        Duration = 0.1f,
        Lifetime = new(0.12f, 0.28f),
        Speed = new(4f, 10f),
        Drag = 6f,
        Size = new(0.12f, 0.26f),
        SizeEnd = 0.15f,
        EndColor = new Color(0.85f, 0.1f, 0.05f, 0f),
        SortingOrder = 25,
    };

    /// <summary>An item taken: rising boosts keep streaming up for a moment, the others burst all around.</summary>
    public static ParticlePreset ItemTaken(Color color, bool rising) => new()
    {
        MaxParticles = 40,
        Looping = false,
        Duration = 0.6f,
        EmissionRate = rising ? 30f : 0f,
        Burst = 16,
        Lifetime = new(0.4f, 0.8f),
        Speed = rising ? new(1f, 2.5f) : new(2f, 4f),
        Direction = 90f,
        Spread = rising ? 50f : 360f,
        EmitRadius = 0.35f,
        Size = new(0.08f, 0.16f),
        SizeEnd = 0.3f,
        StartColor = color,
        EndColor = color.WithAlpha(0f),
        Space = SimulationSpace.Local,
        SortingOrder = 20,
    };

    /// <summary>The steady aura of a status effect around the body.</summary>
    public static ParticlePreset StatusAura(Color color) => new()
    {
        MaxParticles = 30,
        Looping = true,
        EmissionRate = 18f,
        Lifetime = new(0.3f, 0.6f),
        Speed = new(0.8f, 1.6f),
        Direction = 90f,
        Spread = 30f,
        EmitRadius = 0.3f,
        Size = new(0.1f, 0.18f),
        SizeEnd = 0.2f,
        StartColor = color,
        EndColor = color.WithAlpha(0f),
        Gravity = new Vector2(0f, 0.5f),
        SortingOrder = 15,
    };

    /// <summary>The gold glitter over a closed chest.</summary>
    public static readonly ParticlePreset ChestSparkle = new()
    {
        MaxParticles = 24,
        EmissionRate = 8f,
        Lifetime = new(0.5f, 0.9f),
        Speed = new(0.3f, 0.8f),
        EmitRadius = 0.5f,
        Size = new(0.05f, 0.1f),
        StartColor = new Color(1f, 0.95f, 0.5f),
        EndColor = new Color(1f, 0.9f, 0.3f, 0f),
        SortingOrder = 18,
    };

    /// <summary>The flames of a fighter lost in lava.</summary>
    public static readonly ParticlePreset FireDeath = new()
    {
        MaxParticles = 60,
        Looping = false,
        Duration = 0.8f,
        EmissionRate = 30f,
        Burst = 30,
        Lifetime = new(0.5f, 1.1f),
        Speed = new(2f, 5f),
        Direction = 90f,
        Spread = 70f,
        EmitRadius = 0.4f,
        Size = new(0.12f, 0.3f),
        SizeEnd = 0.2f,
        Gravity = new Vector2(0f, 2f),
        StartColor = new Color(1f, 0.75f, 0.15f),
        EndColor = new Color(0.8f, 0.1f, 0.05f, 0f),
        SortingOrder = 40,
    };

    /// <summary>The blast of a thrown weapon or spell where it lands.</summary>
    public static ParticlePreset Impact(Color from, Color to, int count, float speed, float size) => new()
    {
        MaxParticles = count,
        Looping = false,
        Duration = 0.6f,
        EmissionRate = 0f,
        Burst = count,
        Lifetime = new(0.3f, 0.6f),
        Speed = new(speed * 0.4f, speed),
        Size = new(size * 0.5f, size),
        Drag = 2f,
        StartColor = from,
        EndColor = to,
        SizeEnd = 0.3f,
        SortingOrder = 40,
    };

    /// <summary>Where a boss's rocket bursts.</summary>
    public static readonly ParticlePreset RocketBlast = new()
    {
        MaxParticles = 40,
        Looping = false,
        Duration = 0.5f,
        EmissionRate = 0f,
        Burst = 36,
        Lifetime = new(0.25f, 0.55f),
        Speed = new(2f, 7f),
        Spread = 180f,
        Size = new(0.15f, 0.35f),
        StartColor = new Color(1f, 0.7f, 0.2f),
        EndColor = new Color(0.3f, 0.3f, 0.3f, 0f),
        SortingOrder = 40,
    };

    /// <summary>A creeper's blast; played by the blast itself, not on enable.</summary>
    public static readonly ParticlePreset CreeperBlast = new()
    {
        MaxParticles = 60,
        Looping = false,
        PlayOnEnable = false,
        Duration = 0.6f,
        EmissionRate = 0f,
        Burst = 50,
        Lifetime = new(0.3f, 0.7f),
        Speed = new(3f, 8f),
        Spread = 180f,
        EmitRadius = 0.4f,
        Size = new(0.15f, 0.4f),
        SizeEnd = 0.05f,
        StartColor = new Color(1f, 0.35f, 0.1f),
        EndColor = new Color(0.3f, 0.3f, 0.3f, 0f),
        SortingOrder = 25,
    };

    /// <summary>The pooled spark of a hit in the development scenes; it goes back to its pool when done.</summary>
    public static readonly ParticlePreset PooledHitSpark = new()
    {
        MaxParticles = 40,
        Looping = false,
        Duration = 0.6f,
        EmissionRate = 0f,
        Burst = 24,
        Lifetime = new(0.25f, 0.5f),
        Speed = new(3f, 7f),
        Size = new(0.08f, 0.18f),
        Gravity = new Vector2(0f, -12f),
        StartColor = new Color(1f, 0.8f, 0.2f),
        EndColor = new Color(1f, 0.2f, 0.1f, 0f),
        SortingOrder = 50,
        StopAction = ParticleStopAction.ReturnToPool,
    };
}
