using System.Text.Json;

namespace Battle;

/// <summary>The player's upgrade levels, saved in the record.</summary>
[Serializable]
public class Stats
{
    public int level = 1;
    public int healthLevel = 1;
    public int strengthLevel = 1;
    public int armorLevel = 1;
    public int critRateLevel;
    public int critDMGLevel;

    public Stats() { }

    public Stats(int level, int healthLevel, int strengthLevel, int armorLevel, int critRateLevel, int critDMGLevel)
    {
        this.level = level;
        this.healthLevel = healthLevel;
        this.strengthLevel = strengthLevel;
        this.armorLevel = armorLevel;
        this.critRateLevel = critRateLevel;
        this.critDMGLevel = critDMGLevel;
    }
}

/// <summary>One owned skin.</summary>
[Serializable]
public class SkinInfo
{
    public int id;
    public string skinName = "";
    public int skinLevel;

    public SkinInfo() { }
    public SkinInfo(int id, string skinName) { this.id = id; this.skinName = skinName; }
}

/// <summary>A weapon entry shaped like <see cref="SkinInfo"/>; not part of the save record.</summary>
[Serializable]
public class WeaponInfo
{
    public int id;
    public string weaponName = "";
    public int weaponLevel;

    public WeaponInfo() { }
    public WeaponInfo(int id, string weaponName) { this.id = id; this.weaponName = weaponName; }
}

/// <summary>
/// The save record: compact JSON with the members in this order. A text that lacks a member keeps the new-record
/// value for it; members it does not know are ignored.
/// </summary>
[Serializable]
public class UserData
{
    public Stats stats = new();
    public List<SkinInfo> skinInfos = new();
    public List<int> weaponsOwned = new();
    public int currentWeapon;

    public UserData() { }

    public bool ContainsSkin(string skinName)
    {
        if (skinInfos == null) return false;
        for (int i = 0; i < skinInfos.Count; i++)
            if (skinInfos[i] != null && string.Equals(skinInfos[i].skinName, skinName, StringComparison.Ordinal)) return true;
        return false;
    }

    public bool ContainsWeapon(int id) => weaponsOwned != null && weaponsOwned.Contains(id);

    public string ToJson() => JsonSerializer.Serialize(this, RecordJson.Save);

    /// <summary>Reads a stored record; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static UserData FromJson(string text)
    {
        var d = JsonSerializer.Deserialize<UserData>(text, RecordJson.Save)
                ?? throw new JsonException("the save text holds no record");
        // An explicit null reads like a missing member.
        d.stats ??= new Stats();
        d.skinInfos ??= new List<SkinInfo>();
        d.skinInfos.RemoveAll(static s => s == null);
        d.weaponsOwned ??= new List<int>();
        return d;
    }
}
