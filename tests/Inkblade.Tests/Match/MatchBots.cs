using Battle;
using Inkblade.Engine;
using Inkblade.Game.Platform;

namespace Inkblade.Tests.Match;

/// <summary>A computer stick figure reduced to what the match driver sees: a record, a side, pause and resume.</summary>
sealed class Bot : Controller
{
    public int Activations, Pauses, Resumes;

    public Bot() { characterType = CharacterType.Character; }

    public override void Active() { isActive = true; Activations++; }
    public override void Pause() => Pauses++;
    public override void Resume() => Resumes++;
    public override void OnKillObject(int scoreReward) { if (infoCharacter != null) infoCharacter.score += scoreReward; }
}

/// <summary>
/// Small levels of bots: the number of stick figures per load is chosen by the test; in a versus level the first
/// half (rounded down) are the player's allies, the rest opponents, as the spawn points sort them.
/// </summary>
sealed class BotLevel : StandInLevel
{
    public Func<int, int> FightersForLoad = _ => 3;
    public readonly List<List<Bot>> Loads = new();
    readonly List<Bot> _live = new();

    public IReadOnlyList<Bot> Live => _live;

    public override void LoadLevel(int level)
    {
        Retire();
        base.LoadLevel(level);
        var gm = GameManager.Instance!;
        int count = FightersForLoad(Loads.Count);
        var made = new List<Bot>();
        for (int i = 0; i < count; i++)
        {
            var bot = new GameObject(Runtime.Current, "Bot " + i).AddComponent<Bot>();
            bool versus = gm.gameMode == GAMEMODE.PVP;
            var team = versus ? (i < count / 2 ? TeamInfor.Team1 : TeamInfor.Team2) : TeamInfor.Team1;
            bot.team = versus ? team : TeamInfor.Team3;
            bot.infoCharacter = new CharacterMatchInfo(bot.InstanceId, "bot" + i) { team = team };
            AddEnemy(bot);
            made.Add(bot);
            _live.Add(bot);
        }
        Loads.Add(made);
    }

    public override void FreeAll()
    {
        Retire();
        base.FreeAll();
    }

    void Retire()
    {
        foreach (var b in _live) GameObject.Destroy(b.GameObject);
        _live.Clear();
    }
}
