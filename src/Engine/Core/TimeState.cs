namespace Inkblade.Engine;

/// <summary>Game and real time of one runtime. Game time follows <see cref="TimeScale"/>; real time does not.</summary>
public sealed class TimeState
{
    public const float DefaultFixedDelta = 0.02f;
    public const float DefaultMaxDelta = 1f / 3f;

    float _timeScale = 1f;

    /// <summary>Game seconds since start (frame time; inside a physics step it is the step's time).</summary>
    public float Time { get; internal set; }
    public float UnscaledTime { get; internal set; }
    /// <summary>Game seconds of this frame; inside a physics step, the step length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDelta;
    public float FrameDelta { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDelta;
    public float FixedTime { get; internal set; }
    public float MaximumDeltaTime { get; set; } = DefaultMaxDelta;
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Seconds since the runtime started, from the host clock (never scaled, never capped).</summary>
    public double RealtimeSinceStartup { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
}

/// <summary>Unity-style static view of the current runtime's time.</summary>
public static class Time
{
    static TimeState T => Runtime.Current.Time;
    public static float time => T.Time;
    public static float deltaTime => T.DeltaTime;
    public static float unscaledTime => T.UnscaledTime;
    public static float unscaledDeltaTime => T.UnscaledDeltaTime;
    public static float fixedDeltaTime => T.FixedDeltaTime;
    public static float fixedTime => T.FixedTime;
    public static int frameCount => T.FrameCount;
    public static float realtimeSinceStartup => (float)T.RealtimeSinceStartup;
    public static float timeScale { get => T.TimeScale; set => T.TimeScale = value; }
}
