using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Game;
using Inkblade.Game.Foundation;

namespace Inkblade.Bench;

/// <summary>The real game headless, started into the lobby; the player's fighter kept from dying so a frame stays steady.</summary>
abstract class RealGameBench
{
    protected HeadlessHost? Host;
    protected GameManager? Gm;

    protected void Start()
    {
        Host = BenchRunner.NewHost();
        Log.QuietInfo = true;
        Gm = GameBootstrap.Build(Host.Runtime, Inkblade.Game.OutsideWorld.ForDesktop(Host.Runtime, settings: new GameSettings()));
        Host.RunUntil(() => UIManager.Instance?.screens.Any(s => s.screenName == ScreenName.MENU && s.GameObject.ActiveSelf) == true, 10f);
    }
    protected LevelController Level => Gm!.levelController;
    protected PlayerController Player => PlayerManager.Instance!.playerController;

    protected void Immortal()
    {
        var p = Player;
        p.isInvincible = true;
        p.stats.currentHealth = p.stats.health;
    }

    public void Teardown()
    {
        Host?.Dispose();
        Host = null;
    }

    /// <summary>Null while a match of <paramref name="mode"/> runs with its in-match screen up and no result shown.</summary>
    protected string? MatchRunning(GAMEMODE mode)
    {
        var gm = Gm!;
        var ui = UIManager.Instance!;
        if (gm.gameMode != mode || gm.currentState != GAMESTATE.RUNNING) return $"the match is {gm.gameMode} {gm.currentState}, not a running {mode}";
        if (ui.isScreenActive<WinScreen>() || ui.isScreenActive<LoseScreen>()) return "the result screen is up";
        if (!ui.isScreenActive<IngameScreen>()) return "the in-match screen is not up";
        if (!Player.isActive) return "the player's fighter is out";
        return null;
    }
}

/// <summary>
/// A frame of the busiest boss fight: the Green Mecha walking, punching and keeping a volley of homing rockets in
/// the air (a new volley of four whenever its queue runs dry), its spikes, the player and every effect.
/// </summary>
sealed class BossFightBench : RealGameBench, IBenchmark
{
    public string Name => "boss fight: the Green Mecha with rockets in flight";
    public string Target => "< 0.3 ms, < 1 KB";
    GreenMecha? _mecha;

    public void Setup()
    {
        Start();
        DataManager.currentBossLevel = 8;
        DataManager.currentBossLevelSelect = 2;
        Gm!.gameMode = GAMEMODE.BOSS;
        Gm.OnClickPlay(Gm.gameType);
        var arena = (BossFightArena)Level.currentLevel!.bossFightArena!;
        _mecha = (GreenMecha)arena.bosses[0];
        _mecha.stats.health = _mecha.stats.currentHealth = 1e9f;
        PlayerManager.Instance!.Transform.Position = arena.center!.Position + new Vector2(-8f, -5f);
        Host!.RunSeconds(3f);
        for (int i = 0; i < 600; i++) Frame();
    }

    public string? Check() => MatchRunning(GAMEMODE.BOSS)
        ?? (_mecha!.GameObject.ActiveInHierarchy && _mecha.stats.currentHealth > 0 ? null : "the Green Mecha is down");

    public void Frame()
    {
        Immortal();
        if (_mecha!.queueAction.Count == 0) _mecha.AddAction(new BossTimedAction(_mecha, "ATK2", 2.5f));
        Host!.RunFrames(1);
    }
}

/// <summary>A frame of a single level with ten monsters of every kind among its three rivals.</summary>
sealed class MonsterLevelBench : RealGameBench, IBenchmark
{
    public string Name => "single level with ten monsters";
    public string Target => "< 0.3 ms, < 1 KB";

    static readonly EnemyType[] Kinds =
    {
        EnemyType.Zombie, EnemyType.Enderman, EnemyType.Pigman, EnemyType.Piglet, EnemyType.Spider,
        EnemyType.Skeleton, EnemyType.SkeletonBomber, EnemyType.Kong, EnemyType.Zombie, EnemyType.Pigman,
    };

    public void Setup()
    {
        Start();
        // The bench's settings name no site for the connection check, so every five seconds the game asked the
        // system, whose probe allocates some 70 KB on the main thread (two thirds of the frame's bytes); the shipped
        // settings name a site, asked from a worker. Held online, as the tests that play the game hold it.
        Host!.Runtime.GetSystem<HttpService>().Reachability = NetworkReachability.Online;
        DataManager.levelSelect = 1;
        // the longest round the game takes; Frame winds the clock back before it could end the level
        DataManager.RoundTimeSingle = DataManager.RoundSeconds.max;
        Gm!.gameMode = GAMEMODE.SINGLE;
        Gm.OnClickPlay(GAMETYPE.SINGLE);
        Host!.RunUntil(() => Gm!.currentState == GAMESTATE.RUNNING, 15f);
        var level = Level;
        var root = level.currentLevel!.Transform;
        for (int i = 0; i < Kinds.Length; i++)
        {
            var at = new Vector2(-14f + i * 3f, 0.5f);
            var go = Host.Runtime.Pools.Spawn("Character", EnemySpawner.TemplateOf(Kinds[i]), at, root)!;
            go.Transform.Position = at;
            var m = go.GetComponent<GroundEnemy>()!;
            m.Initialize();
            m.ApplyNewStats(new CharacterStats { health = 1e9f, damage = 20, armor = 10 }, true);
            m.Active();
            level.AddEnemy(m);
            _monsters.Add(m);
        }
        for (int i = 0; i < 300; i++) Frame();
    }

    readonly List<GroundEnemy> _monsters = new();

    // The level's clock, which nothing outside the match may set: a warm-up at a fast frame runs past any round.
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "levelTimer")]
    static extern ref float LevelClock(GameManager gm);

    public string? Check()
    {
        if (MatchRunning(GAMEMODE.SINGLE) is { } problem) return problem;
        if (Gm!.LevelTimer <= 0) return "the level's clock ran out";
        int fighting = _monsters.Count(m => m.isActive && m.GameObject.ActiveInHierarchy);
        return fighting == Kinds.Length ? null : $"{fighting} of the {Kinds.Length} monsters fight";
    }

    public void Frame()
    {
        Immortal();
        // wound back halfway: neither the time-up nor the sky drop shortly before it ever comes
        var gm = Gm!;
        if (gm.LevelTimer < gm.TimeModeSingle * 0.5f) LevelClock(gm) = gm.TimeModeSingle;
        Host!.RunFrames(1);
    }
}
