using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Match;

/// <summary>
/// A computer stick figure reduced to what the match driver sees: a record, a side, pause and resume. Its template
/// takes the place of the computer fighter's, so the spawn points of a level make bots.
/// </summary>
sealed class Bot : Controller
{
    public int Activations, Pauses, Resumes;
    internal BotLevels? levels;

    public Bot() { characterType = CharacterType.Character; }

    // a fresh record at every spawn, as the real fighter draws one; the spawn point sorts it to a side next
    protected override void OnEnable() => infoCharacter = new CharacterMatchInfo(InstanceId, "bot");

    public override void ApplyNewStats(CharacterStats newStats, bool isReset)
    {
        base.ApplyNewStats(newStats, isReset);
        levels?.Spawned(this);
    }

    public override void Active() { isActive = true; Activations++; }
    public override void Pause() => Pauses++;
    public override void Resume() => Resumes++;
    public override void OnKillObject(int scoreReward) { if (infoCharacter != null) infoCharacter.score += scoreReward; }
}

/// <summary>
/// Small single and versus levels of bots in place of the authored ones (their numbering stays): a flat floor, the
/// player's start point and as many stick-figure spawn points as the test chooses per load. The level controller
/// loads and frees them as any level; in a versus level the spawn points sort the first half (rounded down) to the
/// player's side.
/// </summary>
sealed class BotLevels
{
    /// <summary>Stick figures of each load by its number from 0; by default none in a single level, nine in a versus one.</summary>
    public Func<int, int>? FightersForLoad;
    readonly List<(LevelInfo level, List<Bot> bots)> _loads = new();

    /// <summary>The bots each loaded level spawned, in load order.</summary>
    public IReadOnlyList<List<Bot>> Loads => _loads.Select(l => l.bots).ToList();
    /// <summary>The bots of the last level loaded.</summary>
    public IReadOnlyList<Bot> Live => _loads.Count == 0 ? Array.Empty<Bot>() : _loads[^1].bots;

    /// <summary>Registers the levels and the bot on a game instance before it is built.</summary>
    public void Install(Runtime rt)
    {
        rt.Templates.Register(ComputerFighterTemplate.Name, () =>
        {
            var go = new GameObject(rt, ComputerFighterTemplate.Name);
            go.AddComponent<Bot>().levels = this;
            return go;
        });
        foreach (var prefix in new[] { LevelPaths.SinglePrefix, LevelPaths.VersusPrefix })
            rt.Templates.RegisterPrefix(prefix, path => LevelBuilder.Build(rt, path, Level(Fighters(path))), path => rt.Content.Exists(path));
    }

    int Fighters(string path) => FightersForLoad?.Invoke(_loads.Count)
        ?? (path.StartsWith(LevelPaths.VersusPrefix, StringComparison.Ordinal) ? LevelInfo.VersusFighters : 0);

    internal void Spawned(Bot bot)
    {
        var level = bot.GetComponentInParent<LevelInfo>()!;
        if (_loads.Count == 0 || !ReferenceEquals(_loads[^1].level, level)) _loads.Add((level, new List<Bot>()));
        _loads[^1].bots.Add(bot);
    }

    static LevelData Level(int fighters)
    {
        var data = new LevelData { playerPos = new Vector2(-12f, 0.5f) };
        data.ground.Add(new BlockData { name = "Floor", pos = new Vector2(0f, -4f), size = new Vector2(60f, 8f) });
        for (int i = 0; i < fighters; i++) data.spawners.Add(new SpawnerData { type = EnemyType.Character, pos = new Vector2(-8f + 2f * i, 0.5f) });
        return data;
    }
}
