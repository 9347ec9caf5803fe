using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Game;
using Inkblade.Game.Foundation;

namespace Inkblade.Tests.Enemies;

/// <summary>The real game headless with its own level controller: levels, monsters and boss arenas as they play.</summary>
internal sealed class EnemyGame : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameManager Gm;

    public EnemyGame(Action<Runtime>? beforeBuild = null)
    {
        Host = new HeadlessHost();
        Host.Runtime.GetSystem<HttpService>().Reachability = NetworkReachability.Online;
        // a player who has seen the boss hint twice: it no longer pauses the first boss fight
        Host.Runtime.GetSystem<PreferenceStore>().SetInt("count_show_tutorial", 2);
        beforeBuild?.Invoke(Host.Runtime);
        Gm = GameBootstrap.Build(Host.Runtime, Inkblade.Game.OutsideWorld.ForDesktop(Host.Runtime, settings: new GameSettings()));
        // no splash: its 3 s of frames were about a third of every fixture's start
        dedezo.sdk.SDKManager.Instance!.isShowSplashLoading = false;
        Assert.True(Host.RunUntil(() => Menu.GameObject.ActiveSelf, 5f), "the lobby never came");
    }

    public Runtime Runtime => Host.Runtime;
    public UIManager Ui => UIManager.Instance!;
    public ScreenUI Menu => Ui.screens.First(s => s.screenName == ScreenName.MENU);
    public IngameScreen Ingame => Ui.GetScreen<IngameScreen>()!;
    public WinChallenge WinBoss => Ui.GetScreen<WinChallenge>()!;
    public LevelController Level => Runtime.Scene.FindObjectOfType<LevelController>(true)!;
    public PlayerManager Player => PlayerManager.Instance!;
    public PlayerController Fighter => Player.playerController;
    public BossFightArena? Arena => Level.currentLevel?.bossFightArena as BossFightArena;

    /// <summary>Starts boss level <paramref name="level"/> as the lobby's boss panel does.</summary>
    public void PlayBoss(int level)
    {
        DataManager.currentBossLevel = 8;
        DataManager.currentBossLevelSelect = level;
        Gm.gameMode = GAMEMODE.BOSS;
        Gm.OnClickPlay(Gm.gameType);
        Assert.Equal(GAMEMODE.BOSS, Gm.gameMode);
        Assert.NotNull(Arena);
    }

    /// <summary>Puts the player's fighter at a point (its body and the camera follow).</summary>
    public void PlacePlayer(Vector2 at)
    {
        Player.Transform.Position = at;
        Fighter.core.movement?.SetVelocityZero();
    }

    /// <summary>Walks the player into the arena's box and waits out the activation delay.</summary>
    public void EnterArena()
    {
        var a = Arena!;
        PlacePlayer(a.center!.Position + new Vector2(-6f, -5f));
        Assert.True(Host.RunUntil(() => a.battleActive, 1f), "the arena never triggered");
        Host.RunSeconds(a.timeDelayBattleActive + 0.1f);
    }

    public bool Shown(ScreenUI screen) => screen.GameObject.ActiveSelf;

    /// <summary>How many times the player's health dropped while <paramref name="seconds"/> ran.</summary>
    public int HitsOnPlayer(float seconds)
    {
        int hits = 0;
        float last = Fighter.stats.currentHealth;
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrames(1);
            float now = Fighter.stats.currentHealth;
            if (now < last) hits++;
            last = now;
        }
        return hits;
    }

    /// <summary>A player who survives any number of hits and can still be hit.</summary>
    public void MakePlayerSturdy()
    {
        Fighter.stats.health = 1_000_000f;
        Fighter.stats.currentHealth = 1_000_000f;
        Fighter.isInvincible = false;
    }

    /// <summary>The hits the player takes while <paramref name="seconds"/> run, as the seconds at which each landed.</summary>
    public List<float> HitTimes(float seconds)
    {
        var times = new List<float>();
        float last = Fighter.stats.currentHealth;
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrames(1);
            float now = Fighter.stats.currentHealth;
            if (now < last) times.Add((i + 1) / 60f);
            last = now;
        }
        return times;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// A random source a test writes: percent rolls come from its list in order (then <see cref="Rest"/>), every drawn
/// time is the shortest of its range, and it counts the rolls drawn.
/// </summary>
internal sealed class ScriptedRolls : IRandom
{
    readonly Queue<int> _rolls = new();
    public int Rest { get; set; }
    public int Drawn { get; private set; }

    public ScriptedRolls(params int[] rolls) { foreach (var r in rolls) _rolls.Enqueue(r); }

    public void Then(params int[] rolls) { foreach (var r in rolls) _rolls.Enqueue(r); }

    public int Range(int minInclusive, int maxExclusive)
    {
        if ((minInclusive, maxExclusive) != (0, 100)) return minInclusive;
        Drawn++;
        return _rolls.Count > 0 ? _rolls.Dequeue() : Rest;
    }

    public float Range(float minInclusive, float maxInclusive) => minInclusive;
    public float Value => 0f;
}
