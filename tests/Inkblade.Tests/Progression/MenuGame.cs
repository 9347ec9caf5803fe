using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game;
using Inkblade.Game.Foundation;

namespace Inkblade.Tests.Progression;

/// <summary>
/// The real game started headless into its lobby, offline, on a data folder of its own that survives a restart and
/// a hand-set clock (local time of the test machine).
/// </summary>
internal sealed class MenuGame : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameManager Gm;
    public readonly string Dir;
    /// <summary>Single levels with one computer opponent.</summary>
    public readonly Inkblade.Tests.Match.BotLevels Level = new() { FightersForLoad = _ => 1 };
    readonly bool _ownDir, _watch;

    /// <summary>How long past a rewarded ad's countdown a player who watches to the end keeps it open.</summary>
    public const float WatchMargin = 0.5f;

    public static DateTime Jan(int day, int hour = 12) => new(2026, 1, day, hour, 0, 0, DateTimeKind.Local);

    public MenuGame(DateTime? now = null, string? dir = null, Action<PreferenceStore>? seed = null, bool? ownDir = null,
        Action<Runtime>? beforeBuild = null, int width = 1280, int height = 720, bool watchAdsToEnd = false, GameSettings? settings = null)
    {
        _ownDir = ownDir ?? dir == null;
        _watch = watchAdsToEnd;
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "inkblade-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        var clock = new ManualClock(new DateTimeOffset(now ?? Jan(5)).ToUnixTimeMilliseconds());
        Host = new HeadlessHost(new RuntimeOptions { DataDir = Dir, Clock = clock, ScreenWidth = width, ScreenHeight = height });
        Host.Runtime.GetSystem<HttpService>().Reachability = NetworkReachability.Online;
        Level.Install(Host.Runtime);
        // the ads a match shows are closed as a player would, a moment after they show; or watched to the end,
        // past a rewarded ad's countdown, so that it pays
        var ads = new Inkblade.Game.Ads.SimAdSettings();
        ads.auto_close_seconds = watchAdsToEnd ? ads.rewarded.seconds + WatchMargin : 0.5f;
        var network = new Inkblade.Game.Ads.SimAdNetwork(Host.Runtime, ads);
        seed?.Invoke(Prefs);
        beforeBuild?.Invoke(Host.Runtime);
        Gm = GameBootstrap.Build(Host.Runtime, OutsideWorld.ForDesktop(Host.Runtime, adNetwork: network, settings: settings ?? new GameSettings()));
    }

    /// <summary>Stores everything, closes this game and starts the next one on the same data, <paramref name="later"/> on.</summary>
    public MenuGame Restart(TimeSpan later)
    {
        var next = Host.Clock!.EpochMilliseconds + (long)later.TotalMilliseconds;
        Prefs.Save();
        Host.Dispose();
        return new MenuGame(DateTimeOffset.FromUnixTimeMilliseconds(next).LocalDateTime, Dir, ownDir: _ownDir, watchAdsToEnd: _watch);
    }

    public Runtime Runtime => Host.Runtime;
    public PreferenceStore Prefs => Host.Runtime.GetSystem<PreferenceStore>();
    public UIManager Ui => UIManager.Instance!;
    public PopupManager Popups => PopupManager.Instance!;
    public MenuScreen Menu => Ui.GetScreen<MenuScreen>()!;
    public MissionManager Missions => Gm.missionManager!;
    public RankingController Ranking => Gm.rankingController!;
    public DataManager Data => DataManager.Instance!;
    public T Popup<T>(PopupName name) where T : Popup => (T)Popups.GetPopup(name)!;

    public void ToLobby() => Assert.True(Host.RunUntil(() => Menu.GameObject.ActiveSelf, 6f), "the lobby never came");

    /// <summary>The lobby with nothing over it: the first-run popups closed.</summary>
    public void ToPlainLobby()
    {
        ToLobby();
        Host.RunSeconds(0.7f);
        foreach (var n in new[] { PopupName.DAILYREWARD, PopupName.TUTORIAL_UI })
            if (Popups.GetPopup(n) is { isActive: true } p) p.Hide();
    }

    public void Click(Button button)
    {
        Assert.True(button.GameObject.ActiveInHierarchy, button.Name + " is not shown");
        Host.Click(button.RectTransform.ScreenRect.Center);
    }

    public Mission Mission(string name) => Missions.Missions.Single(m => m.missionUI.missionName == name);

    public void Dispose()
    {
        Host.Dispose();
        if (_ownDir) try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
