using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Match;

/// <summary>The coin changes the game's attribution client was told of, oldest first.</summary>
sealed class CoinLedger
{
    public List<(int amount, string reason)> Entries => Inkblade.Tests.Foundation.WalletRecords.Attribution()
        .Where(e => e.pairs.ContainsKey("gold"))
        .Select(e => (int.Parse(e.pairs["gold"], System.Globalization.CultureInfo.InvariantCulture), e.pairs["des"]))
        .ToList();
}

/// <summary>
/// The match screens of the real game, started headless into its lobby. The match driver's clock stands still (its
/// per-frame step is off), so a test sets the match state by hand and the screens and popups read and call the real
/// driver, level, ranking and menus.
/// </summary>
sealed class MatchUiScene : IDisposable
{
    readonly MatchGame _game;
    public HeadlessHost Host => _game.Host;
    public Runtime Rt => Host.Runtime;
    public readonly GameManager Match;
    public readonly CoinLedger Coins = new();
    public readonly List<string> Sounds = new();

    public MatchUiScene()
    {
        _game = new MatchGame(rt =>
        {
            // a young season: the result's points and the ranking hint start from nothing
            rt.GetSystem<PreferenceStore>().SetString("scoreCurrentSingle", "0");
        }, splash: false);
        Match = _game.Gm;
        _game.ToLobby();
        Match.Enabled = false;
        Rt.GetSystem<AudioSystem>().EffectStarted += e => Sounds.Add(e.Clip.Name);
        // the tests lay out milestones of their own
        Ranking.milestones.Clear();
    }

    public DataManager Data => DataManager.Instance!;
    public UIManager Ui => UIManager.Instance!;
    public PopupManager Popups => PopupManager.Instance!;
    public RankingController Ranking => Match.rankingController!;
    public LevelController Level => Match.levelController;
    public CoinDisplay CoinCounter => Ui.coinDisplay!;
    public CoinFx CoinEffect => CoinFx.Instance!;
    public Camera2D Camera => CameraController.Instance!.cameraMain;
    public IngameScreen Ingame => Ui.GetScreen<IngameScreen>()!;
    public WinScreen Win => Ui.GetScreen<WinScreen>()!;
    public WinChallenge WinBoss => Ui.GetScreen<WinChallenge>()!;
    public ScoreBoardPopup ScoreTable => (ScoreBoardPopup)Popups.GetPopup(PopupName.SCORETABLE)!;
    public FindingSingle FindingSingle => (FindingSingle)Popups.GetPopup(PopupName.FINDSINGLE)!;
    public HitNumberManager HitNumbers => HitNumberManager.Instance!;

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

    public void Dispose() => _game.Dispose();
}
