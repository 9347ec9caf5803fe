using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Tests.Fighters;

namespace Inkblade.Tests.Match;

/// <summary>
/// What the in-match screen showed, as each change was seen at the end of a frame: the ready banner, the input
/// blocker, the round title and its number clip, each with the seconds since <see cref="From"/>.
/// </summary>
sealed class ScreenWatch : Component
{
    public readonly List<string> Calls = new();
    public float From;
    IngameScreen? _screen;
    bool _ready, _blocker, _title;
    string? _clip;

    public void Watch(IngameScreen screen)
    {
        _screen = screen;
        (_ready, _blocker, _title, _clip) = Now();
    }

    (bool, bool, bool, string?) Now() => (_screen!.readyAnnouncement!.ActiveSelf, _screen.blocker!.ActiveSelf,
        _screen.titleRound!.ActiveSelf, _screen.roundNumberClips!.CurrentClip);

    protected override void LateUpdate()
    {
        if (_screen == null) return;
        var (ready, blocker, title, clip) = Now();
        string at = $"@{Runtime.Time.Time - From:0.0}";
        // in the order the intro makes them within a frame
        if (blocker != _blocker) Calls.Add($"blocker {blocker}{at}");
        if (title != _title) Calls.Add(title ? $"title {_screen.titleRoundText!.Text}{at}" : $"title hidden{at}");
        if (clip != _clip && clip != null) Calls.Add($"number {clip}{at}");
        if (ready != _ready) Calls.Add($"ready {ready}{at}");
        (_ready, _blocker, _title, _clip) = (ready, blocker, title, clip);
    }
}

/// <summary>Takes weapons from pickups, and remembers which.</summary>
sealed class WeaponTaker : Component, IEquipable
{
    public readonly List<WeaponTemplate?> Taken = new();
    public void EquipWeapon(WeaponTemplate? weapon) => Taken.Add(weapon);
}

/// <summary>
/// The arena's game for its level controller: the driver's round clock stands still (a test sets the match state by
/// hand), the lobby scenery is away, and the arena's test fighters stand where a test puts them. The player's
/// fighter is the game's own.
/// </summary>
sealed class LevelWorld : IDisposable
{
    public readonly Arena Arena = new();
    public readonly GameManager Match;
    public readonly LevelController Levels;
    public readonly ScreenWatch Screen;

    public LevelWorld(int seed = 11)
    {
        Match = Arena.Gm;
        Match.gameMode = GAMEMODE.SINGLE;
        Match.currentState = GAMESTATE.PAUSE;
        PlayerManager.Instance!.GameObject.SetActive(true);
        Levels = Match.levelController;
        Screen = new GameObject(Runtime, "ScreenWatch").AddComponent<ScreenWatch>();
        Screen.Watch(Match.ingameScreen);
        _lobbyMusicStarts = Music.Starts;
        Runtime.Random = new RandomSource(seed);
        Runtime.GetSystem<PhysicsSystem>().Gravity = new Vector2(0f, -20f);
    }

    public Runtime Runtime => Arena.Runtime;
    public HeadlessHost Host => Arena.Host;
    public HeardSounds Audio => Arena.Audio;
    public AudioPlayer Music => Runtime.GetSystem<AudioSystem>().Music;
    /// <summary>Music started since the game reached its lobby.</summary>
    public int MusicStarts => Music.Starts - _lobbyMusicStarts;
    readonly int _lobbyMusicStarts;
    public DataManager Data => DataManager.Instance!;
    public PlayerController Player => PlayerManager.Instance!.playerController;
    /// <summary>The item countdown badges the in-match screen shows.</summary>
    public ItemTimer[] ItemTimers => Match.ingameScreen.gridItems!.GameObject.GetComponentsInChildren<ItemTimer>(includeInactive: true).ToArray();

    /// <summary>A test stick figure that can take pickups.</summary>
    public TestFighter Fighter(string name, Vector2 at, float health = 1000f)
    {
        var f = Arena.Spawn(name, TeamInfor.Team1, health: health, at: at);
        f.GameObject.AddComponent<WeaponTaker>();
        return f;
    }

    /// <summary>The player's own fighter moved there when <paramref name="player"/>, else a test stick figure.</summary>
    public Controller Fighter(string name, Vector2 at, bool player)
    {
        if (!player) return Fighter(name, at);
        PlayerManager.Instance!.Transform.Position = at;
        return Player;
    }

    public void Load(GAMEMODE mode, int level, GAMETYPE type = GAMETYPE.SINGLE)
    {
        Match.gameMode = mode;
        Match.gameType = type;
        Levels.LoadLevel(level);
    }

    /// <summary>A level of this test's own, registered under <paramref name="path"/>.</summary>
    public void Author(string path, string json)
    {
        var data = LevelData.Parse(json);
        Runtime.Templates.Register(path, () => LevelBuilder.Build(Runtime, path, data));
    }

    public void Frames(int n) => Host.RunFrames(n);
    public void Seconds(float s) => Host.RunSeconds(s);

    public void Dispose() => Arena.Dispose();
}
