using System.Numerics;

namespace Inkblade.Engine;

/// <summary>A range drawn from uniformly, both ends included.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }
    public float Pick(IRandom random) => Max <= Min ? Min : random.Range(Min, Max);
    public static implicit operator FloatRange(float value) => new(value, value);
}

/// <summary><paramref name="Count"/> particles at once, <paramref name="Time"/> seconds into each emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleShape { Circle, Square }
public enum SimulationSpace { World, Local }

/// <summary>What a system does once it has stopped emitting and its last particle has died.</summary>
public enum ParticleStopAction
{
    None,
    Disable,
    Destroy,
    /// <summary>Returns the pooled object it belongs to (the nearest <see cref="PooledObject"/> up the hierarchy).</summary>
    ReturnToPool,
}

/// <summary>
/// CPU particles: bursts and continuous emission over a cycle, lifetime, speed, direction and spread, gravity and drag,
/// colour and size over life. The particle store is allocated when <see cref="MaxParticles"/> is set, never per frame.
/// </summary>
public sealed class ParticleSystem : WorldRenderer
{
    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size;
    }

    Particle[] _particles = new Particle[100];
    int _count;
    bool _emitting;
    float _cycleTime;
    float _emitCarry;
    int _nextBurst;
    bool _hadLife;

    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            value = Math.Max(1, value);
            if (value == _particles.Length) return;
            Array.Resize(ref _particles, value);
            _count = Math.Min(_count, value);
        }
    }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; } = true;
    /// <summary>Start over (cleared) whenever the object is enabled: pooled effects replay on every take.</summary>
    public bool PlayOnEnable { get; set; } = true;
    public FloatRange Lifetime { get; set; } = new(1f);
    /// <summary>World units per second.</summary>
    public FloatRange Speed { get; set; } = new(2f);
    /// <summary>Diameter in world units.</summary>
    public FloatRange Size { get; set; } = new(0.2f);
    /// <summary>Degrees in the transform's space (0 = +x, 90 = up); follows rotation and mirroring.</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Full width of the emission cone in degrees; 360 sprays every way.</summary>
    public float Spread { get; set; } = 360f;
    /// <summary>Radius of the disc particles are born in, in world units.</summary>
    public float EmitRadius { get; set; }
    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Share of speed lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Size multipliers at birth and at death.</summary>
    public float SizeStart { get; set; } = 1f;
    public float SizeEnd { get; set; } = 1f;
    public ParticleShape ParticleShape { get; set; } = ParticleShape.Circle;
    public SimulationSpace Space { get; set; } = SimulationSpace.World;
    public bool RealTime { get; set; }
    public ParticleStopAction StopAction { get; set; }

    public int ParticleCount => _count;
    /// <summary>Still emitting.</summary>
    public bool IsPlaying => _emitting;
    /// <summary>Emitting or with particles still alive.</summary>
    public new bool IsAlive => _emitting || _count > 0;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable) { Clear(); Restart(); }
    }

    /// <summary>Starts emitting from the top of the cycle (particles alive stay); does nothing while already playing.</summary>
    public void Play()
    {
        if (_emitting) return;
        Restart();
    }

    void Restart()
    {
        SortBursts();
        _emitting = true;
        _cycleTime = 0f;
        _emitCarry = 0f;
        _nextBurst = 0;
        _hadLife = true;
        // bursts fire from the next frame on, so set-up made right after enabling still counts
    }

    /// <summary>Stops emitting; the particles alive finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (as many as there is room for).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var rng = Runtime.Random;
        var t = Transform;
        var origin = Space == SimulationSpace.World ? t.Position : Vector2.Zero;
        float baseAngle = Direction * (MathF.PI / 180f);
        float half = Math.Clamp(Spread, 0f, 360f) * 0.5f * (MathF.PI / 180f);
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            float a = baseAngle + (half > 0 ? rng.Range(-half, half) : 0f);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var pos = origin;
            if (EmitRadius > 0f)
            {
                float ra = rng.Range(0f, 2f * MathF.PI), rr = EmitRadius * MathF.Sqrt(rng.Value);
                pos += new Vector2(MathF.Cos(ra), MathF.Sin(ra)) * rr;
            }
            if (Space == SimulationSpace.World)
            {
                var wd = t.TransformVector(dir);
                float len = wd.Length();
                dir = len > 1e-6f ? wd / len : dir;
            }
            ref var p = ref _particles[_count++];
            p.Position = pos;
            p.Velocity = dir * Speed.Pick(rng);
            p.Age = 0f;
            p.Life = MathF.Max(0.0001f, Lifetime.Pick(rng));
            p.Size = Size.Pick(rng);
            _hadLife = true;
        }
    }

    void SortBursts()
    {
        // insertion sort: tiny lists, no comparer allocation
        var b = Bursts;
        for (int i = 1; i < b.Count; i++)
        {
            var x = b[i];
            int j = i - 1;
            while (j >= 0 && b[j].Time > x.Time) { b[j + 1] = b[j]; j--; }
            b[j + 1] = x;
        }
    }

    void FireBursts(float upTo)
    {
        var b = Bursts;
        while (_nextBurst < b.Count && b[_nextBurst].Time <= upTo)
        {
            Emit(b[_nextBurst].Count);
            _nextBurst++;
        }
    }

    protected override void Update()
    {
        var time = Runtime.Time;
        float dt = RealTime ? time.UnscaledDeltaTime : time.FrameDelta;
        if (dt <= 0f) return;
        Simulate(dt);
        if (_emitting) Advance(dt);
        if (_hadLife && !IsAlive)
        {
            _hadLife = false;
            Finished();
        }
    }

    void Simulate(float dt)
    {
        var g = Gravity * dt;
        float keep = Drag > 0f ? 1f / (1f + Drag * dt) : 1f;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    void Advance(float dt)
    {
        float cycle = MathF.Max(0.0001f, Duration);
        float end = _cycleTime + dt;
        _emitCarry += EmissionRate * dt;
        int n = (int)_emitCarry;
        _emitCarry -= n;
        Emit(n);
        for (int guard = 0; guard < 64; guard++)
        {
            FireBursts(MathF.Min(end, cycle));
            if (end < cycle) { _cycleTime = end; return; }
            if (!Looping)
            {
                _emitting = false;
                return;
            }
            end -= cycle;
            _nextBurst = 0;
        }
        _cycleTime = 0f;
    }

    void Finished()
    {
        switch (StopAction)
        {
            case ParticleStopAction.Disable: GameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: GameObject.Destroy(GameObject); break;
            case ParticleStopAction.ReturnToPool:
                {
                    var pooled = GetComponentInParent<PooledObject>();
                    Runtime.Pools.Return(pooled != null ? pooled.GameObject : GameObject);
                    break;
                }
        }
    }

    public override void Draw(WorldCanvas canvas)
    {
        if (_count == 0) return;
        var m = Transform.WorldMatrix;
        bool local = Space == SimulationSpace.Local;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            float size = p.Size * (SizeStart + (SizeEnd - SizeStart) * t);
            if (size <= 0f) continue;
            var pos = local ? Vector2.Transform(p.Position, m) : p.Position;
            float r = size * 0.5f;
            if (!canvas.IsVisible(pos, r)) continue;
            var c = Color.Lerp(StartColor, EndColor, t);
            if (c.A <= 0f) continue;
            if (ParticleShape == ParticleShape.Circle) canvas.Circle(pos, r, c);
            else canvas.Rect(new Rect(pos.X - r, pos.Y - r, size, size), c);
        }
    }
}
