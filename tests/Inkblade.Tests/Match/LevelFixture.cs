/*
 * Gives level tests a headless world in which whatever the level asks of its surroundings is
 * recorded. LevelWorld builds an Arena, hangs the recording doubles on the static LevelPorts and
 * PlayerPorts, loads the data and only then creates the LevelController. A test spawns fighters,
 * calls Load and steps frames, then reads the calls from Screen, Music, Player and Match. Because
 * the ports are static, the world built last is the one the level code talks to. ScriptedRandom
 * can take the place of the seeded random source where a test must dictate the draws.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Game.Platform;
using Inkblade.Tests.Fighters;

namespace Inkblade.Tests.Match;

/// <summary>Whole numbers from a script (each checked against its range); reals at the middle of theirs unless scripted.</summary>
sealed class ScriptedRandom : IRandom
{
    readonly Queue<int> _ints;
    readonly Queue<float> _reals;

    public ScriptedRandom(IEnumerable<int> ints, IEnumerable<float>? reals = null)
    {
        _ints = new Queue<int>(ints);
        _reals = new Queue<float>(reals ?? Array.Empty<float>());
    }

    /// <summary>
    /// Ranges of whole numbers in the order they were asked for, including those that were empty or
    /// made the draw fail.
    /// </summary>
    public readonly List<(int min, int max)> Asked = new();

    /// <summary>
    /// Takes the next scripted number and throws if the script has run out or the number doesn't
    /// fit. With 3 next, Range(0, 5) gives 3 and Range(0, 3) throws, as the upper bound is
    /// exclusive. An empty range uses up nothing from the script.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        Asked.Add((minInclusive, maxExclusive));
        if (maxExclusive <= minInclusive) return minInclusive; // an empty range gives its lower bound, as the game's does
        if (_ints.Count == 0) throw new InvalidOperationException($"no scripted draw left for [{minInclusive}, {maxExclusive})");
        int v = _ints.Dequeue();
        if (v < minInclusive || v >= maxExclusive) throw new InvalidOperationException($"scripted {v} is outside [{minInclusive}, {maxExclusive})");
        return v;
    }

    /// <summary>
    /// Scripted reals are handed out as they are, without a range check; with none left, Range(1,
    /// 3) gives 2.
    /// </summary>
    public float Range(float minInclusive, float maxInclusive) =>
        _reals.Count > 0 ? _reals.Dequeue() : (minInclusive + maxInclusive) / 2f;

    /// <summary>
    /// Constant, and takes nothing from the scripted reals.
    /// </summary>
    public float Value => 0.5f;
    /// <summary>
    /// Lets a test check that the whole script was used.
    /// </summary>
    public int Left => _ints.Count;
}

sealed class RecordingScreen : IIngameScreenHooks
{
    public readonly List<string> Calls = new();
    public readonly List<(int time, ItemsDataSO item)> ItemTimers = new();
    public Func<float>? Clock;

    string At => Clock == null ? "" : $"@{Clock():0.0}";
    public void SetReadyAnnouncement(bool shown) => Calls.Add($"ready {shown}{At}");
    public void StatusBlocker(bool active) => Calls.Add($"blocker {active}{At}");
    public void ShowRoundTitle(int round) => Calls.Add($"title {round}{At}");
    public void PlayRoundNumber(int round) => Calls.Add($"number {round}{At}");
    public void HideRoundTitle() => Calls.Add($"title hidden{At}");
    public void UpdateItemTime(int time, ItemsDataSO item) => ItemTimers.Add((time, item));
}

/// <summary>
/// One object fills two ports, the music and the name tags, so a test finds both kinds of call in
/// one place.
/// </summary>
sealed class RecordingMusic : ILevelMusic, INameTags
{
    public readonly List<(string clip, float volume, bool loop)> Played = new();
    public int Clears;
    public void PlayMusic(string clipName, float volume, bool loop) => Played.Add((clipName, volume, loop));
    public void Clear() => Clears++;
}

/// <summary>The player's fighter as a plain test fighter, placed where the level says.</summary>
sealed class TestPlayerPort : ILevelPlayer
{
    public Controller? Fighter { get; set; }
    public readonly List<Vector2> Placed = new();
    public readonly List<Vector2> Lobby = new();
    public void OnPlayLevel(Vector2 position) => Placed.Add(position);
    public void PlaceInLobby(Vector2 position) => Lobby.Add(position);
    /// <summary>
    /// Looks upwards from the object, so a child of the fighter, such as a limb, counts as the
    /// player too. Without a fighter nothing does.
    /// </summary>
    public bool IsPlayer(GameObject go) => Fighter != null && go.GetComponentInParent<Controller>() == Fighter;
}

/// <summary>Takes weapons from pickups, and remembers which.</summary>
sealed class WeaponTaker : Component, IEquipable
{
    /// <summary>
    /// A null weapon is recorded as an entry as well, so the count equals the number of calls.
    /// </summary>
    public readonly List<WeaponTemplate?> Taken = new();
    public void EquipWeapon(WeaponTemplate? weapon) => Taken.Add(weapon);
}

/// <summary>The level's view of the match, kept on the game's match driver (whose state the fighters read); finishes are recorded.</summary>
sealed class LevelMatch(GameManager gm) : ILevelMatch
{
    /// <summary>
    /// Mode, state and type are passed through to the GameManager, so the level and the fighters
    /// can't disagree about them; only the round is kept here.
    /// </summary>
    public GAMEMODE gameMode { get => gm.gameMode; set => gm.gameMode = value; }
    public GAMESTATE currentState { get => gm.currentState; set => gm.currentState = value; }
    public GAMETYPE gameType { get => gm.gameType; set => gm.gameType = value; }
    public bool IsVs3 => gameType == GAMETYPE.VS3;
    public int currentRound { get; set; } = 1;
    public readonly List<(bool isWin, bool timeUp)> Finished = new();

    public void SetRunning() => currentState = GAMESTATE.RUNNING;
    /// <summary>
    /// Only notes the result and leaves the state alone, so the match goes on running and a second
    /// finish would show up in the list.
    /// </summary>
    public void FinishBattle(bool isWin, bool timeUp) => Finished.Add((isWin, timeUp));
}

/// <summary>
/// A headless game with a level controller, the data store's catalogues, the real computer fighters in the pool
/// "Character", and every port of the level recorded.
/// </summary>
sealed class LevelWorld : IDisposable
{
    public readonly Arena Arena = new();
    public readonly LevelMatch Match;
    public readonly RecordingScreen Screen = new();
    public readonly RecordingMusic Music = new();
    public readonly TestPlayerPort Player = new();
    public readonly RecordingMatchDriver Driver = new();
    public readonly DataManager Data;
    public readonly LevelController Levels;

    public LevelWorld(int seed = 11)
    {
        // The seeded source goes in first, so that draws made during the rest of the setup repeat
        // from run to run.
        Runtime.Random = new RandomSource(seed);
        // The match starts paused and is set running by whoever calls SetRunning.
        Match = new LevelMatch(Arena.Gm) { gameMode = GAMEMODE.SINGLE, currentState = GAMESTATE.PAUSE };
        LevelPorts.Match = Match;
        LevelPorts.Screen = Screen;
        LevelPorts.Music = Music;
        LevelPorts.NameTags = Music;
        LevelPorts.Player = Player;
        PlayerPorts.Match = Driver;
        PlayerPorts.Screen = Driver;
        // Stamps the screen's calls with game time, not real time, so they come out the same on a
        // slow machine.
        Screen.Clock = () => Runtime.Time.Time;
        Runtime.GetSystem<PhysicsSystem>().Gravity = new Vector2(0f, -20f);
        // The fighters' template and the catalogues are in place before the LevelController is
        // created, which can then rely on them from its first moment.
        ComputerFighterTemplate.Register(Runtime, Arena.FighterLayer);
        Data = new GameObject(Runtime, "DataManager").AddComponent<DataManager>();
        Data.LoadData();
        Levels = new GameObject(Runtime, "LevelController").AddComponent<LevelController>();
    }

    public Runtime Runtime => Arena.Runtime;
    public HeadlessHost Host => Arena.Host;
    public HeardSounds Audio => Arena.Audio;

    /// <summary>A stick figure that can take pickups, as the player's fighter when asked.</summary>
    public TestFighter Fighter(string name, Vector2 at, bool player = false, float health = 1000f)
    {
        var f = Arena.Spawn(name, TeamInfor.Team1, health: health, at: at);
        f.GameObject.AddComponent<WeaponTaker>();
        // The player is marked twice, by tag and through the port, so code that recognises him
        // either way finds the same fighter.
        if (player)
        {
            f.GameObject.Tag = "Player";
            Player.Fighter = f;
        }
        return f;
    }

    public void Load(GAMEMODE mode, int level, GAMETYPE type = GAMETYPE.SINGLE)
    {
        // Mode and type must be set before the level loads, as loading may depend on them.
        Match.gameMode = mode;
        Match.gameType = type;
        Levels.LoadLevel(level);
    }

    /// <summary>A level of this test's own, registered under <paramref name="path"/>.</summary>
    public void Author(string path, string json)
    {
        // The JSON is parsed once, here, so a mistake in it fails at registration; the level is
        // built from that data whenever the template is asked for.
        var data = LevelData.Parse(json);
        Runtime.Templates.Register(path, () => LevelBuilder.Build(Runtime, path, data));
    }

    public void Frames(int n) => Host.RunFrames(n);
    public void Seconds(float s) => Host.RunSeconds(s);

    public void Dispose() => Arena.Dispose();
}
