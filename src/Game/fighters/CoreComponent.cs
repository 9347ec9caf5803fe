using Inkblade.Engine;

namespace Battle;

/// <summary>A part of a fighter, found and initialised by its <see cref="Core"/>.</summary>
public abstract class CoreComponent : Component
{
    public Core core { get; private set; } = null!;

    public virtual void Initialize(Core core) => this.core = core;
}
