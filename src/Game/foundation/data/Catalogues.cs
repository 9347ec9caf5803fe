using System.Numerics;
using System.Text.Json.Serialization;

namespace Battle;

// Designer catalogues, authored as JSON under content/Catalogue. Enumerations are written by name there.

[JsonConverter(typeof(JsonStringEnumConverter<PassiveName>))]
public enum PassiveName { Base = 0, FlameOn = 1, HyperMuteki = 2, Warrior = 3, Regeneration = 4, TurnBig = 5 }

[JsonConverter(typeof(JsonStringEnumConverter<WeaponType>))]
public enum WeaponType { Fist = 0, Sword = 1, Bow = 2, Spear = 3, GreatSword = 4, GreatAxe = 5, Axe = 6, Scythe = 7 }

[JsonConverter(typeof(JsonStringEnumConverter<WeaponRank>))]
public enum WeaponRank { Rank_D = 0, Rank_C = 1, Rank_B = 2, Rank_A = 3, Rank_S = 4, Rank_SS = 5, Rank_SSS = 6 }

[JsonConverter(typeof(JsonStringEnumConverter<ItemName>))]
public enum ItemName { Burn = 0, Heal = 1, HealAll = 2, SpeedUp = 3, PowerUp = 4, CritticalUp = 5, ArmorUp = 6 }

/// <summary>How a weapon template turns a combo step into hits.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<WeaponKind>))]
public enum WeaponKind { Melee = 0, Claw = 1, Bow = 2, TNTPack = 3 }

[JsonConverter(typeof(JsonStringEnumConverter<HeadShape>))]
public enum HeadShape { Circle = 0, Square = 1, Diamond = 2, Triangle = 3, Oval = 4 }

[JsonConverter(typeof(JsonStringEnumConverter<Accessory>))]
public enum Accessory { None = 0, Headband = 1, Cape = 2, Horns = 3, Crown = 4, Hat = 5, Halo = 6, Scarf = 7, Mask = 8, Antenna = 9, Ears = 10, Hood = 11, Helmet = 12 }

// ---- skins ----

/// <summary>The skin list; the opponent draw never takes the first two.</summary>
[Serializable]
public class SkinDataSO
{
    public Skin[] listSkin = Array.Empty<Skin>();

    /// <summary>Gives every skin the id of its position counted from 1.</summary>
    public void RegenID()
    {
        for (int i = 0; i < listSkin.Length; i++) listSkin[i].skinID = i + 1;
    }
}

[Serializable]
public class Skin
{
    public string skinName = "";
    public int skinID;
    public string icon = "";
    public PassiveDataSO passiveData = new();
    /// <summary>How the stick figure wears it.</summary>
    public SkinLook look = new();
}

/// <summary>A skin's appearance for the stick-figure renderer; colours are "#RRGGBB" or "#RRGGBBAA".</summary>
[Serializable]
public class SkinLook
{
    public string bodyColor = "#FFFFFF";
    public string headColor = "#FFFFFF";
    public float lineWidth = 0.12f;
    public HeadShape headShape = HeadShape.Circle;
    public Accessory accessory = Accessory.None;
    public string accessoryColor = "#FFFFFF";
}

/// <summary>A skin's passive: its stats bonus, and when and how strongly it fires.</summary>
[Serializable]
public class PassiveDataSO
{
    public PassiveName passiveName;
    public string description = "";
    public CharacterStats stats = new();
    public Vector3 size = Vector3.One;
    /// <summary>Seconds.</summary>
    public float timer;
    /// <summary>For example the health percentage below which the passive fires.</summary>
    public int valueTrigger;
    public int valueEffect;

    public CharacterStats GetStats() => stats;
    public Vector3 GetSize() => size;
}

// ---- weapons ----

[Serializable]
public class WeaponContainerSO
{
    public WeaponDataSO[] container = Array.Empty<WeaponDataSO>();
}

[Serializable]
public class WeaponDataSO
{
    public int id;
    public WeaponType weaponType;
    public WeaponRank weaponRank;
    public string description = "";
    public int goldPrice;
    public string icon = "";
    /// <summary>The template a fighter equips.</summary>
    public WeaponTemplate prefabWeapon = new();
}

/// <summary>The numbers a weapon template carries, from which a fighter builds the weapon it holds.</summary>
[Serializable]
public class WeaponTemplate
{
    public string name = "";
    public WeaponKind kind;
    /// <summary>Extra damage in percent of the holder's damage.</summary>
    public int damageBonus;
    public float attackRange;
    public bool isAvailable = true;
    /// <summary>Added to the holder's stats while held.</summary>
    public CharacterStats stats = new();
    public MoveSetInfo[] moveSets = Array.Empty<MoveSetInfo>();
    /// <summary>Close weapons: full size of the hit box.</summary>
    public Vector2 sizeDamageBox;
    /// <summary>Close weapons: centre of the hit box from the holder; x is mirrored by the facing.</summary>
    public Vector2 offsetBox;
    /// <summary>Bows: the pooled projectile template thrown.</summary>
    public string projectile = "";
    /// <summary>Bows: where the projectile appears, from the holder.</summary>
    public Vector2 posSpawn;
    public WeaponLook look = new();
}

/// <summary>One step of a weapon's combo, with the times of its clip events in seconds from the clip's start.</summary>
[Serializable]
public class MoveSetInfo
{
    public string animationName = "";
    public string activeSound = "";
    public string impactSound = "";
    public float stunTime;
    public float stunForce;
    public float clipLength;
    /// <summary>The chain window opens (the next press chains the next step).</summary>
    public float activeComboTime;
    /// <summary>The chain window closes.</summary>
    public float deactiveComboTime;
    /// <summary>The step's hit is dealt.</summary>
    public float triggerSkillTime;
}

/// <summary>How a held weapon is drawn.</summary>
[Serializable]
public class WeaponLook
{
    public string shape = "";
    public float length;
    public float width;
    public string color = "#FFFFFF";
    public string accentColor = "#FFFFFF";
}

// ---- match items ----

[Serializable]
public class ItemsContainerSO
{
    public ItemsDataSO[] container = Array.Empty<ItemsDataSO>();
}

[Serializable]
public class ItemsDataSO
{
    public ItemName itemName;
    /// <summary>Seconds a boost lasts; 0 or less for an instant item.</summary>
    public float timer;
    public int valueEffect;
    /// <summary>Seconds a burn keeps working.</summary>
    public float continueTimer;
    public string icon = "";
}

// ---- bosses ----

[Serializable]
public class BossDataSO
{
    /// <summary>Without its spaces and with "UI/" in front, the path of the boss's preview template.</summary>
    public string Name = "";
    public string description = "";
    public BossModelingData bossModelingData = new();
    public int bossATK;
    public int bossDEF;
    public int bossHP;
    /// <summary>The boss level this boss is fought at (its page in the boss-level panel, from 1).</summary>
    public int bossLevel;

    public string PreviewPath => "UI/" + Name.Replace(" ", "");
}

[Serializable]
public class BossModelingData
{
    public Vector3 bossScale = Vector3.One;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 bossRotation;
    public Vector3 bossPosition;
}
