using System.Globalization;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;

namespace Battle;

/// <summary>
/// The score table after a versus match: both sides in two columns with their kills over the whole match, the
/// ranking points such a result earns, the sides' totals, the result and the most valuable player.
/// </summary>
public class ScoreBoardPopup : Popup
{
    /// <summary>Template paths of a row and of a column header.</summary>
    public string slotPrefab = MatchUiTemplates.SlotScorePath;
    public string topPrefab = MatchUiTemplates.SlotScoreTopPath;
    public Transform? parentRight, parentLeft, parentSingle;
    public Label? leftScoreTxt, rightScoreTxt;
    public Image? header;
    public Label? result;
    public UiSprite? winHeader, loseHeader;
    public Button? closeBtn;
    public List<SlotScore> slotScores = new();

    static readonly Color VictoryColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    static readonly Color DefeatColor = new(1f, 1f, 1f, 1f);

    static GameManager Match => GameManager.Required;
    static UIManager Screens => UIManager.Required;
    static CoinDisplay Coins => CoinDisplay.Required;
    static CoinFx CoinBurst => CoinFx.Required;

    static WinScreen? Result => Screens.GetScreen<WinScreen>();

    /// <summary>Builds the table at the end of a versus match and opens it.</summary>
    public void Active()
    {
        SetCoins(false, false);
        Coins.SetupPosition(false);
        Result?.EnableFX(false);

        ResetBoard();
        slotScores = new List<SlotScore>();
        MakeHeader(parentRight);
        MakeHeader(parentLeft);
        var players = Match.players;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p == null) continue;
            var column = p.team == TeamInfor.Team1 ? parentLeft : parentRight;
            var slot = column == null ? null : Runtime.Templates.InstantiateActive<SlotScore>(slotPrefab, column);
            if (slot == null) continue;
            slot.userInfo = new UserInfo
            {
                ID = p.id,
                avatarUser = MatchIcons.SkinIcon(p.skin),
                nameUser = p.characterName,
                scoreUser = p.score,
                teamUser = p.team,
                isWinner = p.isWinner,
            };
            slotScores.Add(slot);
            slot.UpdateUI();
        }
        if (leftScoreTxt != null) leftScoreTxt.Text = NumberTexts.Of(Match.GetRoundFinalScore(TeamInfor.Team1));
        if (rightScoreTxt != null) rightScoreTxt.Text = NumberTexts.Of(Match.GetRoundFinalScore(TeamInfor.Team2));
        UpdateScoreBoard();

        bool won = Match.pointTeam1 > Match.pointTeam2;
        if (result != null)
        {
            result.Text = won ? UiBits.Text("victory", "Victory") : UiBits.Text("defeat", "Defeat");
            result.Color = won ? VictoryColor : DefeatColor;
        }
        if (header != null) header.Sprite = won ? winHeader : loseHeader;
        MarkMvp();

        Open(Hide);
        // the first closing after the match end also brings the coin reward back
        closeBtn?.OnClick.AddListener(HideInFirst);
    }

    void MakeHeader(Transform? column)
    {
        if (column == null) return;
        var go = Runtime.Templates.Instantiate(topPrefab, column);
        go?.SetActive(true);
    }

    // the winner with the most kills over the match; the earlier row on a tie
    void MarkMvp()
    {
        SlotScore? best = null;
        for (int i = 0; i < slotScores.Count; i++)
        {
            var s = slotScores[i];
            s.MVP?.SetActive(false);
            if (s.userInfo == null || !s.userInfo.isWinner) continue;
            if (best == null || s.userInfo.scoreUser > best.userInfo!.scoreUser) best = s;
        }
        best?.MVP?.SetActive(true);
    }

    public override void Show()
    {
        SetCoins(false, false);
        Result?.EnableFX(false);
        UpdateScoreBoard();
        OpenNow(Hide);
    }

    /// <summary>Opens the table from the result screen's button, through the popup queue.</summary>
    public void ShowFromResult()
    {
        if (popupManager is { } popups && popups.GetPopup(PopupName.SCORETABLE) == this)
            popups.ShowPopup(PopupName.SCORETABLE);
        else Show();
    }

    public void ShowInFinish()
    {
        UpdateScoreBoard();
        OpenNow(HideInFinish);
    }

    // Through the popup queue when this table is one of its popups, so the closing report drops its own entry.
    void Open(Action close)
    {
        if (popupManager is { } popups && popups.GetPopup(PopupName.SCORETABLE) == this)
            popups.ShowPopup(PopupName.SCORETABLE);
        else Show();
        SetClose(close);
    }

    void OpenNow(Action close)
    {
        isActive = true;
        GameObject.SetActive(true);
        SetClose(close);
    }

    void SetClose(Action close)
    {
        if (closeBtn == null) return;
        closeBtn.OnClick.RemoveAllListeners();
        closeBtn.OnClick.AddListener(close);
    }

    public override void Hide()
    {
        SetCoins(true, null);
        var win = Result;
        if (win != null)
            for (int i = 0; i < win.efWin.Count; i++) win.efWin[i]?.SetActive(true);
        base.Hide();
    }

    public void HideInFirst()
    {
        SetCoins(true, true);
        CoinBurst.PlayFx(EndFx);
        Result?.EnableFX(true);
        // the close button's Hide ran just before and already told the popup queue
        if (!isActive) return;
        base.Hide();
    }

    public void HideInFinish()
    {
        isActive = false;
        GameObject.SetActive(false);
        popupManager?.OnHidePopup();
        ResetBoard();
    }

    public void EndFx() { }

    public void ResetBoard()
    {
        SetClose(Hide);
        bool any = (parentLeft != null && parentLeft.ChildCount > 0) || (parentRight != null && parentRight.ChildCount > 0);
        if (!any) return;
        ClearColumn(parentLeft);
        ClearColumn(parentRight);
        slotScores.Clear();
    }

    static void ClearColumn(Transform? column)
    {
        if (column == null) return;
        for (int i = column.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(column.GetChild(i).GameObject);
    }

    /// <summary>Every row switches to the participant's kills over the whole match.</summary>
    public void UpdateScoreBoard()
    {
        var match = Match;
        for (int i = 0; i < slotScores.Count; i++)
        {
            var s = slotScores[i];
            if (s == null || s.IsDestroyed || s.userInfo == null) continue;
            s.userInfo.scoreUser = match.GetPlayerFinalScore(s.userInfo.ID);
            s.UpdateUI();
        }
    }

    /// <summary>Shows or hides the coin counter and (unless none) the coin effect.</summary>
    static void SetCoins(bool counter, bool? effect)
    {
        Coins.GameObject.SetActive(counter);
        if (effect is bool fx) CoinBurst.GameObject.SetActive(fx);
    }
}

/// <summary>One participant's line of the score table.</summary>
public sealed class UserInfo
{
    public int ID;
    public string nameUser = "";
    public int scoreUser;
    public TeamInfor teamUser;
    public UiSprite? avatarUser;
    public bool isWinner;
}

/// <summary>A row of the score table.</summary>
public class SlotScore : Component
{
    static GameManager Match => GameManager.Required;

    public Label? NameText, ScoreText, TeamText;
    public Image? AvatarImage;
    public GameObject? MVP;
    public UiSprite? winIMG, loseIMG;
    public UserInfo? userInfo;

    public void UpdateUI()
    {
        var info = userInfo;
        if (info == null) return;
        if (NameText != null) NameText.Text = info.nameUser ?? "";
        if (ScoreText != null)
            ScoreText.Text = "+" + RankingCaculate.addScore(info.scoreUser, info.isWinner).ToString(CultureInfo.InvariantCulture);
        if (AvatarImage != null) AvatarImage.Sprite = info.avatarUser;
        var bg = GetComponent<Image>();
        if (bg != null) bg.Sprite = info.isWinner ? winIMG : loseIMG;
        if (TeamText != null)
            TeamText.Text = Match.gameType == GAMETYPE.SINGLE ? UiBits.Text("single", "Single") : NumberTexts.Of(info.scoreUser);
    }
}
