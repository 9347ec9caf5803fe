using System.Collections;
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Fighters;
using Inkblade.Game.Match;

namespace Battle;

/// <summary>
/// The screen of every match: the on-screen controls, round timer and title, score board and name tags, kill
/// feed, respawn and between-rounds countdowns, item timers, input blocker, boss bar and result banners. It has
/// no loop of its own; the match flow switches its parts.
/// </summary>
public class IngameScreen : ScreenUI, IOnScreenControls
{
    static GameManager Match => GameManager.Required;
    static PopupManager Popups => PopupManager.Required;
    static AudioManager Sound => AudioManager.Required;
    static DataManager? Data => DataManager.Instance;

    public StaticThumb? staticThumb { get; set; }
    public TouchButton? jumpButton { get; set; }
    public TouchButton? lightAttack { get; set; }
    public TouchButton? skillButton { get; set; }
    public TouchButton? dashButton { get; set; }
    public FillBar? playerHealthBar, playerShieldBar, playerFPBar;
    public FillBar? bossHealthBar;
    public GameObject? blocker;
    public GameObject? readyAnnouncement;
    public GameObject? titleRound;
    public GameObject? timeUpAnnouncement, timeOutAnnouncement, victoryAnnouncement, loseAnnouncement;
    public GameObject? bossDefeat;
    public ScoreBoard? scoreBoard;
    public GameObject? hud;
    public GameObject? countDown;
    /// <summary>Between-rounds group: its clips play "NumberMove"; its first three labels are the points and the count.</summary>
    public GameObject? timeDelayRound;
    public Label? timeCountDownText;
    public Button? openSetting;
    public Label? timerText;
    public Transform? gridItems;
    /// <summary>Template path of one item timer.</summary>
    public string itemTimer = MatchScreens.ItemTimerPath;
    public Label? RoundName;
    public NameManager? nameManager;
    public DeadAnnouncement? announcement;
    public Routine? CCountDown;
    public Routine? CDelayRound;

    /// <summary>The round title's text, its clips ("ZoomTitleRound") and the round number's clips ("1", "2", "3").</summary>
    public Label? titleRoundText;
    public ClipPlayer? titleRoundClips;
    public ClipPlayer? roundNumberClips;

    /// <summary>The HUD's boxes that name tags and damage numbers keep out of: the score lists, the clock, the team totals, the boss bar.</summary>
    public readonly List<RectTransform> hudBoxes = new();

    /// <summary>Whether a screen rectangle meets one of the HUD's shown boxes.</summary>
    public bool OverHud(Rect r)
    {
        var boxes = hudBoxes;
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            if (b == null || b.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
            var h = b.ScreenRect;
            if (r.X < h.XMax && h.X < r.XMax && r.Y < h.YMax && h.Y < r.YMax) return true;
        }
        return false;
    }

    int _shownSeconds = int.MinValue;
    bool _shownVersus;
    readonly List<ItemTimer> _timers = new();
    readonly List<Label> _labels = new();

    public override void Initialize(UIManager uiManager)
    {
        screenName = ScreenName.INGAME;
        openSetting?.OnClick.AddListener(OpenSetting);
    }

    public void OpenSetting()
    {
        if (Match.currentState != GAMESTATE.RUNNING) return;
        var popup = Popups.ShowPopup(PopupName.SETTING);
        (popup as SettingPopup)?.ShowWhere(ScreenName.INGAME);
    }

    public override void ActiveScreen()
    {
        base.ActiveScreen();
        bossHealthBar?.Deactive();
        loseAnnouncement?.SetActive(false);
        victoryAnnouncement?.SetActive(false);
        bossDefeat?.SetActive(false);
        SetRoundTimer();
        announcement?.GameObject.SetActive(Match.gameMode != GAMEMODE.BOSS);
        // the item badges a match shows at once and the icons they show, made as it starts rather than at a pickup
        if (Runtime.Templates.Exists(itemTimer)) Runtime.Pools.Stock(ItemTimer.Pool, itemTimer, StockedBadges);
        // with room for them under the grid and in its layout
        gridItems?.ReserveChildren(StockedBadges);
        gridItems?.GameObject.GetComponent<LayoutGroup>()?.ReserveChildren(StockedBadges);
        // and the respawn countdown's steps and routine, or the first death of the game would make them
        _countDown ??= new CountDownSteps(this);
        _countDownRun ??= Runtime.Routines.Spare(this);
        if (Data?.itemContainer?.container is { } items)
            foreach (var item in items)
                if (item.timer > 0f) PickupLook.Icon(item);
    }

    // a timed item lasts eight seconds: a player picks up few more in that time
    const int StockedBadges = 6;

    public void SetRoundTimer()
    {
        var match = Match;
        RoundName?.Transform.Parent?.GameObject.SetActive(match.gameMode != GAMEMODE.BOSS);
        // a boss fight has no clock: its bar is the measure
        timerText?.GameObject.SetActive(match.gameMode != GAMEMODE.BOSS);
        scoreBoard?.SetupScoreBoard();
        RoundName?.GameObject.SetActive(match.gameType == GAMETYPE.VS5 || match.gameType == GAMETYPE.VS3);
    }

    /// <summary>Shows the time as minutes and two-digit seconds; every frame of a round, so it writes only on a change.</summary>
    public void UpdateTime(float time)
    {
        if (timerText == null) return;
        bool versus = Match.gameMode == GAMEMODE.PVP;
        // the last frame may overshoot a little below zero
        int s = Math.Max(0, (int)time);
        if (versus != _shownVersus || _shownSeconds == int.MinValue)
        {
            _shownVersus = versus;
            timerText.RectTransform.AnchoredPosition = versus ? new Vector2(0, -35) : new Vector2(0, 15);
        }
        if (s == _shownSeconds) return;
        _shownSeconds = s;
        timerText.Text = ClockText(s);
    }

    /// <summary>"m:ss" of whole seconds; the texts of the first hour are made once.</summary>
    public static string ClockText(int seconds) =>
        seconds >= 0 && seconds < ClockTexts.Length ? ClockTexts[seconds] : MakeClock(seconds);

    static string MakeClock(int seconds) => NumberTexts.Of(seconds / 60) + ":" + TwoDigits[Math.Abs(seconds % 60)];

    static readonly string[] TwoDigits = MakeTwoDigits();
    static readonly string[] ClockTexts = Enumerable.Range(0, 3600).Select(MakeClock).ToArray();

    static string[] MakeTwoDigits()
    {
        var a = new string[60];
        for (int i = 0; i < 60; i++) a[i] = i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    public void StatusBlocker(bool active)
    {
        blocker?.SetActive(active);
        // the intro lifts the blocker as the fight starts: the ready banner turns into the fight call
        if (!active && readyAnnouncement != null && readyAnnouncement.ActiveSelf)
            readyAnnouncement.GetComponent<ReadyBanner>()?.ShowFight();
    }

    /// <summary>Shows the round title "round N" and starts its zoom.</summary>
    public void ShowRoundTitle(int round)
    {
        if (titleRound == null) return;
        // the number waits for its own clip
        roundNumberClips?.GameObject.SetActive(false);
        titleRound.SetActive(true);
        if (titleRoundText != null)
            titleRoundText.Text = UiBits.Text("round", "round") + " " + NumberTexts.Of(round);
        titleRoundClips?.Play("ZoomTitleRound");
    }

    /// <summary>The round number's clip: "1", "2" or "3", and "1" again from round 4 on.</summary>
    public void PlayRoundNumber(int round)
    {
        if (roundNumberClips == null) return;
        roundNumberClips.GameObject.SetActive(true);
        roundNumberClips.Play(round >= 1 && round <= 3 ? NumberTexts.Of(round) : "1");
    }

    /// <summary>The respawn countdown: the seconds left, down to 0, then the group hides.</summary>
    public void CountDown(float time)
    {
        countDown?.SetActive(true);
        // one respawn at a time: a newer countdown replaces the older one rather than racing it on the label
        if (CCountDown != null) StopCoroutine(CCountDown);
        _countDown ??= new CountDownSteps(this);
        CCountDown = _countDownRun = StartCoroutine(_countDown.Begin(time), _countDownRun);
    }

    // the countdown's steps and the routine they last ran in, started again at every respawn
    CountDownSteps? _countDown;
    Routine? _countDownRun;

    /// <summary>Each frame the whole seconds left on the label, until none are; then the group hides.</summary>
    sealed class CountDownSteps : IEnumerator
    {
        readonly IngameScreen _screen;
        float _left;

        public CountDownSteps(IngameScreen screen) { _screen = screen; }

        public object? Current => null;

        public CountDownSteps Begin(float time)
        {
            _left = time + 1f;
            return this;
        }

        public bool MoveNext()
        {
            var s = _screen;
            if (!(_left > 1f))
            {
                s.countDown?.SetActive(false);
                return false;
            }
            _left -= s.Runtime.Time.FrameDelta;
            if (s.timeCountDownText != null) s.timeCountDownText.Text = NumberTexts.Of((int)_left);
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    public void StopCountDownReSpawn()
    {
        if (CCountDown != null) StopCoroutine(CCountDown);
        CCountDown = null;
        countDown?.SetActive(false);
    }

    /// <summary>The pause between versus rounds: the round points, then a count from <paramref name="timeDelay"/>; then the callback.</summary>
    public void TimeDelayRound(float timeDelay, Action? callback)
    {
        timeDelayRound?.SetActive(true);
        CDelayRound = StartCoroutine(TimeDelayRoutine(timeDelay, callback));
    }

    IEnumerator TimeDelayRoutine(float timeDelay, Action? callback)
    {
        Label? points1 = null, points2 = null, count = null;
        if (timeDelayRound != null)
        {
            _labels.Clear();
            timeDelayRound.GetComponentsInChildren(_labels, includeInactive: true);
            if (_labels.Count > 0) points1 = _labels[0];
            if (_labels.Count > 1) points2 = _labels[1];
            if (_labels.Count > 2) count = _labels[2];
            _labels.Clear();
        }
        var match = Match;
        if (points1 != null) points1.Text = NumberTexts.Of(match.pointTeam1);
        if (points2 != null) points2.Text = NumberTexts.Of(match.pointTeam2);
        count?.GameObject.SetActive(false);
        timeDelayRound?.GetComponent<ClipPlayer>()?.Play("NumberMove");
        yield return new WaitForSecondsRealtime(0.7f);
        if (count != null)
        {
            count.GameObject.SetActive(true);
            count.GetComponent<ClipPlayer>()?.Play("TimCountDownZoom");
        }
        float c = timeDelay + 1f;
        while (c > 1.5f)
        {
            c -= Runtime.Time.FrameDelta;
            if (count != null) count.Text = NumberTexts.Of((int)c);
            yield return null;
        }
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "round delay callback"); }
        yield return new WaitForSecondsRealtime(0.2f);
        timeDelayRound?.SetActive(false);
    }

    public void UpdateItemTime(float time, UiSprite? img)
    {
        if (gridItems == null) return;
        var go = Runtime.Pools.Spawn(ItemTimer.Pool, itemTimer, gridItems.Position, gridItems);
        var timer = go?.GetComponent<ItemTimer>();
        if (timer == null)
        {
            if (go != null) GameObject.DestroyImmediate(go);
            return;
        }
        timer.Setup(time, img);
    }

    public void StopItemTime()
    {
        _timers.Clear();
        // every badge is made under the item grid
        gridItems?.GameObject.GetComponentsInChildren(_timers, includeInactive: true);
        for (int i = 0; i < _timers.Count; i++) _timers[i].Clean();
        _timers.Clear();
    }

    public void SetRoundName(string roundName)
    {
        if (RoundName == null) return;
        if (string.IsNullOrEmpty(roundName))
        {
            RoundName.GameObject.SetActive(false);
            return;
        }
        RoundName.GameObject.SetActive(true);
        // a name that is a key of the text table is shown in the chosen language, and again at every switch
        RoundName.Text = roundName;
        UiBits.Keyed(RoundName, roundName);
    }

    public void OnDefeatBoss()
    {
        Sound.PlayOneShot("Execution", 1f);
        bossDefeat?.SetActive(true);
    }
}

/// <summary>A frame of black bars that fades in and out.</summary>
public class CinematicScreen : Component
{
    public Image[] outer = Array.Empty<Image>();

    public void Active() => FadeTo(1f);

    public void Deactive() => FadeTo(0f);

    void FadeTo(float alpha)
    {
        for (int i = 0; i < outer.Length; i++)
        {
            var img = outer[i];
            if (img == null || img.IsDestroyed) continue;
            Tween.To(() => img.Color, c => img.Color = c, new Color(0f, 0f, 0f, alpha), 1f).SetTarget(img);
        }
    }
}

/// <summary>The revive screen: registered, never shown by the match flow.</summary>
public class ReviveScreen : ScreenUI
{
    public override void Initialize(UIManager uiManager) => screenName = ScreenName.REVIVE;
}
