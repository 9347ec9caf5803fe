using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Bench;

/// <summary>
/// One headless frame of a fight: the player and nine armed computer fighters on a versus-sized floor with
/// platforms, everyone against everyone. Physics and AI included; the drawing goes to the headless renderer.
/// Every ten fighters hold the same mix of weapons (see <see cref="Mix"/>), so a bigger fight is copies of a
/// smaller one rather than other weapons; a fighter knocked over the walls is put back on its spawn point.
/// </summary>
sealed class FightBench : RealGameBench, IBenchmark
{
    readonly int _computers;
    public FightBench() : this(9) { }
    /// <summary>The player and <paramref name="computers"/> computer fighters.</summary>
    public FightBench(int computers) { _computers = computers; }

    public string Name => _computers == 9 ? "fight of ten fighters" : $"fight of {_computers + 1} fighters";
    public string Target => "< 0.25 ms, < 1 KB";

    /// <summary>The weapon kinds of fighters 0 to 9, repeated for every further ten; fighter 0 is the player, who
    /// keeps its own close-range weapon. Six close, two bows, a claw and a bomb pack.</summary>
    static readonly WeaponKind[] Mix =
    {
        WeaponKind.Melee, WeaponKind.Melee, WeaponKind.Bow, WeaponKind.Melee, WeaponKind.Claw,
        WeaponKind.Melee, WeaponKind.Bow, WeaponKind.Melee, WeaponKind.TNTPack, WeaponKind.Melee,
    };

    /// <summary>Fighters put back after falling off since the fight began.</summary>
    public int Returned { get; private set; }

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
        _spawns.Add(new Vector2(0, 0.5f));
        _fighters.Add(player.playerController);

        for (int i = 0; i < _computers; i++)
        {
            var ai = ComputerFighterTemplate.Create(rt);
            ai.team = (TeamInfor)(1 + i % 2);
            ai.layerTarget = CombatLayers.Targets;
            // spread along the floor and its platforms, whatever their number
            var spawn = new Vector2(-18 + (i * 4.5f) % 40.5f, 0.5f + (i % 3) * 3f);
            ai.Transform.Position = spawn;
            ai.Initialize();
            // held as a versus match's later rounds hand a weapon back; a slot's nth weapon of its kind, so the
            // close ones differ among themselves and every ten fighters hold the same
            int slot = (i + 1) % Mix.Length;
            int nth = Mix.Take(slot).Count(m => m == Mix[slot]);
            ai.OverrideCharactor(ai.infoCharacter!, Pick(weapons, Mix[slot], nth).prefabWeapon);
            ai.SetupAIdata(new CharacterStats { health = 1e9f, mana = 100, damage = 30, armor = 20, critDmg = 50 });
            ai.Active();
            _fighters.Add(ai);
            _spawns.Add(spawn);
        }
        Host.RunSeconds(3f);
    }

    // the nth weapon of a kind in the list, round its end when there are fewer
    static WeaponDataSO Pick(WeaponDataSO[] weapons, WeaponKind kind, int nth)
    {
        var ofKind = weapons.Where(w => w.prefabWeapon.kind == kind).ToArray();
        if (ofKind.Length == 0) throw new InvalidOperationException($"no {kind} weapon in the list");
        return ofKind[nth % ofKind.Length];
    }

    static void Block(Runtime rt, Vector2 center, Vector2 size)
    {
        var go = new GameObject(rt, "block") { Layer = PhysicsLayers.Ground };
        go.Transform.Position = center;
        go.AddComponent<BoxCollider2D>().Size = size;
    }

    // the player first, then the computer fighters, each with the point it started on
    readonly List<Controller> _fighters = new();
    readonly List<Vector2> _spawns = new();
    public IReadOnlyList<Controller> Fighters => _fighters;

    public void Frame()
    {
        Host!.RunFrames(1);
        // Knocked over a wall, a fighter falls for ever and leaves the fight smaller: back where it started.
        for (int i = 0; i < _fighters.Count; i++)
        {
            var f = _fighters[i];
            if (f.Transform.Position.Y > FallenBelow) continue;
            f.Transform.Position = _spawns[i];
            f.core.movement?.SetVelocityZero();
            Returned++;
        }
    }

    // the floor's top is at 0, the walls' at 11
    const float FallenBelow = -4f;

    public string? Check()
    {
        int fighting = _fighters.Count(f => f.isActive && f.GameObject.ActiveInHierarchy);
        if (fighting != _fighters.Count) return $"{fighting} of the {_fighters.Count} fighters fight";
        return Player.isActive ? null : "the player's fighter is out";
    }
}

/// <summary>
/// How a fight's cost grows with its fighters: the fight above with 5, 10, 20 and 40 fighters, where every ten
/// fighters hold the same weapons and the fallen come back, so 40 is four copies of 10's fight on the same floor
/// and what grows faster than the count is the cost of fighters meeting more fighters (views, hits, contacts),
/// not a different fight. Each size runs in a fresh process the same fixed frames: set up, <see cref="WarmFrames"/>
/// untimed, then <see cref="TimedFrames"/> timed by the main thread's processor time. The sizes run in turn,
/// block after block, so a machine's changing load falls on all of them alike; the ratios reported are the
/// medians of the blocks' own ratios, with their spread.
/// </summary>
public sealed class FightGrowthBench : IReportBenchmark
{
    public string Name => "fight growth";
    static readonly int[] Sizes = { 10, 40, 5, 20 };
    const int Blocks = 5;
    const int WarmFrames = 2400, TimedFrames = 3000;
    /// <summary>Under <c>--brief</c>: one block of a few frames, that the fights still run.</summary>
    const int BriefFrames = 60;
    const string ChildArg = "--fight-of";
    /// <summary>With <see cref="ChildArg"/>: print every fighter's position after the timed frames.</summary>
    const string PositionsArg = "--positions";

    public void Run(TextWriter report)
    {
        var cpu = Sizes.ToDictionary(n => n, _ => new List<double>());
        var returned = Sizes.ToDictionary(n => n, _ => 0);
        int blocks = BenchRunner.Brief ? 1 : Blocks;
        for (int b = 0; b < blocks; b++)
            foreach (int n in Sizes)
            {
                var line = RunChild(n);
                var parts = line.Split(' ');
                if (parts.Length < 3) { report.WriteLine($"  {n,2} fighters FAILED: {line}"); return; }
                cpu[n].Add(double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
                returned[n] = Math.Max(returned[n], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
                if (parts[2] != "ok") { report.WriteLine($"  {n,2} fighters FAILED: {string.Join(' ', parts.Skip(2))}"); return; }
            }
        foreach (int n in Sizes.Order())
        {
            var ratios = Enumerable.Range(0, blocks).Select(b => cpu[n][b] / cpu[10][b]).ToArray();
            report.WriteLine($"  {n,2} fighters: cpu {Median(cpu[n]):0.0000} ms a frame (blocks {cpu[n].Min():0.0000}-{cpu[n].Max():0.0000}), "
                             + $"{Median(ratios):0.00}x 10's (blocks {ratios.Min():0.00}-{ratios.Max():0.00}), at most {returned[n]} put back after falling");
        }
        var r40 = Enumerable.Range(0, blocks).Select(b => cpu[40][b] / cpu[10][b]).ToArray();
        report.WriteLine($"  40 against 10: {Median(r40):0.00}x, median of {blocks} blocks (target: at most 4.5x)");
    }

    static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    static string RunChild(int fighters)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(FightGrowthBench).Assembly.Location);
        psi.ArgumentList.Add(ChildArg);
        psi.ArgumentList.Add(fighters.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (BenchRunner.Brief) psi.ArgumentList.Add("--brief");
        using var child = System.Diagnostics.Process.Start(psi)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        return output.Trim();
    }

    /// <summary>
    /// <c>--fight-of N</c>: one fight of N fighters run the fixed frames, printing its processor time a frame, the
    /// fighters put back and "ok" or what went wrong; with <c>--positions</c> then every fighter's position, which
    /// a change that must not alter the fight leaves the same.
    /// </summary>
    internal static bool TryRunChild(string[] args, out int exitCode)
    {
        exitCode = 0;
        int at = Array.IndexOf(args, ChildArg);
        if (at < 0 || at + 1 >= args.Length) return false;
        int n = int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture);
        Inkblade.Engine.Log.QuietInfo = true;
        var fight = new FightBench(n - 1);
        fight.Setup();
        try
        {
            bool brief = args.Contains("--brief");
            int warm = brief ? BriefFrames : WarmFrames, timed = brief ? BriefFrames : TimedFrames;
            for (int i = 0; i < warm; i++) fight.Frame();
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            double cpu0 = ThreadCpu.Milliseconds();
            for (int i = 0; i < timed; i++) fight.Frame();
            double cpu = (ThreadCpu.Milliseconds() - cpu0) / timed;
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            Console.WriteLine($"{cpu.ToString("0.000000", inv)} {fight.Returned} {fight.Check() ?? "ok"}");
            if (args.Contains(PositionsArg))
                foreach (var f in fight.Fighters)
                    Console.WriteLine(FormattableString.Invariant($"{f.Transform.Position.X:R} {f.Transform.Position.Y:R}"));
        }
        finally { fight.Teardown(); }
        return true;
    }
}
