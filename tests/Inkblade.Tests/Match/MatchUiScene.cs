using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;
using Inkblade.Game.Platform;

namespace Inkblade.Tests.Match;

/// <summary>Coin grants and spends with their reasons, as the wallet reports them.</summary>
sealed class CoinLedger : IWalletReports
{
    public readonly List<(int amount, string reason)> Entries = new();
    public void ResourceAttribution(bool spend, Dictionary<string, string> pairs) { }

    public void ResourceEventLog(int lv, string flowtype, string itemtype, int itemid, string currency, int amount, int vaB, int vaA, string des) =>
        Entries.Add((amount, des));
}

/// <summary>
/// The match screens over a headless game: data store, audio, screen and popup managers, coin counter and coin
/// effect, a ranking, and settable stand-ins of the match driver, the level and the menus.
/// </summary>
sealed class MatchUiScene : IDisposable
{
    public readonly HeadlessHost Host = new();
    public Runtime Rt => Host.Runtime;
    public readonly MatchDriverStandIn Match = new();
    public readonly LevelFlowStandIn Level = new();
    public readonly MatchMenusStandIn Menus = new();
    public readonly CoinLedger Coins = new();
    public readonly DataManager Data;
    public readonly UIManager Ui;
    public readonly PopupManager Popups;
    public readonly RankingController Ranking;
    public readonly CoinDisplay CoinCounter;
    public readonly CoinFx CoinEffect;
    public readonly MatchUi Screens;
    public readonly List<string> Sounds = new();
    public readonly Camera2D Camera;

    public MatchUiScene()
    {
        var rt = Rt;
        MatchUiPorts.Match = Match;
        MatchUiPorts.Level = Level;
        MatchUiPorts.Menus = Menus;
        FoundationPorts.WalletReports = Coins;
        rt.GetSystem<AudioSystem>().EffectStarted += e => Sounds.Add(e.Clip.Name);

        Camera = new GameObject(rt, "Camera").AddComponent<Camera2D>();
        Data = new GameObject(rt, "DataManager").AddComponent<DataManager>();
        Data.LoadData();
        // the match's screens are tested without the splash over them
        Inkblade.Game.GameBootstrap.BuildServices(rt, Inkblade.Game.OutsideWorld.ForDesktop(rt)).isShowSplashLoading = false;
        GameSounds.CreateManager(rt);

        var canvas = UiFactory.CreateCanvas(rt, "Interface");
        var screens = UiFactory.CreateRect(canvas.Transform, "Screens");
        screens.Stretch();
        var popups = UiFactory.CreateRect(canvas.Transform, "Popups");
        popups.Stretch();
        Ui = screens.GameObject.AddComponent<UIManager>();
        Popups = popups.GameObject.AddComponent<PopupManager>();
        Ui.popupManager = Popups;

        var counter = UiFactory.CreateLabel(canvas.Transform, "CoinDisplay", "0");
        CoinCounter = counter.GameObject.AddComponent<CoinDisplay>();
        Ui.coinDisplay = CoinCounter;
        var fx = UiFactory.CreateImage(canvas.Transform, "CoinFx", Color.White);
        CoinEffect = fx.GameObject.AddComponent<CoinFx>();

        var rankingGo = UiFactory.CreateRect(popups.Transform, "Ranking");
        rankingGo.GameObject.SetActive(false);
        Ranking = rankingGo.GameObject.AddComponent<RankingController>();
        Ranking.popupName = PopupName.RANKING;
        Match.rankingController = Ranking;

        Screens = MatchScreens.Install(screens.Transform, popups.Transform, Ui, Popups);
        Popups.popups = Popups.popups.Append(Ranking).ToArray();
        Ui.Initialize();
        // the tests lay out milestones of their own
        Ranking.milestones.Clear();
        Frame();
    }

    public IngameScreen Ingame => Screens.Ingame;
    public WinScreen Win => Screens.Win;

    /// <summary>A participant record; the player when <paramref name="player"/>.</summary>
    public static CharacterMatchInfo Info(int id, string name, TeamInfor team = TeamInfor.Team1, int score = 0, bool player = false) =>
        new(id, name) { team = team, score = score, isPlayer = player };

    public void Frame(int n = 1) => Host.RunFrames(n);

    /// <summary>Runs frames of game time until <paramref name="done"/> holds; false when it never did.</summary>
    public bool RunUntil(Func<bool> done, float seconds = 20f)
    {
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    public void Dispose() => Host.Dispose();
}
