namespace Battle;

// The backend's records. Member names are the wire names; a member missing from a reply stays empty.

/// <summary>The player's record at the backend (body of the login route, rows of the random-opponent reply).</summary>
[Serializable]
public class UserDataInfo
{
    public string? user_id;
    public string? country_code;
    public string? avatar_url;
    public string? name;
    public long score_single;
    public long score_vs5;
    public long score_sv3;
    public string? google_id;
    public string? game_center_id;
}

[Serializable]
public class SeasonDataInfo
{
    public int season_id;
    public string? name;
    /// <summary>Milliseconds.</summary>
    public long time_open;
    /// <summary>Milliseconds.</summary>
    public long time_close;
    public List<ModeInfo>? list_modes;
}

[Serializable]
public class ModeInfo
{
    public int mode_id;
    public string? mode;
    public List<MilestoneDataInfo>? list_milestones;
}

/// <summary>What a season milestone gives.</summary>
public enum RewardType { Coin = 0, Skin = 1, Weapon = 2 }

[Serializable]
public class MilestoneDataInfo
{
    public long score;
    public int reward_value;
    /// <summary>A <see cref="RewardType"/> value.</summary>
    public int reward_type;
    public bool is_big;
}

[Serializable]
public class LeaderBoard
{
    public int id;
    public string? mode;
    public List<UserDataLeaderBoard>? leaderboard;
}

[Serializable]
public class UserDataLeaderBoard
{
    public string? user_id;
    public string? name;
    public string? country_code;
    public string? avatar_url;
    /// <summary>Null when the backend sends none, which is not the same as 0.</summary>
    public int? score;
    public int top;
}

/// <summary>An event record; it has no wire members.</summary>
[Serializable]
public class EventDataInfo
{
#pragma warning disable CS0169, IDE0051 // declared for the record's shape, not read
    private int eventID;
    private int score;
#pragma warning restore CS0169, IDE0051
}
