using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;

/// <summary>
/// The live score board: one row per participant, kept in kill order, in one column (single) or two by side
/// (versus), with the sides' kill totals.
/// </summary>
public class ScoreBoard : Component
{
    /// <summary>Template path of a row.</summary>
    public string elementPrefab = MatchUiTemplates.ScoreBoardElementPath;
    public ScoreBoardElement[] elements = Array.Empty<ScoreBoardElement>();
    public Label? scoreTeam1;
    public Label? scoreTeam2;
    /// <summary>The second column; the board's own object is the first.</summary>
    public RectTransform? Board2;

    int _shownTeam1 = -1, _shownTeam2 = -1;

    static GameManager Match => GameManager.Required;

    public void InitializeScoreBoard(List<CharacterMatchInfo> allPlayer)
    {
        SetupBoard(allPlayer);
        SetupScoreBoard();
    }

    public void SetupBoard(List<CharacterMatchInfo> allPlayer)
    {
        SetTotal(scoreTeam1, 0, ref _shownTeam1);
        SetTotal(scoreTeam2, 0, ref _shownTeam2);
        ClearColumn(Transform);
        if (Board2 != null) ClearColumn(Board2.Transform);
        allPlayer ??= new List<CharacterMatchInfo>();
        var rows = new List<ScoreBoardElement>(allPlayer.Count);
        for (int i = 0; i < allPlayer.Count; i++)
        {
            var info = allPlayer[i];
            var row = Runtime.Templates.InstantiateActive<ScoreBoardElement>(elementPrefab, Transform);
            if (row == null) continue;
            row.Initialize(info);
            if (info != null && info.team == TeamInfor.Team2 && Board2 != null) row.Transform.SetParent(Board2.Transform, false);
            row.UpdateRank(rows.Count + 1);
            rows.Add(row);
        }
        elements = rows.ToArray();
    }

    // Old rows go at once: the new ones take their sibling places in this same frame.
    static void ClearColumn(Transform column)
    {
        for (int i = column.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(column.GetChild(i).GameObject);
    }

    public void SetupScoreBoard()
    {
        var match = Match;
        bool versus = match.gameType == GAMETYPE.VS5 || match.gameType == GAMETYPE.VS3;
        var size = match.gameType == GAMETYPE.VS3 ? new Vector2(240, 150) : new Vector2(240, 240);
        var own = GetComponent<RectTransform>();
        if (own != null) own.SizeDelta = size;
        if (Board2 != null) Board2.SizeDelta = size;
        if (match.gameMode == GAMEMODE.BOSS)
        {
            GameObject.SetActive(false);
            // the totals hang on the screen, not on the board: they go with it
            SetTotalShown(scoreTeam1, false);
            SetTotalShown(scoreTeam2, false);
            Board2?.GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        SetTotalShown(scoreTeam1, versus);
        SetTotalShown(scoreTeam2, versus);
        Board2?.GameObject.SetActive(versus);
    }

    static void SetTotalShown(Label? total, bool shown)
    {
        if (total == null) return;
        total.GameObject.SetActive(shown);
        total.Transform.Parent?.GameObject.SetActive(shown);
    }

    /// <summary>The two sides' kill totals; every frame of a round, so it writes only what changed.</summary>
    public void UpdateScore()
    {
        int t1 = 0, t2 = 0;
        var rows = elements;
        for (int i = 0; i < rows.Length; i++)
        {
            var info = rows[i]?.info;
            if (info == null) continue;
            if (info.team == TeamInfor.Team1) t1 += info.score;
            else if (info.team == TeamInfor.Team2) t2 += info.score;
        }
        SetTotal(scoreTeam1, t1, ref _shownTeam1);
        SetTotal(scoreTeam2, t2, ref _shownTeam2);
    }

    static void SetTotal(Label? label, int value, ref int shown)
    {
        if (label == null || shown == value) return;
        shown = value;
        label.Text = NumberTexts.Of(value);
    }

    /// <summary>A participant's score changed: its rows take the record, then the board is re-sorted.</summary>
    public void UpdateScoreBoard(CharacterMatchInfo newInfo)
    {
        if (newInfo == null) return;
        var rows = elements;
        for (int i = 0; i < rows.Length; i++)
            if (rows[i] != null && rows[i].info != null && rows[i].info!.id == newInfo.id) rows[i].UpdateScore(newInfo);
        SortRows(rows);
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i] == null || rows[i].IsDestroyed) continue;
            rows[i].Transform.SetSiblingIndex(i);
            rows[i].UpdateRank(i + 1);
        }
    }

    // Stable: the living before the dead, then more kills first; rows that tie keep the order they had, so a
    // participant who reached a score first stays ahead of one who equals it later.
    static void SortRows(ScoreBoardElement[] rows)
    {
        for (int i = 1; i < rows.Length; i++)
        {
            var x = rows[i];
            int j = i - 1;
            while (j >= 0 && Before(x, rows[j])) { rows[j + 1] = rows[j]; j--; }
            rows[j + 1] = x;
        }
    }

    static bool Before(ScoreBoardElement a, ScoreBoardElement b)
    {
        var ia = a?.info;
        var ib = b?.info;
        if (ia == null || ib == null) return ia != null && ib == null;
        if (ia.isDie != ib.isDie) return !ia.isDie;
        return ia.score > ib.score;
    }

    /// <summary>Between versus rounds: rows back in participant order and every score 0.</summary>
    public void ClearScore()
    {
        var players = Match.players;
        SetupBoard(players);
        for (int i = 0; i < players.Count; i++) if (players[i] != null) players[i].score = 0;
    }

    /// <summary>The records in board order, each marked as a winner when its side won.</summary>
    public CharacterMatchInfo[] GetScoreBoardChart()
    {
        var teamWin = Match.teamWin;
        var rows = elements;
        int n = 0;
        for (int i = 0; i < rows.Length; i++) if (rows[i]?.info != null) n++;
        var chart = new CharacterMatchInfo[n];
        int k = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            var info = rows[i]?.info;
            if (info == null) continue;
            info.isWinner = info.team == teamWin;
            chart[k++] = info;
        }
        return chart;
    }

    /// <summary>Whether the participant <paramref name="id"/> leads the board.</summary>
    public bool CheckScore(int id) => elements.Length > 0 && elements[0]?.info != null && elements[0].info!.id == id;
}

/// <summary>One participant's row of the score board.</summary>
public class ScoreBoardElement : Component
{
    public Image? icon;
    public Label? characterName;
    public Label? rankNumber;
    public Label? score;
    public CharacterMatchInfo? info;
    /// <summary>Row backgrounds: 0 the player's, 1 everyone else's.</summary>
    public UiSprite?[] sprBg = new UiSprite?[2];
    public Image? imgBg;
    public Transform? lifeCount;
    public GameObject? deathMask;

    public void Initialize(CharacterMatchInfo info)
    {
        this.info = info;
        if (icon != null) icon.Sprite = MatchIcons.SkinIcon(info?.skin);
        if (score != null) score.Text = "0";
        if (characterName != null) characterName.Text = ShortName(info?.characterName);
        deathMask?.SetActive(false);
        if (imgBg != null && sprBg.Length >= 2) imgBg.Sprite = info != null && info.isPlayer ? sprBg[0] : sprBg[1];
        if (lifeCount != null)
            for (int i = 0; i < lifeCount.ChildCount; i++) lifeCount.GetChild(i).GameObject.SetActive(true);
    }

    public void UpdateScore(CharacterMatchInfo newInfo)
    {
        info = newInfo;
        if (score != null) score.Text = NumberTexts.Of(newInfo.score);
        if (newInfo.isDie) deathMask?.SetActive(true);
    }

    public void UpdateRank(int rankNumber)
    {
        if (this.rankNumber != null) this.rankNumber.Text = NumberTexts.Of(rankNumber);
    }

    public bool CompareID(int id) => info != null && info.id == id;

    /// <summary>Board rows and search slots show at most 7 characters of a name longer than 6.</summary>
    public static string ShortName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        return name.Length > 6 ? name.Substring(0, 7) : name;
    }
}
