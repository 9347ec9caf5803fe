using System.Collections;
using System.Globalization;
using System.Numerics;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;
using Myapi;

namespace Battle;

/// <summary>
/// The end of every single and versus match, won or lost: the podium, the coin reward and the level report, the
/// season-rank bar, and the ways on: replay, next level, home and the score table.
/// </summary>
public class WinScreen : ScreenUI
{
    public Button? nextLevelBtn, homeBtn, replayBtn, historyBtn;
    /// <summary>Effects the score table switches back on when it closes.</summary>
    public List<GameObject> efWin = new();
    public Label? levelText;
    public RankInfo[] charts = Array.Empty<RankInfo>();
    public GameObject[] winFXs = Array.Empty<GameObject>();
    public UiBurst? fireWorks;
    /// <summary>The rank bar; its parent object is the rank bar group.</summary>
    public Slider? rankCurrent;
    public Slider? effSlider;
    /// <summary>The match's coins, "+" and the amount: it stays while the screen shows, the counter's count-up beside it.</summary>
    public Label? rewardText;
    /// <summary>The labels of the replay and next buttons, which say "rematch" and "new match" after a versus match.</summary>
    public Label? replayLabel, nextLabel;
    public Image? rankIcon;
    /// <summary>Its clip "IconRank" plays on a rank-up.</summary>
    public ClipPlayer? rankAnim;

    /// <summary>The glow behind the podium: it stands behind the first figure filled (the winner, or the MVP).</summary>
    public RectTransform? spotlight;
    /// <summary>Space between two podium figures' centres.</summary>
    public float podiumSpacing = 200f;
    /// <summary>Whether the result shown is a win: the win effects play only then (until a result is filled, as one).</summary>
    public bool isWinState = true;

    ScoreBoardPopup? _scoreTable;
    Routine? _rank;

    /// <summary>The level this result is for (the one just played), once the result is filled.</summary>
    public int PlayedLevel { get; private set; }

    static GameManager Match => GameManager.Required;
    static UIManager Screens => UIManager.Required;
    static PopupManager Popups => PopupManager.Required;
    static AudioManager Sound => AudioManager.Required;
    static DataManager Data => DataManager.Required;
    static CoinDisplay Coins => CoinDisplay.Required;
    static AdsHelper? Ads => AdsHelper.Instance;
    static SDKManager? Sdk => SDKManager.Instance;

    public override void Initialize(UIManager uiManager)
    {
        screenName = ScreenName.WIN;
        nextLevelBtn?.OnClick.AddListener(NextLevel);
        homeBtn?.OnClick.AddListener(BackToMenu);
        replayBtn?.OnClick.AddListener(Replay);
        historyBtn?.OnClick.AddListener(OpenScoreTable);
        _scoreTable = FindScoreTable();
    }

    static ScoreBoardPopup? FindScoreTable() => Popups.GetPopup(PopupName.SCORETABLE) as ScoreBoardPopup;

    ScoreBoardPopup? ScoreTable => _scoreTable is { IsDestroyed: false } t ? t : _scoreTable = FindScoreTable();

    void OpenScoreTable() => ScoreTable?.ShowFromResult();

    public void InitializeCharts(CharacterMatchInfo[] players, bool isWin, GAMETYPE gameType)
    {
        players ??= Array.Empty<CharacterMatchInfo>();
        var match = Match;
        Ads?.hideBanner(0);
        if (match.gameCount == 3) Sdk?.showRate();

        if (gameType == GAMETYPE.SINGLE)
        {
            Coins.SetupPosition(false);
            historyBtn?.GameObject.SetActive(false);
        }
        else historyBtn?.GameObject.SetActive(true);

        isWinState = isWin;
        EnableFX(true);
        FillPodium(players, gameType);

        int level = DataManager.levelSelect;
        int reward;
        string reason;
        var sdk = Sdk;
        if (isWin)
        {
            // the match end has already moved the selection on to the next level
            level -= 1;
            Sound.StopMusic();
            Sound.PlayOneShot("WinCrowdCheer", 1f);
            sdk?.onEndGame(level, LevelPassStatus.Win, "menu", "", TypeDif.Normal);
            reward = Runtime.Random.Range(10 * level, 50 * level) + 30 * level;
            reason = "win_battle";
        }
        else
        {
            sdk?.onEndGame(level, LevelPassStatus.Lose, "battle", "", TypeDif.Normal);
            reward = 10 * level;
            reason = "lose_battle";
        }
        PlayedLevel = Math.Max(1, level);
        if (rewardText != null) rewardText.Text = "+" + reward.ToString(CultureInfo.InvariantCulture);
        bool versus = gameType != GAMETYPE.SINGLE;
        if (replayLabel != null) UiBits.Keyed(replayLabel, versus ? "rematch" : "replay");
        if (nextLabel != null) UiBits.Keyed(nextLabel, versus ? "new_match" : "next_level");
        Data.AddCoin(reward, 1f, reason);

        nextLevelBtn?.GameObject.SetActive(true);
        match.onGameOpen = false;
    }

    void FillPodium(CharacterMatchInfo[] players, GAMETYPE gameType)
    {
        for (int i = 0; i < charts.Length; i++) charts[i]?.GameObject.SetActive(false);
        int filled = 0;
        if (gameType == GAMETYPE.SINGLE)
        {
            int room = Math.Max(0, charts.Length - 2);
            for (int i = 0; i < players.Length && filled < room; i++) Fill(ref filled, players[i]);
        }
        else
        {
            int most = Math.Min(charts.Length, gameType == GAMETYPE.VS3 ? 3 : 5);
            for (int i = 0; i < players.Length && filled < most; i++)
                if (players[i] != null && players[i].isWinner) Fill(ref filled, players[i]);
        }
        StandPodium(filled);
    }

    /// <summary>
    /// The filled figures stand centred, the first (the top of the board) in the middle, the next ones to its left
    /// and right by turns, and the spotlight behind the first (the podium row and the glow share the screen's middle).
    /// </summary>
    void StandPodium(int filled)
    {
        if (filled == 0) return;
        int middle = filled / 2;
        float left = -(filled - 1) * 0.5f * podiumSpacing;
        for (int rank = 0; rank < filled; rank++)
        {
            int step = (rank + 1) / 2;
            // an even count has its middle right of the centre, so its last figure goes to the left
            int place = rank == 0 ? middle : rank % 2 == 1 ? middle - step : middle + step;
            var rt = charts[rank]?.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.AnchoredPosition = new Vector2(left + place * podiumSpacing, rt.AnchoredPosition.Y);
            if (rank == 0 && spotlight != null)
                spotlight.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, spotlight.AnchoredPosition.Y);
        }
    }

    void Fill(ref int filled, CharacterMatchInfo? info)
    {
        if (info == null) return;
        var chart = charts[filled++];
        if (chart == null) return;
        chart.GameObject.SetActive(true);
        chart.Initialize(info);
    }

    /// <summary>
    /// Animates the season rank from <paramref name="currentScore"/> by the match's <paramref name="score"/>, then
    /// runs <paramref name="callback"/> (the score table after a versus match) whatever the bar had to show.
    /// </summary>
    public void ShowCurrentRank(int currentScore, int score, Action? callback)
    {
        EnableFX(false);
        if (!GameObject.ActiveInHierarchy)
        {
            // no screen to animate on: the follow-up still has to happen
            RunCallback(callback);
            return;
        }
        rankCurrent?.Transform.Parent?.GameObject.SetActive(true);
        if (_rank != null) StopCoroutine(_rank);
        _rank = StartCoroutine(RankRoutine(currentScore, score, callback));
    }

    IEnumerator RankRoutine(int currentScore, int score, Action? callback)
    {
        var ranking = Match.rankingController;
        var list = ranking?.GetListMilestone();
        Milestone? m = null;
        if (list != null)
            for (int i = 0; i < list.Count; i++)
                if (list[i] != null && list[i].score >= currentScore) { m = list[i]; break; }

        float target;
        if (m != null)
        {
            if (rankIcon != null) rankIcon.Sprite = m.rankIconUI?.Sprite ?? MatchIcons.RankIcon(ranking!.getRanking(m.score));
            int k = RankingCaculate.getIndex(m);
            long baseScore = k >= 1 ? list![k - 1].score : 0;
            float band = m.score - baseScore;
            float pos = currentScore - baseScore;
            target = pos + score;
            // a milestone that sits on the one before it has no band: it is reached already
            float shown = band > 0f ? pos / band : 1f;
            SetBar(Math.Min(shown, 1f));
            if (shown < 1f && pos != 0f && score > 0)
            {
                float step = score / 100f;
                while (pos <= target)
                {
                    pos += step;
                    SetBar(pos / band);
                    yield return null;
                }
            }
        }
        else
        {
            // beyond the last milestone, or no season yet: the tier held now, nothing to fill
            target = currentScore + score;
            var tier = ranking?.getRanking(currentScore) ?? RankType.UNRANKED;
            if (rankIcon != null) rankIcon.Sprite = MatchIcons.RankIcon(tier);
            SetBar(list != null && list.Count > 0 ? 1f : 0f);
        }
        if (rankCurrent != null && rankCurrent.NormalizedValue >= 1f)
        {
            fireWorks?.Play();
            rankAnim?.Play("IconRank");
        }
        yield return new WaitForSeconds(2f);
        _rank = null;
        RunCallback(callback);
        rankCurrent?.Transform.Parent?.GameObject.SetActive(false);
        if ((ranking?.scoreCurrent ?? 0) >= 1000 || target >= 1000)
            TutorialUtils.Start_Tutorial_ClaimRanking(homeBtn?.RectTransform);
    }

    void SetBar(float value)
    {
        if (rankCurrent == null) return;
        rankCurrent.SetValueWithoutNotify(value);
        effSlider?.SetValueWithoutNotify(rankCurrent.Value);
    }

    static void RunCallback(Action? callback)
    {
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "rank display follow-up"); }
    }

    /// <summary>Switches the win effects; they never play over a defeat.</summary>
    public void EnableFX(bool value)
    {
        for (int i = 0; i < winFXs.Length; i++) winFXs[i]?.SetActive(value && isWinState);
    }

    /// <summary>Plays the level this result is for again.</summary>
    public void Replay()
    {
        Sdk?.onPlayGame(ReplayTarget(), LevelPassStatus.Play, "fromlose", "", TypeDif.Normal);
        CloseScoreTable();
        Match.ReplayLevel();
        Ads?.showBanner(AD_BANNER_POS.BOTTOM, App_Open_ad_Orien.Orien_Landscape, 320, 0);
    }

    /// <summary>Plays the level after the one this result is for; a level not unlocked yet is won first.</summary>
    public void NextLevel()
    {
        Sdk?.onPlayGame(NextTarget(), LevelPassStatus.Play, "next_level", "", TypeDif.Normal);
        CloseScoreTable();
        Match.PlayNextLevel();
        Coins.SetupPosition(true);
        Ads?.showBanner(AD_BANNER_POS.BOTTOM, App_Open_ad_Orien.Orien_Landscape, 320, 0);
    }

    // The level the next match will be set up with, as the match driver chooses it: a single match plays this
    // result's level again or the next unlocked one; a versus match keeps the selection the match end left.
    int ReplayTarget() => IsSingleResult ? ResultLevel() : DataManager.levelSelect;

    int NextTarget()
    {
        if (!IsSingleResult) return DataManager.levelSelect;
        int level = ResultLevel();
        return level + 1 <= DataManager.currentLevel ? level + 1 : level;
    }

    bool IsSingleResult => Match.gameMode == GAMEMODE.SINGLE;

    // before the result was filled, the stored selection is all there is
    int ResultLevel() => PlayedLevel > 0 ? PlayedLevel : Math.Max(1, DataManager.levelSelect);

    public void BackToMenu()
    {
        CloseScoreTable();
        Match.BackToMenu();
        Coins.SetupPosition(true);
        Ads?.hideBanner(0);
        TutorialUtils.End_Tutorial_ClaimRanking_1();
        TutorialUtils.Start_Tutorial_ClaimRanking_2(Screens.GetScreen<MenuScreen>()?.ranking.RectTransform);
    }

    void CloseScoreTable()
    {
        if (_rank != null)
        {
            // leaving before the rank display ended: its follow-up must not open the table over the next match
            StopCoroutine(_rank);
            _rank = null;
            rankCurrent?.Transform.Parent?.GameObject.SetActive(false);
        }
        var table = ScoreTable;
        if (table == null) return;
        if (table.isActive) table.Hide();
        table.ResetBoard();
    }
}

/// <summary>The end of a boss fight: the player's figure cheering or crying, the reward and the next boss.</summary>
public class WinChallenge : ScreenUI
{
    static GameManager Match => GameManager.Required;
    static AudioManager Sound => AudioManager.Required;
    static DataManager Data => DataManager.Required;

    public StickPortrait? skeletonAnimation;
    public Label? coinEarnTxt;
    public Label? bannerText;
    public Button[] homeBtn = Array.Empty<Button>();
    public GameObject[] winFXs = Array.Empty<GameObject>();
    public Image? BG, Banner;
    /// <summary>0 win background, 1 lose background, 2 win banner, 3 lose banner.</summary>
    public UiSprite?[] Sprites = new UiSprite?[4];
    public bool isWinState;

    public override void Initialize(UIManager uiManager)
    {
        screenName = ScreenName.WINBOSS;
        for (int i = 0; i < homeBtn.Length; i++) homeBtn[i]?.OnClick.AddListener(BackToMenu);
    }

    public override void ActiveScreen() => GameObject.SetActive(true);

    public void BackToMenu() => Match.BackToMenu();

    public void SetStatusChallenge(bool isWin)
    {
        skeletonAnimation?.SetSkin(DataManager.currentSkin);
        isWinState = isWin;
        int boss = DataManager.currentBossLevelSelect;
        var inv = CultureInfo.InvariantCulture;
        if (!isWin)
        {
            SetLook(1, 3);
            if (bannerText != null) bannerText.Text = UiBits.Text("defeat", "Defeat");
            FIRhelper.logEvent(string.Format(inv, "boss_level_{0:000}_lose", boss));
            coinEarnTxt?.GameObject.SetActive(false);
            skeletonAnimation?.SetAnimation(0, "1_/Cry 1", true);
            EnableFX(false);
            return;
        }
        SetLook(0, 2);
        if (bannerText != null) bannerText.Text = UiBits.Text("victory", "Victory");
        Sound.PlayOneShot("WinCrowdCheer", 1f);
        int reward = 500 * boss;
        if (boss >= DataManager.currentBossLevel) DataManager.currentBossLevel += 1;
        FIRhelper.logEvent(string.Format(inv, "boss_level_{0:000}_win", boss));
        Data.AddCoin(reward, 1f, "win_boss");
        if (coinEarnTxt != null)
        {
            coinEarnTxt.GameObject.SetActive(true);
            coinEarnTxt.Text = "+" + reward.ToString(inv);
        }
        skeletonAnimation?.SetAnimation(0, "1_/Happy " + Runtime.Random.Range(2, 10).ToString(inv), true);
        EnableFX(true);
    }

    void SetLook(int background, int banner)
    {
        if (BG != null && Sprites.Length > background) BG.Sprite = Sprites[background];
        if (Banner != null && Sprites.Length > banner) Banner.Sprite = Sprites[banner];
    }

    public void EnableFX(bool value)
    {
        for (int i = 0; i < winFXs.Length; i++) winFXs[i]?.SetActive(value && isWinState);
    }
}

/// <summary>A lost-match screen with replay and home: registered, not shown by the match flow.</summary>
public class LoseScreen : ScreenUI
{
    static GameManager Match => GameManager.Required;

    public Button? replay, homeBtn;

    public override void Initialize(UIManager uiManager)
    {
        screenName = ScreenName.LOSE;
        replay?.OnClick.AddListener(ReplayLevel);
        homeBtn?.OnClick.AddListener(BackToMenu);
    }

    public void ReplayLevel() => Match.OnClickPlay(Match.gameType);

    public void BackToMenu() => Match.BackToMenu();
}
