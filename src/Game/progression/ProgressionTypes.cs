using System.Text.Json.Serialization;

namespace Battle;

public enum MissionAction { Kill = 0, Complete = 1, Victory = 2, Unlock = 3 }

public enum MissionTarget { Players = 0, Boss = 1, Games = 2, Rounds = 3, Skins = 4, Weapons = 5, Mission = 6, Single = 7, VS3 = 8, VS5 = 9 }

/// <summary>The mode a mission is tied to.</summary>
public enum TypeAction { None = 0, Boss = 1, Single = 2, VS3 = 3, VS5 = 4, AllPVP = 5 }

public enum TypeMission { Daily = 0, Weekly = 1, Achievement = 2 }

/// <summary>A mission's gift (its Skin and Weapon values stand the other way round from <see cref="RewardType"/>).</summary>
public enum TypeGift { Coin = 0, Weapon = 1, Skin = 2 }

public enum SeasonMode { Single = 0, VS3 = 1, VS5 = 2 }

public enum RankType { UNRANKED = 0, IRON = 1, BRONZE = 2, SILVER = 3, GOLD = 4, PLATINUM = 5, DIAMOND = 6, IMPORTAL = 7 }

/// <summary>How a shop skin is unlocked.</summary>
public enum SkinType { NORMAL = 0, ADS = 1, SPECIAL = 2 }

/// <summary>One mission as the designers list it; loaded views carry the stored copy.</summary>
[Serializable]
public class MissionUI
{
    public int id;
    [JsonConverter(typeof(JsonStringEnumConverter<MissionAction>))] public MissionAction missionAction;
    [JsonConverter(typeof(JsonStringEnumConverter<MissionTarget>))] public MissionTarget missionTarget;
    public string missionName = "";
    public int target = 1;
    [JsonConverter(typeof(JsonStringEnumConverter<TypeGift>))] public TypeGift typeGift;
    /// <summary>The gift's skin id or weapon id in the designers' list (0 for coins).</summary>
    public int giftId;
    [JsonIgnore] public object? reward;
    [JsonConverter(typeof(JsonStringEnumConverter<TypeMission>))] public TypeMission typeMission;
    public int coin;
    public bool isAction;
    [JsonConverter(typeof(JsonStringEnumConverter<TypeAction>))] public TypeAction typeAction;
    [JsonIgnore] public bool isGiveReward;
}

/// <summary>The stored state of one mission (one entry of the stored list).</summary>
[Serializable]
public class MissionData
{
    public int id;
    public string missionName = "";
    public int target;
    public int progress;
    public int idGift;
    public int coin;
    public bool isGiveReward;
    public DateTime innitiatedDate;
    public int typeMission;
    public int typeGift;
    public int typeAction;
    public int missionAction;
    public int missionTarget;
}

/// <summary>One entry of the local season milestone list.</summary>
[Serializable]
public class MilestoneUI
{
    public long Score;
    public bool isBigMilestone;
    [JsonConverter(typeof(JsonStringEnumConverter<RewardType>))] public RewardType typeReward;
    public int Coin;
}

/// <summary>One tile's reward of the daily reward: coins, a skin, or both.</summary>
[Serializable]
public class DailyRewardItem
{
    public int coin;
    public string skinName = "";
}

/// <summary>One mystery card as the designers set it.</summary>
[Serializable]
public class CardData
{
    public int id;
    public int adsRequire = 1;
    public string skinName = "";
}

[Serializable]
public class SkinItems
{
    public string skinName = "";
    public bool isDefault;
}

/// <summary>One page of the skin shop: every cell of a page is unlocked the same way.</summary>
[Serializable]
public class TabDataObject
{
    public string title = "";
    [JsonConverter(typeof(JsonStringEnumConverter<SkinType>))] public SkinType skinType;
    public SkinItems[] skinItems = Array.Empty<SkinItems>();
}

/// <summary>A data-only record; nothing acts on it.</summary>
[Serializable] public class RewardInfo { public string iconReward = ""; public int amount; }
