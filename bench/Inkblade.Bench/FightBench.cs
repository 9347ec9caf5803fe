using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Bench;

/// <summary>
/// One headless frame of a fight: the player and nine armed computer fighters on a versus-sized floor with
/// platforms, everyone against everyone. Physics and AI included; the drawing goes to the headless renderer.
/// </summary>
sealed class FightBench : RealGameBench, IBenchmark
{
    readonly int _computers;
    public FightBench() : this(9) { }
    /// <summary>The player and <paramref name="computers"/> computer fighters.</summary>
    public FightBench(int computers) { _computers = computers; }

    public string Name => _computers == 9 ? "fight of ten fighters" : $"fight of {_computers + 1} fighters";
    public string Target => "< 0.25 ms, < 1 KB";

    public void Setup()
    {
        Start();
        var rt = Host!.Runtime;
        Block(rt, new Vector2(0, -0.5f), new Vector2(44, 1));
        Block(rt, new Vector2(-8, 2.5f), new Vector2(8, 0.4f));
        Block(rt, new Vector2(8, 2.5f), new Vector2(8, 0.4f));
        Block(rt, new Vector2(0, 5f), new Vector2(8, 0.4f));
        Block(rt, new Vector2(-22.5f, 5), new Vector2(1, 12));
        Block(rt, new Vector2(22.5f, 5), new Vector2(1, 12));

        // a single level without an end: the match driver's clock held, the in-match screen up
        Gm!.Enabled = false;
        Gm.gameMode = GAMEMODE.SINGLE;
        Gm.currentState = GAMESTATE.RUNNING;
        UIManager.Instance!.ActiveScreen<IngameScreen>(false);
        var weapons = DataManager.Instance!.weaponContainer.container;
        var player = PlayerManager.Instance!;
        player.OnPlayLevel(new Vector3(0, 0.5f, 0));
        // Respawned fighters come back in 5 s; immortal ones keep the frame steady for measuring.
        player.playerController.isInvincible = true;

        int i = 0;
        for (; i < _computers; i++)
        {
            var ai = ComputerFighterTemplate.Create(rt);
            ai.team = (TeamInfor)(1 + i % 2);
            ai.layerTarget = CombatLayers.Targets;
            // spread along the floor and its platforms, whatever their number
            ai.Transform.Position = new Vector2(-18 + (i * 4.5f) % 40.5f, 0.5f + (i % 3) * 3f);
            ai.Initialize();
            // held as a versus match's later rounds hand a weapon back
            ai.OverrideCharactor(ai.infoCharacter!, weapons[(i * 3 + 1) % weapons.Length].prefabWeapon);
            ai.SetupAIdata(new CharacterStats { health = 1e9f, mana = 100, damage = 30, armor = 20, critDmg = 50 });
            ai.Active();
            _fighters.Add(ai);
        }
        Host.RunSeconds(3f);
    }

    static void Block(Runtime rt, Vector2 center, Vector2 size)
    {
        var go = new GameObject(rt, "block") { Layer = PhysicsLayers.Ground };
        go.Transform.Position = center;
        go.AddComponent<BoxCollider2D>().Size = size;
    }

    readonly List<Controller> _fighters = new();

    public void Frame() => Host!.RunFrames(1);

    public string? Check()
    {
        int fighting = _fighters.Count(f => f.isActive && f.GameObject.ActiveInHierarchy);
        if (fighting != _fighters.Count) return $"{fighting} of the {_fighters.Count} computer fighters fight";
        return Player.isActive ? null : "the player's fighter is out";
    }
}

/// <summary>
/// How a fight's cost grows with its fighters: the fight above with 5, 10, 20 and 40 fighters, each warmed until
/// steady, the main thread's processor time a frame and each against 10.
/// </summary>
public sealed class FightGrowthBench : IReportBenchmark
{
    public string Name => "fight growth";
    static readonly int[] Sizes = { 5, 10, 20, 40 };

    public void Run(TextWriter report)
    {
        var cost = new Dictionary<int, BenchRunner.Result>();
        foreach (int n in Sizes) cost[n] = BenchRunner.Measure(new FightBench(n - 1));
        foreach (int n in Sizes)
        {
            var r = cost[n];
            report.WriteLine($"  {n,2} fighters: cpu {r.CpuMs:0.0000} ms a frame (wall {r.MeanMs:0.0000}), {r.CpuMs / cost[10].CpuMs:0.00}x 10's, {r.BytesPerFrame:0.0} B a frame{(r.Problem != null ? "  FAILED: " + r.Problem : "")}");
        }
        report.WriteLine($"  40 against 10: {cost[40].CpuMs / cost[10].CpuMs:0.00}x (target: at most 4.5x)");
    }
}
