namespace Battle;

/// <summary>The fight of a boss level, built into the level by the boss subsystem.</summary>
public interface IBossFightArena
{
    void Initialize();
}
