using Battle;

namespace Inkblade.Game.Fighters;

/// <summary>A stick-figure body that holds a weapon and runs its combo.</summary>
public interface IStickBody
{
    /// <summary>Holds a copy of <paramref name="weapon"/> (none: the default weapon) and sets the holder's weapon block.</summary>
    void EquipWeapon(WeaponTemplate? weapon);

    /// <summary>One light-attack press.</summary>
    void HandleCombo();

    /// <summary>The weapon now in the hand; none from a body that does not tell.</summary>
    WeaponTemplate? currentWeapon => null;
}

/// <summary>Puts a named skin on a stick figure.</summary>
public interface ISkinWearer
{
    void RandomSkin(string skinName);
}

/// <summary>The fading copies left behind a dashing body.</summary>
public interface IGhostTrail
{
    bool ghostingEnabled { get; set; }
}
