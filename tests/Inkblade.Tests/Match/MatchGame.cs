using Battle;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game;
using Inkblade.Game.Ads;
using Inkblade.Game.Foundation;
using Inkblade.Game.Platform;

namespace Inkblade.Tests.Match;

/// <summary>
/// The real game started headless the way the desktop starts it, offline, with no site to ask. Its single and versus
/// levels are small levels of bots (<see cref="BotLevels"/>: none in a single level, a versus level's nine) unless a
/// test asks for the authored ones; a test's own bot levels, installed before the build, take their place.
/// </summary>
internal sealed class MatchGame : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameManager Gm;

    public MatchGame(Action<Runtime>? beforeBuild = null, RuntimeOptions? options = null, SimAdSettings? ads = null,
        bool authoredLevels = false, bool splash = true, Func<Runtime, IRemoteConfigClient>? remoteConfig = null,
        GameSettings? settings = null)
    {
        Host = new HeadlessHost(options);
        Http.Reachability = NetworkReachability.Online;
        // a player past the first run: the hints are done, the daily tiles taken and 5 VS 5 open
        var prefs = Host.Runtime.GetSystem<PreferenceStore>();
        prefs.SetInt("tutorial_step", 6);
        prefs.SetInt("daily_current_day", 99);
        prefs.SetString("scoreCurrentSingle", "1000");
        // the ads between rounds are closed as a player would, a moment after they show
        var network = new SimAdNetwork(Host.Runtime, ads ?? new SimAdSettings { auto_close_seconds = AdCloseSeconds });
        if (!authoredLevels) new BotLevels().Install(Host.Runtime);
        beforeBuild?.Invoke(Host.Runtime);
        Gm = GameBootstrap.Build(Host.Runtime, OutsideWorld.ForDesktop(Host.Runtime, remoteConfig: remoteConfig?.Invoke(Host.Runtime), adNetwork: network,
            settings: settings ?? new GameSettings()));
        // the lobby at once, without the splash over it
        if (!splash) dedezo.sdk.SDKManager.Instance!.isShowSplashLoading = false;
        _missions = MissionLog.On(Gm.missionManager!);
    }

    readonly MissionLog _missions;
    /// <summary>Every mission report since the game was made.</summary>
    public List<MissionReport> MissionReports => _missions.Reports;
    public const float AdCloseSeconds = 0.5f;

    public Runtime Runtime => Host.Runtime;
    public SimAdNetwork Ads => (SimAdNetwork)AdNetworkHost.Current!;
    public HttpService Http => Host.Runtime.GetSystem<HttpService>();
    public PreferenceStore Prefs => Host.Runtime.GetSystem<PreferenceStore>();
    public UIManager Ui => UIManager.Instance!;
    public MenuScreen Menu => Ui.GetScreen<MenuScreen>()!;
    public IngameScreen Ingame => Ui.GetScreen<IngameScreen>()!;
    public WinScreen Win => Ui.GetScreen<WinScreen>()!;
    public WinChallenge WinBoss => Ui.GetScreen<WinChallenge>()!;
    public ScoreBoardPopup ScoreTable => (ScoreBoardPopup)PopupManager.Instance!.GetPopup(PopupName.SCORETABLE)!;
    public SettingPopup Setting => (SettingPopup)PopupManager.Instance!.GetPopup(PopupName.SETTING)!;
    public LevelController Level => Gm.levelController;
    public CharacterMatchInfo PlayerRecord => PlayerManager.Instance!.playerController!.infoCharacter!;

    public bool Shown(ScreenUI screen) => screen.GameObject.ActiveSelf;

    /// <summary>Runs through the splash into the lobby.</summary>
    public void ToLobby() => Assert.True(Host.RunUntil(() => Shown(Menu), 5f), "the lobby never came");

    public void Click(Button button)
    {
        // a player's click waits for an ad on screen to go
        if (Ads.Overlay.IsOpen) Assert.True(Host.RunUntil(() => !Ads.Overlay.IsOpen, 5f), "the ad never closed");
        Assert.True(button.GameObject.ActiveInHierarchy, button.Name + " is not shown");
        Host.Click(button.RectTransform.ScreenRect.Center);
    }

    /// <summary>A versus match as the lobby (5 VS 5) or a mission's go button (3 VS 3) starts it.</summary>
    public void PlayVersus(GAMETYPE type)
    {
        if (type == GAMETYPE.VS5) { Click(Menu.play5vs5Btn); return; }
        Gm.gameMode = GAMEMODE.PVP;
        Gm.OnClickPlay(GAMETYPE.VS3);
        Gm.rankingController!.seasonMode = SeasonMode.VS3;
        MenuScreen.ReportStart(Gm, DataManager.currentLevel);
    }

    /// <summary>The boss level chosen in the lobby's boss panel.</summary>
    public void PlayBoss()
    {
        Click(Menu.hellModeBtn);
        var panel = Menu.bossLevelPanel;
        while (panel.currentPage + 1 < DataManager.currentBossLevelSelect && panel.currentPage + 1 < panel.bossDatas.Count) panel.OnClickNext();
        Click(panel.levelButton.GetComponent<Button>()!);
    }

    /// <summary>A single level picked on the lobby's level panel (which starts it).</summary>
    public void PlayLevel(int level)
    {
        Click(Menu.openLevelPanelBtn);
        var panel = Menu.levelPanel;
        int n = panel.levelButtons.Length;
        while (panel.currentPage > (level - 1) / n) Click(panel.previousPageBtn);
        while (panel.currentPage < (level - 1) / n) Click(panel.nextPageBtn);
        Click(panel.levelButtons[(level - 1) % n].GetComponent<Button>()!);
    }

    public bool RunUntil(Func<bool> condition, float seconds) => Host.RunUntil(condition, seconds);

    /// <summary>Whether a coin change with this reason was recorded (the wallet reports every change with its reason).</summary>
    public static bool CoinsPaidFor(string reason) => dedezo.sdk.LocalEventLog.Current.Recent().Any(e => e.Line.Contains(reason));

    public void Dispose() => Host.Dispose();
}
