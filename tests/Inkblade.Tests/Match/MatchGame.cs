using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game;
using Inkblade.Game.Platform;

namespace Inkblade.Tests.Match;

/// <summary>The real game started headless the way the desktop starts it, offline, with no site to ask.</summary>
internal sealed class MatchGame : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameManager Gm;

    public MatchGame(Action<Runtime>? beforeBuild = null)
    {
        Host = new HeadlessHost();
        GameSettings.Current = new GameSettings();
        Http.Reachability = NetworkReachability.Online;
        beforeBuild?.Invoke(Host.Runtime);
        Gm = GameBootstrap.Build(Host.Runtime);
    }

    public Runtime Runtime => Host.Runtime;
    public HttpService Http => Host.Runtime.GetSystem<HttpService>();
    public PreferenceStore Prefs => Host.Runtime.GetSystem<PreferenceStore>();
    public UIManager Ui => UIManager.Instance!;
    public LobbyMenuScreen Menu => Ui.GetScreen<LobbyMenuScreen>()!;
    public MatchOverlayScreen Overlay => Ui.GetScreen<MatchOverlayScreen>()!;
    public LobbyResultScreen Result => Ui.GetScreen<LobbyResultScreen>()!;
    public LobbyBossResultScreen BossResult => Ui.GetScreen<LobbyBossResultScreen>()!;
    public StandInLevel Level => (StandInLevel)MatchPorts.Level;
    public StandInHud Hud => (StandInHud)MatchPorts.Hud;
    public StandInScreens Screens => (StandInScreens)MatchPorts.Screens;
    public CharacterMatchInfo PlayerRecord => MatchPorts.Player.Record!;

    public bool Shown(ScreenUI screen) => screen.GameObject.ActiveSelf;

    /// <summary>Runs through the splash into the lobby.</summary>
    public void ToLobby() => Assert.True(Host.RunUntil(() => Shown(Menu), 5f), "the lobby never came");

    public void Click(Button button)
    {
        Assert.True(button.GameObject.ActiveInHierarchy, button.Name + " is not shown");
        Host.Click(button.RectTransform.ScreenRect.Center);
    }

    public bool RunUntil(Func<bool> condition, float seconds) => Host.RunUntil(condition, seconds);

    public void Dispose() => Host.Dispose();
}
