namespace Battle;

/// <summary>A fighter that takes a weapon from a ground pickup.</summary>
public interface IEquipable
{
    void EquipWeapon(WeaponTemplate? weapon);
}
