/*
 * Checks how a computer fighter picks its state and works through its action queue, inside a small
 * simulated arena. A typical test lays ground, spawns a fighter and a target, puts the fighter in
 * a starting state, advances by steps, frames or a condition, and then reads the state name,
 * facing, velocity or queue. The first tests cover patrol, chase, attack and ledges. The queue,
 * jump and dash tests first switch to an InertState, so that the actions they add are what they
 * measure. Many spawn with zero gravity, which keeps the geometry of the case fixed while it runs.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Fighters;

public class AiStateTests
{
    /// <summary>
    /// A fighter without a state reads as an empty string, so comparisons fail with a readable
    /// value instead of throwing.
    /// </summary>
    static string StateOf(AICharacter ai) => ai.CurrentState?.stateName ?? "";

    [Fact]
    public void Against_a_stationary_target_the_fighter_patrols_then_chases_then_attacks()
    {
        using var arena = new AiArena();
        arena.Floor(-6f, 6f);
        var target = arena.Target("target", new Vector2(-4f, 0f));
        var ai = arena.Spawn("ai", new Vector2(0f, 0f), weapon: AiArena.Weapon("sword", 1.5f)); // facing away

        // Starts with the state at spawn and grows by one name per change, so the list is the path
        // taken and holds no repeats in a row.
        var seen = new List<string> { StateOf(ai) };
        // The condition doubles as the recorder: it notes a state change first and then ends the
        // run at the first combo, so the attack state is in the list by then.
        bool attacked = arena.RunUntil(() =>
        {
            if (StateOf(ai) != seen[^1]) seen.Add(StateOf(ai));
            return AiArena.BodyOf(ai).Combos > 0;
        }, 30f);

        Assert.True(attacked);
        Assert.Equal(new[] { "Idle", "Chase", "Attack" }, seen.Take(3));
        Assert.Equal("Attack", StateOf(ai));
        float distance = Vector2.Distance(ai.Transform.Position, target.Transform.Position);
        Assert.InRange(distance, 0f, 1.5f);
        // The target stands at x = -4 while the fighter starts at 0 facing right, so ending at -1
        // proves it turned round on its own.
        Assert.Equal(-1, ai.core.movement!.facingDirection);
        Assert.Equal(1000f, target.stats.currentHealth); // the minimal body only asks for combos
    }

    /// <summary>
    /// The third case isolates the height rule: 1.4² + 0.3² = 2.05 is still inside 2.25, so
    /// distance alone would give Attack. At -0.15 the sum is about 1.98 and the small drop is
    /// tolerated. Zero gravity keeps each offset as given during the single step.
    /// </summary>
    [Theory]
    // target offset from the fighter, with a weapon reach of 1.5 (squared 2.25)
    [InlineData(1.4f, 0f, "Attack")]
    [InlineData(1.4f, -0.15f, "Attack")] // a little below still counts
    [InlineData(1.4f, -0.3f, "Chase")]   // in reach but too far below: chased, never attacked
    [InlineData(1.0f, 1.0f, "Attack")]   // squared distance 2
    [InlineData(2.5f, 0f, "Chase")]
    public void Chase_hands_over_to_attack_within_reach_unless_the_target_is_too_far_below(float dx, float dy, string expected)
    {
        using var arena = new AiArena();
        var ai = arena.Spawn("ai", Vector2.Zero, weapon: AiArena.Weapon("sword", 1.5f), gravityScale: 0f);
        arena.Target("target", new Vector2(dx, dy));
        ai.SwitchState(ai.chaseTarget);

        arena.Steps(1);

        Assert.Equal(expected, StateOf(ai));
    }

    [Fact]
    public void A_first_chase_of_a_target_straight_above_keeps_the_facing()
    {
        using var arena = new AiArena();
        var ai = arena.Spawn("ai", Vector2.Zero, weapon: AiArena.Weapon("dagger", 0.5f), gravityScale: 0f);
        // The squared distance is 0.05² + 1.2² = 1.4425 against a reach of 0.5² = 0.25, so the
        // fighter must stay in Chase. The target is nearly overhead; the checks want the facing
        // kept at 1 and still some movement to the right.
        arena.Target("target", new Vector2(0.05f, 1.2f));
        ai.SwitchState(ai.chaseTarget);

        arena.Steps(1);

        Assert.Equal("Chase", StateOf(ai));
        Assert.Equal(1, ai.core.movement!.facingDirection);
        Assert.True(ai.Transform.Position.X > 0f);
    }

    [Fact]
    public void A_target_leaving_reach_sends_the_attacker_back_to_patrol_not_to_chase()
    {
        using var arena = new AiArena();
        var ai = arena.Spawn("ai", Vector2.Zero, weapon: AiArena.Weapon("sword", 1.5f), gravityScale: 0f);
        var target = arena.Target("target", new Vector2(1f, 0f));
        ai.SwitchState(ai.attackState);
        Assert.True(arena.RunUntil(() => AiArena.BodyOf(ai).Combos > 0, 2f));

        // Three units further than before and beyond the 1.5 reach, so the attack has to be given
        // up.
        target.Transform.Position = new Vector2(4f, 0f); // still in view
        var after = new List<string>();
        // Keeps just the first state after Attack and stops there. Passing through Chase would
        // therefore show up as the recorded name, and a run that times out leaves the list empty
        // and fails the comparison.
        arena.RunUntil(() =>
        {
            if (StateOf(ai) != "Attack" && after.Count == 0) after.Add(StateOf(ai));
            return after.Count > 0;
        }, 3f);

        Assert.Equal(new[] { "Idle" }, after);
    }

    /// <summary>
    /// A platform's top is y + h / 2, so centre 1 and height 1 give 1.5. Its near edge is x - w /
    /// 2: the fourth case starts at 4 - 2 = 2, one unit past the ledge, and the fifth at 8 - 1 = 7,
    /// six units past it, which takes a second jump.
    /// </summary>
    [Theory]
    // platform centre and size ahead of a ledge at x = 1 (the floor's top is y = 0); 0 jumps: the fighter turns round
    [InlineData(4f, 1f, 2f, 1f, 1)]    // top 1.5 above the feet
    [InlineData(4f, 2f, 2f, 1f, 2)]    // top 2.5 above
    [InlineData(4f, 3f, 2f, 1f, 0)]    // top 3.5 above: out of reach
    [InlineData(4f, -1.5f, 4f, 1f, 1)] // below, its near edge within 5 across
    [InlineData(8f, -1.5f, 2f, 1f, 2)] // below and farther across
    public void Patrol_at_a_ledge_jumps_to_the_platform_ahead_or_turns(float x, float y, float w, float h, int jumps)
    {
        using var arena = new AiArena();
        arena.Floor(-3f, 1f);
        arena.Ground("platform", new Vector2(x, y), new Vector2(w, h));
        var ai = arena.Spawn("ai", new Vector2(0.3f, 0f));

        // Ends at whichever decision comes first. The jump is thus still in the queue when it is
        // peeked at below.
        Assert.True(arena.RunUntil(() => ai.queueAction.Count > 0 || ai.core.movement!.facingDirection < 0, 2f));

        if (jumps == 0)
        {
            Assert.Empty(ai.queueAction);
            Assert.Equal(-1, ai.core.movement!.facingDirection);
        }
        else
        {
            var jump = Assert.IsType<JumpAction>(ai.queueAction.Peek());
            Assert.Equal(jumps, jump.JumpCount);
            Assert.Equal(1, ai.core.movement!.facingDirection);
        }
    }

    [Fact]
    public void The_queue_runs_only_its_head_in_order_and_enters_each_action_as_it_comes_up()
    {
        using var arena = new AiArena();
        var ai = arena.Spawn("ai", Vector2.Zero, gravityScale: 0f);
        // The exact log below leaves no room for actions queued by the fighter's own patrol or
        // chase states.
        ai.SwitchState(new InertState(ai));
        var log = new List<string>();
        var a = new ScriptedAction(ai, "A", 2, log);
        var b = new ScriptedAction(ai, "B", 1, log);
        var c = new ScriptedAction(ai, "C", 1, log);

        ai.AddAction(a);
        ai.AddAction(b);
        ai.AddAction(c);
        // Adding to an empty queue enters the action at once, before a frame has run; B and C are
        // still waiting and have logged nothing.
        Assert.Equal(new[] { "A enter" }, log);

        // The scripted lengths 2 + 1 + 1 need four frames, so five are enough to drain the queue.
        arena.Frames(5);

        Assert.Equal(new[]
        {
            "A enter", "A frame", "A frame", "A exit",
            "B enter", "B frame", "B exit",
            "C enter", "C frame", "C exit",
        }, log);
        Assert.Empty(ai.queueAction);
        Assert.False(a.TickedWhileWaiting || b.TickedWhileWaiting || c.TickedWhileWaiting);
        // Physics ticks are counted apart from the log, which shows frame ticks alone.
        Assert.True(a.PhysicTicks > 0);
    }

    [Fact]
    public void An_action_waiting_in_the_queue_is_not_queued_again_but_may_follow_its_own_running_copy()
    {
        using var arena = new AiArena();
        var ai = arena.Spawn("ai", Vector2.Zero, gravityScale: 0f);
        ai.SwitchState(new InertState(ai));
        var log = new List<string>();
        var a = new ScriptedAction(ai, "A", 1, log);
        var b = new ScriptedAction(ai, "B", 1, log);

        ai.AddAction(a);
        ai.AddAction(b);
        ai.AddAction(b);
        ai.AddAction(a);
        ai.AddAction(a);
        // Traced: a becomes the running head and b waits; the second b is refused because one is
        // waiting; the next a is accepted because its sole copy is the running head; the last a is
        // refused because a copy now waits behind b.
        Assert.Equal(new[] { a, b, a }, ai.queueAction);

        arena.Frames(4);

        Assert.Equal(new[] { "A enter", "A frame", "A exit", "B enter", "B frame", "B exit", "A enter", "A frame", "A exit" }, log);
    }

    [Theory]
    [InlineData(1, new[] { 0f }, 0.3f)]
    [InlineData(2, new[] { 0f, 0.3f }, 0.6f)]
    public void Jump_actions_boost_by_15_every_0_3_s_and_end_0_3_s_after_the_last(int jumps, float[] boostsAt, float endsAt)
    {
        using var arena = new AiArena();
        var ai = arena.Spawn("ai", Vector2.Zero);
        ai.SwitchState(new InertState(ai));
        var body = ai.GetComponent<Rigidbody2D>()!;
        var time = arena.Runtime.Time;
        float start = time.Time;
        var boosts = new List<float>();

        ai.AddAction(new JumpAction(ai, jumps));
        float last = 0f;
        bool ended = arena.RunUntil(() =>
        {
            float vy = body.Velocity.Y;
            // Gravity pulls the upward speed down between checks, so a rise of more than 1 can be
            // taken as a new boost.
            if (vy > last + 1f) boosts.Add(time.Time - start);
            last = vy;
            return ai.queueAction.Count == 0;
        }, 2f);

        Assert.True(ended);
        Assert.Equal(boostsAt.Length, boosts.Count);
        // The window runs from one 0.02 s step early to two steps late.
        for (int i = 0; i < boosts.Count; i++) Assert.InRange(boosts[i], boostsAt[i] - 0.02f, boostsAt[i] + 0.04f);
        Assert.InRange(time.Time - start, endsAt - 0.02f, endsAt + 0.04f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Dash_actions_give_bursts_of_0_2_s_at_15_half_a_second_apart(int dashes)
    {
        using var arena = new AiArena();
        var ai = arena.Spawn("ai", Vector2.Zero, gravityScale: 0f);
        ai.SwitchState(new InertState(ai));
        var movement = ai.core.movement!;
        var dash = new DashAction(ai, dashes);
        ai.AddAction(dash);

        // stop the body after every step, so each step shows whether the dash drove it
        var driven = new List<bool>();
        bool dashingSeen = false;
        // The cap of 200 steps is 4 s. Three dashes need about 3 × 0.2 + 2 × 0.5 = 1.6 s, so
        // reaching the cap means the queue never emptied, which is asserted below.
        while (ai.queueAction.Count > 0 && driven.Count < 200)
        {
            arena.Steps(1);
            driven.Add(ai.GetComponent<Rigidbody2D>()!.Velocity.X == 15f);
            dashingSeen |= ai.isDashing;
            movement.SetVelocityX(0f);
        }

        // Turns the per-step flags into run lengths: 10 driven, 25 idle and 10 driven steps give
        // bursts 10, 10 and gaps 25. An idle first step would count as a gap and break the dashes
        // - 1 check, so the drive must begin with the first step. Idle steps after the last burst
        // are not recorded.
        var bursts = new List<int>();
        var gaps = new List<int>();
        int run = 0;
        bool prev = false;
        foreach (bool d in driven)
        {
            if (d != prev && run > 0) (prev ? bursts : gaps).Add(run);
            run = d == prev ? run + 1 : 1;
            prev = d;
        }
        if (prev) bursts.Add(run);

        Assert.Empty(ai.queueAction);
        Assert.True(dashingSeen);
        Assert.False(ai.isDashing);
        Assert.Equal(dashes, bursts.Count);
        Assert.All(bursts, n => Assert.InRange(n, 10, 11)); // 0.2 s of 0.02 s steps
        Assert.Equal(dashes - 1, gaps.Count);
        Assert.All(gaps, n => Assert.InRange(n, 24, 25));   // the next burst starts 0.5 s after the last one's end
        Assert.Throws<NotImplementedException>(dash.OnPause);
        Assert.Throws<NotImplementedException>(dash.OnResume);
    }

    /// <summary>
    /// The ceiling's underside is at 2.1 - 0.25 = 1.85 and it spans x = -5 to 2, where the wall's
    /// left face begins. The fighter chases a target behind that wall, wants to jump and cannot
    /// rise, so jumps could pile up if waiting ones were queued again.
    /// </summary>
    [Fact]
    public void A_fighter_held_down_by_a_low_ceiling_at_a_wall_keeps_a_short_queue()
    {
        using var arena = new AiArena();
        arena.Floor();
        arena.Ground("wall", new Vector2(2.2f, 1.5f), new Vector2(0.4f, 3f));
        arena.Ground("ceiling", new Vector2(-1.5f, 2.1f), new Vector2(7f, 0.5f)); // 0.05 above the head
        arena.Target("target", new Vector2(3.5f, 0f));
        var ai = arena.Spawn("ai", new Vector2(1f, 0f));

        int most = 0;
        for (int frame = 0; frame < 180; frame++)
        {
            arena.Frames(1);
            most = Math.Max(most, ai.queueAction.Count);
        }

        Assert.Equal("Chase", StateOf(ai));
        Assert.True(ai.core.collisionSenses!.IsOnGround());
        // The lower bound matters too: a maximum of 0 would mean no jump was ever asked for and
        // the case tested nothing.
        Assert.InRange(most, 1, 2); // the running jump and at most one more waiting
    }
}
