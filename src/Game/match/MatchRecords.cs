namespace Battle;

/// <summary>
/// One participant of a match. The same object is shared by the fighter, the match driver's list, the score board
/// and, between versus rounds, the computer fighter's kept record; it is never copied.
/// </summary>
public class CharacterMatchInfo
{
    /// <summary>Reset whenever a computer fighter is set up; nothing reads it.</summary>
    public int lifeCount;
    public bool isPlayer;
    /// <summary>Set at match end from the winning side.</summary>
    public bool isWinner;
    /// <summary>Out of play: the board masks the row and sorts it after the living.</summary>
    public bool isDie;
    /// <summary>Kills in the current versus round, or in the whole single match.</summary>
    public int score;
    /// <summary>The fighter object's instance id: the key of the board, the round records and the win test.</summary>
    public int id;
    public string characterName = "";
    public Skin? skin;
    /// <summary>The player's side is always Team1.</summary>
    public TeamInfor team;

    public CharacterMatchInfo(int id, string characterName)
    {
        this.id = id;
        this.characterName = characterName;
    }
}

/// <summary>A participant's score as it stood when a versus round ended; later kills do not reach it.</summary>
public class PlayerEndRoundInfo
{
    public TeamInfor team;
    public int score;
    public int id;
    public string characterName = "";

    public PlayerEndRoundInfo(CharacterMatchInfo characterMatchInfo)
    {
        id = characterMatchInfo.id;
        characterName = characterMatchInfo.characterName;
        team = characterMatchInfo.team;
        score = characterMatchInfo.score;
    }
}

/// <summary>One finished versus round: every participant's copy, in the order of the match's participant list.</summary>
public class RoundDataInfo
{
    /// <summary>Made and filled by whoever records the round.</summary>
    public List<PlayerEndRoundInfo> roundPlayersInfos = null!;

    public RoundDataInfo() { }

    /// <summary>Kills of one side in this round; Team3 never scores for a side.</summary>
    public int GetScore(TeamInfor team)
    {
        if (team != TeamInfor.Team1 && team != TeamInfor.Team2) return 0;
        var list = roundPlayersInfos;
        if (list == null) return 0;
        int sum = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i].team == team) sum += list[i].score;
        return sum;
    }

    /// <summary>The kills of participant <paramref name="ID"/> in this round; 0 when the round does not hold it.</summary>
    public int GetPlayerScore(int ID)
    {
        var list = roundPlayersInfos;
        if (list == null) return 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i].id == ID) return list[i].score;
        return 0;
    }
}

/// <summary>A computer fighter's weapon, stats and participant record, kept from the first versus round to the later ones.</summary>
public class EnemiesStatsData
{
    public WeaponTemplate? currentWeapon;
    /// <summary>Kept with the record; later rounds take their stats from their own spawn points.</summary>
    public CharacterStats? characterStats;
    public CharacterMatchInfo matchInfo;

    public EnemiesStatsData(WeaponTemplate? weapon, CharacterStats? stats, CharacterMatchInfo info)
    {
        currentWeapon = weapon;
        characterStats = stats;
        matchInfo = info;
    }
}
