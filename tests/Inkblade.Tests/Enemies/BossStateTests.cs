using System.Globalization;
using System.Numerics;
using Battle;

namespace Inkblade.Tests.Enemies;

/// <summary>
/// Each boss kind's states as they run in its level: from its idle state, with the rolls scripted and the player
/// standing at a set distance, which actions its attack state queues, how long each runs, when the state recovers
/// and how many rolls it took.
/// </summary>
public sealed class BossStateTests
{
    /// <summary>level, the player's distance ahead of the boss, the rolls in order, the actions as "name length" pairs, the recovery, the rolls drawn up to the decision.</summary>
    public static TheoryData<int, float, int[], string, float, int> Fights => new()
    {
        // Executioner: idle draws no roll; near, the roll picks the row; far, no roll is drawn
        { 1, 3f, new[] { 71 }, "Combo 3, ThrowAxe 1.3, JumpingAttack 2", 5f, 1 },
        { 1, 3f, new[] { 30 }, "ThrowAxe 1.3, Combo 3, ThrowAxe 1.3", 5f, 1 },
        { 1, 6f, new int[0], "JumpingAttack 2, ThrowAxe 1.3", 4f, 0 },
        // Green Mecha: the idle roll (below 50 attacks), then the attack's
        { 2, 4f, new[] { 49, 64 }, "ATK1 3, GroundSpike 2", 6f, 2 },
        { 2, 10f, new[] { 0, 49 }, "ATK2 2.5", 3f, 2 },
        // Nine-tailed fox: it attacks as soon as it is free; combos of 1 s, the orb 2 s, the laser 1.5 s
        { 3, 3f, new[] { 60 }, "Attack1 1, Laser 1.5", 4f, 1 },
        { 3, 3f, new[] { 30 }, "ThrowFlameOrb 2, Attack1 1", 2f, 1 },
        { 3, 6f, new[] { 51 }, "ThrowFlameOrb 2, Laser 1.5", 4f, 1 },
        // Bear: no roll; its rage rears, leaps and lands in two seconds
        { 4, 3f, new int[0], "Raging 2", 3f, 0 },
        // Archer Demon: one arrow or a volley, then the recovery after it
        { 5, 8f, new[] { 49 }, "Shoot 1.2", 3.2f, 1 },
        { 5, 8f, new[] { 50 }, "Volley 1.8", 4.8f, 1 },
        // Hornet Requiem: the idle roll (0 to 49 attacks), then the attack's; combos of 4 s, the teleport just over 3 s, the flight 5 s
        { 6, 5f, new[] { 0, 60 }, "Teleport 3, Combo 4, Teleport 3, Teleport 3", 13f, 2 },
        { 6, 5.5f, new[] { 49, 30 }, "Fly 5, Teleport 3, Combo 4", 12f, 2 },
        // Renek: the roll is drawn in the middle band only
        { 7, 4f, new[] { 0, 30 }, "Attack1 1.5, Attack3 1.5", 3f, 2 },
        { 7, 6f, new[] { 0 }, "Charge 2, Charge 2", 5f, 1 },
        // Scary Crow: the idle roll (51 and up attack), then the attack's
        { 8, 3f, new[] { 51, 40 }, "SingleAttack 1.5, Combo 2, Charge 3", 6f, 2 },
        { 8, 6f, new[] { 99, 49 }, "Charge 3, Charge 3", 6f, 2 },
    };

    [Theory]
    [MemberData(nameof(Fights))]
    public void A_boss_attack_state_queues_its_row_with_its_lengths_and_recovers(int level, float distance, int[] rolls, string actions, float recover, int drawn)
    {
        using var g = new EnemyGame();
        g.PlayBoss(level);
        g.MakePlayerSturdy();
        g.EnterArena();
        var boss = g.Arena!.bosses[0];
        var idle = IdleOf(boss);
        var attack = AttackOf(boss);
        g.PlacePlayer(boss.Transform.Position + new Vector2(boss.Facing * distance, 0f));
        g.Host.RunFrames(2);
        while (boss.queueAction.Count > 0) boss.FinishAction();
        boss.SetVelocityX(0f);
        var script = new ScriptedRolls(rolls) { Rest = 0 };
        g.Runtime.Random = script;
        boss.SwitchState(idle);

        // the player keeps its distance until the boss has decided, then stands
        int frame = 0, decided = -1, recovered = -1, drawnAtDecision = -1;
        var heads = new List<(string name, int from)>();
        AIAction? head = null;
        int wanted = actions.Split(", ").Length;
        while (frame < 60 * 30)
        {
            if (decided < 0) g.PlacePlayer(new Vector2(boss.Transform.Position.X + boss.Facing * distance, g.Fighter.Transform.Position.Y));
            g.Host.RunFrames(1);
            frame++;
            if (decided < 0 && ReferenceEquals(boss.CurrentState, attack))
            {
                decided = frame;
                drawnAtDecision = script.Drawn;
            }
            if (decided >= 0 && recovered < 0 && !ReferenceEquals(boss.CurrentState, attack)) recovered = frame;
            var now = boss.queueAction.Count > 0 ? boss.queueAction.Peek() : null;
            if (!ReferenceEquals(now, head))
            {
                if (heads.Count > 0 && heads[^1].from >= 0) heads[^1] = (heads[^1].name + " " + Seconds(frame - heads[^1].from), -1);
                head = now;
                if (now != null && heads.Count < wanted) heads.Add((NameOf(now), frame));
                else if (heads.Count >= wanted && recovered >= 0) break;
            }
        }
        Assert.True(decided >= 0, "it never came to attack");
        Assert.Equal(actions, string.Join(", ", heads.Select(h => h.name)));
        Assert.Equal(drawn, drawnAtDecision);
        Assert.True(recovered >= 0, "its attack state never recovered");
        Assert.Equal(recover, (recovered - decided) / 60f, 1);
    }

    // an action's length, to a tenth of a second (a frame either way rounds away)
    static string Seconds(int frames) => (MathF.Round(frames / 6f) / 10f).ToString(CultureInfo.InvariantCulture);

    static string NameOf(AIAction a) => a switch
    {
        BossTimedAction t => t.AnimationName,
        ExecutionerComboAction => "Combo",
        JumpingAttackAction => "JumpingAttack",
        ThrowAxeAction => "ThrowAxe",
        GroundSpikeAction => "GroundSpike",
        NTFLaserAction => "Laser",
        BearRagingAction => "Raging",
        HRFlyAttackAction => "Fly",
        HRTeleportAttackAction => "Teleport",
        RenekChargeAction or ScaryCrowChargeAction => "Charge",
        _ => a.GetType().Name,
    };

    static State IdleOf(Boss b) => b switch
    {
        Executioner e => e.idleState,
        GreenMecha m => m.idleState,
        NineTailFox f => f.idleState,
        Bear be => be.idleState,
        ArcherDemon a => a.idleState,
        HornetRequiem h => h.idleState,
        Renek r => r.idleState,
        ScaryCrow s => s.idleState,
        _ => throw new ArgumentException(b.GetType().Name),
    };

    static State AttackOf(Boss b) => b switch
    {
        Executioner e => e.attackState,
        GreenMecha m => m.attackState,
        NineTailFox f => f.attackState,
        Bear be => be.attackState,
        ArcherDemon a => a.attackState,
        HornetRequiem h => h.attackState,
        Renek r => r.attackState,
        ScaryCrow s => s.attackState,
        _ => throw new ArgumentException(b.GetType().Name),
    };
}
