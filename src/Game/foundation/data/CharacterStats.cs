namespace Battle;

/// <summary>
/// A fighter's numbers. Catalogues carry blocks of bonus numbers in this shape (a skin's passive, a weapon);
/// a new block is all zeros.
/// </summary>
[Serializable]
public class CharacterStats
{
    float _currentHealth, _currentMana, _currentShield;

    public float currentHealth { get => _currentHealth; set => _currentHealth = value; }
    public float currentMana { get => _currentMana; set => _currentMana = value; }
    public float currentShield { get => _currentShield; set => _currentShield = value; }

    public float health;
    public float mana;
    public int damage;
    public int armor;
    public float shield;
    public int critRate;
    public int critDmg;
    public int currentShoot2Crit;
}
