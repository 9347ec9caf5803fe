using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using dedezo.sdk;
using Inkblade.Game;
using Inkblade.Game.Ads;
using Inkblade.Game.Platform;

namespace Inkblade.Tests.Match;

/// <summary>The real game started headless the way the desktop starts it, offline, with no site to ask.</summary>
internal sealed class MatchGame : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameManager Gm;

    public MatchGame(Action<Runtime>? beforeBuild = null, RuntimeOptions? options = null, SimAdSettings? ads = null)
    {
        Host = new HeadlessHost(options);
        GameSettings.Current = new GameSettings();
        Http.Reachability = NetworkReachability.Online;
        // the match is tested over its own stand-in level, not the level controller of the game
        MatchPorts.Level = new StandInLevel();
        // the ads between rounds are closed as a player would, a moment after they show
        AdNetworkHost.Install(Host.Runtime, new SimAdNetwork(Host.Runtime, ads ?? new SimAdSettings { auto_close_seconds = AdCloseSeconds }));
        beforeBuild?.Invoke(Host.Runtime);
        Gm = GameBootstrap.Build(Host.Runtime);
    }

    public const float AdCloseSeconds = 0.5f;

    public Runtime Runtime => Host.Runtime;
    public SimAdNetwork Ads => (SimAdNetwork)AdNetworkHost.Current!;
    public HttpService Http => Host.Runtime.GetSystem<HttpService>();
    public PreferenceStore Prefs => Host.Runtime.GetSystem<PreferenceStore>();
    public UIManager Ui => UIManager.Instance!;
    public LobbyMenuScreen Menu => Ui.GetScreen<LobbyMenuScreen>()!;
    public IngameScreen Ingame => Ui.GetScreen<IngameScreen>()!;
    public WinScreen Win => Ui.GetScreen<WinScreen>()!;
    public WinChallenge WinBoss => Ui.GetScreen<WinChallenge>()!;
    public ScoreBoardPopup ScoreTable => (ScoreBoardPopup)PopupManager.Instance!.GetPopup(PopupName.SCORETABLE)!;
    public LeastSettingPopup Setting => (LeastSettingPopup)PopupManager.Instance!.GetPopup(PopupName.SETTING)!;
    public StandInLevel Level => (StandInLevel)MatchPorts.Level;
    public CharacterMatchInfo PlayerRecord => MatchPorts.Player.Record!;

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

    public bool RunUntil(Func<bool> condition, float seconds) => Host.RunUntil(condition, seconds);

    /// <summary>Whether a coin change with this reason was recorded (the wallet reports every change with its reason).</summary>
    public static bool CoinsPaidFor(string reason) => dedezo.sdk.LocalEventLog.Current.Recent().Any(e => e.Line.Contains(reason));

    public void Dispose() => Host.Dispose();
}
