namespace Inkblade.Engine;

/// <summary>Base of everything with an instance id: objects, components, colliders share one id space.</summary>
public abstract class EngineObject
{
    static int _nextId;

    protected EngineObject() { InstanceId = Interlocked.Increment(ref _nextId); }

    /// <summary>Unique, non-zero for the life of the process.</summary>
    public int InstanceId { get; }

    /// <summary>Issues an id for things that are not engine objects but live in the same space (physics fixtures).</summary>
    public static int NewInstanceId() => Interlocked.Increment(ref _nextId);

    /// <summary>True once destroyed; a destroyed object answers false to <see cref="IsAlive"/>.</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o != null && !o.IsDestroyed;
}
