/*
 * Measures the in-match screen by feeding it made-up match data while the real round logic is
 * switched off. Setup starts the game through the base class, registers nine dummy fighters with
 * the level's enemies and the match's player list, then opens the screen and initialises its board
 * and name tags from them. Frame moves the fighters, drives timer, scores, damage numbers and
 * kills by its own frame counter, and only then runs one host frame. Check reports a problem if
 * the screen is no longer active.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Bench;

/// <summary>
/// The in-match screen of a five-a-side round: nine name tags over moving fighters, the timer and team totals every
/// frame, four damage numbers every ten frames and a kill (board re-sort and feed line) every second.
/// </summary>
sealed class MatchHudBench : RealGameBench, IBenchmark
{
    /// <summary>
    /// A concrete Controller to carry a name, a team and a position; the empty overrides add no
    /// behaviour of their own.
    /// </summary>
    sealed class Dummy : Controller
    {
        public override void Active() { }
        public override void OnKillObject(int scoreReward) { }
    }

    static readonly string[] Damage = { "12", "37", "105", "8" };

    IngameScreen? _screen;
    HitNumberManager? _numbers;
    readonly List<Dummy> _fighters = new();
    readonly List<CharacterMatchInfo> _players = new();
    float _time = 60f;
    int _frame;

    public string Name => "match hud frame";
    public string Target => "< 0.3 ms, 0 B";

    public void Setup()
    {
        Start();
        var rt = Host!.Runtime;
        var match = Gm!;
        // the screen alone: the driver's round clock stays still, no lobby and the player's fighter put aside
        match.Enabled = false;
        match.lobbyManager.OnPlayLevel();
        PlayerManager.Instance!.GameObject.SetActive(false);
        match.gameMode = GAMEMODE.PVP;
        match.gameType = GAMETYPE.VS5;
        match.currentState = GAMESTATE.RUNNING;
        var ui = UIManager.Instance!;
        _screen = match.ingameScreen;
        _numbers = HitNumberManager.Instance;
        var enemies = match.levelController.enemies;
        _players.Add(new CharacterMatchInfo(1, "Player") { isPlayer = true });
        for (int i = 0; i < 9; i++)
        {
            var go = new GameObject(rt, "Fighter " + i);
            var f = go.AddComponent<Dummy>();
            f.characterType = CharacterType.Character;
            // Fighters 0 to 3 join Team1 and 4 to 8 join Team2. With the player's entry added
            // before the loop, the list holds ten, the player at index 0.
            f.infoCharacter = new CharacterMatchInfo(go.InstanceId, "Fighter" + i) { team = i < 4 ? TeamInfor.Team1 : TeamInfor.Team2 };
            _fighters.Add(f);
            enemies.Add(f);
            _players.Add(f.infoCharacter);
        }
        match.players = _players;
        ui.ActiveScreen<IngameScreen>(false);
        _screen.scoreBoard!.InitializeScoreBoard(_players);
        _screen.nameManager!.Setup();
    }

    public void Frame()
    {
        _frame++;
        float t = _frame / 60f;
        // Fighter i swings one unit either side of x = -8 + 2i, and the absolute value keeps y
        // between 0 and 1. Adding i to the angle puts neighbours out of step.
        for (int i = 0; i < _fighters.Count; i++)
            _fighters[i].Transform.Position = new Vector2(-8 + 2 * i + MathF.Sin(t + i), MathF.Abs(MathF.Sin(t * 2 + i)));
        _time -= 1f / 60f;
        if (_time < 0f) _time = 60f;
        _screen!.UpdateTime(_time);
        _screen.scoreBoard!.UpdateScore();
        // The index picks both the text and the fighter, so there must be at least as many
        // fighters as texts. The texts are ready-made strings, which keeps number formatting out
        // of the measured frame.
        if (_frame % 10 == 0)
            for (int i = 0; i < Damage.Length; i++) _numbers!.Add(Damage[i], _fighters[i].Transform.Position + new Vector2(0, 2), i == 2, "default");
        if (_frame % 60 == 0)
        {
            // The index stays within 1 to 9, so the player at 0 is never the killer: frame 60
            // gives 1 + 1 = 2, frame 480 gives 9, and frame 540 wraps to 1.
            var killer = _players[1 + _frame / 60 % 9];
            killer.score++;
            _screen.scoreBoard.UpdateScoreBoard(killer);
            _screen.announcement!.Setup(killer.characterName, "Player", true);
        }
        Host!.RunFrames(1);
    }

    public string? Check() => UIManager.Instance!.isScreenActive<IngameScreen>() ? null : "the in-match screen is not up";
}
