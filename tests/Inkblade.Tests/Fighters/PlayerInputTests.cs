using Battle;
using Inkblade.Engine;
using Inkblade.Game.Platform;

namespace Inkblade.Tests.Fighters;

public class PlayerInputTests
{
    /// <summary>What each physics step finds latched, as the player's fighter reads it there.</summary>
    sealed class StepProbe : Component
    {
        public InputHandle Handle = null!;
        public readonly List<bool> Jumps = new();

        protected override void FixedUpdate() => Jumps.Add(Handle.jumpPressed);
    }

    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly MatchStateStandIn Match = new();
        public readonly InputHandle Input;
        public readonly StepProbe Probe;

        public Rig()
        {
            FighterPorts.Match = Match;
            var go = new GameObject(Host.Runtime, "PlayerManager");
            Input = go.AddComponent<InputHandle>();
            Probe = go.AddComponent<StepProbe>();
            Probe.Handle = Input;
            // one frame of exactly one step: started, and the step accumulator empty
            Host.Step(0.02f);
            Probe.Jumps.Clear();
        }

        public string Steps => string.Concat(Probe.Jumps.Select(j => j ? '1' : '0'));

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each token is one frame of that many milliseconds; a leading '+' presses the jump key before the frame and
    /// '-' lets it go (in the order written). The result lists what each physics step found, in order.
    /// </summary>
    [Theory]
    [InlineData("+20 -20 20", "010")]                       // seen in a frame, taken by the next frame's one step
    [InlineData("+20 -40 20", "0110")]                      // two steps before the next frame: both see it
    [InlineData("+5 -5 5 5 5 5 5 5", "10")]                // frames without a step keep it until a step comes
    [InlineData("+-5 5 5 5 5 5 5 5", "10")]                // pressed and let go inside one frame: still seen
    [InlineData("+-20 20 20", "010")]
    [InlineData("+20 20 20 20 -20", "01000")]              // held: one press per key-down, not one per frame
    [InlineData("+20 -20 +20 -20 20", "01010")]            // two taps in two latch periods: two presses
    [InlineData("+5 -5 +5 -5 5 5 5 5", "10")]              // two key-downs in one latch period: one press
    [InlineData("10 +10 -10 10", "01")]                    // a step in the frame after the press
    public void A_jump_press_is_seen_by_every_step_until_the_first_frame_after_one(string frames, string steps)
    {
        using var rig = new Rig();
        foreach (var token in frames.Split(' '))
        {
            int i = 0;
            for (; token[i] is '+' or '-'; i++)
            {
                if (token[i] == '+') rig.Host.Press(Key.Space);
                else rig.Host.Release(Key.Space);
            }
            rig.Host.Step(int.Parse(token[i..]) / 1000f);
        }
        Assert.Equal(steps, rig.Steps);
    }

    [Theory]
    [InlineData(GAMESTATE.PAUSE)]
    [InlineData(GAMESTATE.STOP)]
    public void Only_a_running_match_is_listened_to(GAMESTATE notRunning)
    {
        using var rig = new Rig();
        var h = rig.Input;
        rig.Host.Press(Key.D);
        rig.Host.Press(Key.Space);
        rig.Host.Step(0.02f);
        Assert.True(h.jumpPressed);
        Assert.Equal(1f, h.horizontal);

        rig.Match.currentState = notRunning;
        rig.Host.Release(Key.Space);
        rig.Host.Step(0.02f);
        // the step still saw the press made while running; then everything clears and stays clear
        Assert.Equal("01", rig.Steps);
        Assert.Equal((0f, false), (h.horizontal, h.jumpPressed));
        rig.Host.Press(Key.J);
        rig.Host.Press(Key.K);
        rig.Host.Step(0.02f);
        rig.Host.Step(0.02f);
        Assert.Equal((0f, false, false), (h.horizontal, h.lightAttackPressed, h.dashPressed));

        // a key that went down while paused is lost; what is held counts again at once
        rig.Match.currentState = GAMESTATE.RUNNING;
        rig.Host.Step(0.02f);
        Assert.Equal((1f, false, false), (h.horizontal, h.lightAttackPressed, h.dashPressed));
    }
}
