using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Fighters;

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

    /// <summary>A player input on the on-screen controls of a 1280x720 canvas over the game, which runs the match state.</summary>
    sealed class Rig : IDisposable
    {
        public readonly Arena Arena = new();
        public readonly PlayerControls Controls;
        public readonly InputHandle Input;
        public readonly StepProbe Probe;

        public Rig()
        {
            // the in-match screen as in a match: the lobby's menu would take a click on the field
            UIManager.Instance!.ActiveScreen<IngameScreen>(false);
            var canvas = UiFactory.CreateCanvas(Host.Runtime, "Ingame", 1000, new Vector2(1280, 720));
            Controls = PlayerControls.Create(canvas.Transform);
            var go = new GameObject(Host.Runtime, "PlayerInput");
            Input = go.AddComponent<InputHandle>();
            Input.TakeControls(Controls);
            Probe = go.AddComponent<StepProbe>();
            Probe.Handle = Input;
            // one frame of exactly one step: started, laid out, and the step accumulator empty
            Host.Step(0.02f);
            Probe.Jumps.Clear();
        }

        public HeadlessHost Host => Arena.Host;
        public GameManager Match => Arena.Gm;

        public string Steps => string.Concat(Probe.Jumps.Select(j => j ? '1' : '0'));

        public Component Control(string name) => name switch
        {
            "Jump" => Controls.jumpButton!,
            "LightAttack" => Controls.lightAttack!,
            "Skill" => Controls.skillButton!,
            "Dash" => Controls.dashButton!,
            "Left" or "Right" => Controls.staticThumb!.Transform.Find(name)!.GameObject.GetComponent<RectTransform>()!,
            _ => throw new ArgumentException(name),
        };

        public Vector2 At(string name) => Control(name).GetComponent<RectTransform>()!.ScreenRect.Center;

        public (float, bool, bool, bool, bool) Latches =>
            (Input.horizontal, Input.jumpPressed, Input.lightAttackPressed, Input.skillPressed, Input.dashPressed);

        public void Dispose() => Arena.Dispose();
    }

    /// <summary>
    /// Each token is one frame of that many milliseconds; a leading '+' presses jump before the frame and '-' lets it
    /// go (in the order written), by the Space key or by a finger on the jump button. The result lists what each
    /// physics step found, in order.
    /// </summary>
    [Theory]
    [InlineData("key", "+20 -20 20", "010")]                // seen in a frame, taken by the next frame's one step
    [InlineData("button", "+20 -20 20", "010")]
    [InlineData("key", "+20 -40 20", "0110")]               // two steps before the next frame: both see it
    [InlineData("button", "+20 -40 20", "0110")]
    [InlineData("key", "+5 -5 5 5 5 5 5 5", "10")]         // frames without a step keep it until a step comes
    [InlineData("button", "+5 -5 5 5 5 5 5 5", "10")]
    [InlineData("key", "+-5 5 5 5 5 5 5 5", "10")]         // pressed and let go inside one frame: still seen
    [InlineData("button", "+-5 5 5 5 5 5 5 5", "10")]
    [InlineData("key", "+-20 20 20", "010")]
    [InlineData("button", "+-20 20 20", "010")]
    [InlineData("key", "10 +10 -10 10", "01")]             // a step in the frame after the press
    [InlineData("button", "10 +10 -10 10", "01")]
    [InlineData("key", "+20 20 20 20 -20", "01000")]       // held: one press per key-down, not one per frame
    [InlineData("button", "+20 20 20 20 -20", "01000")]
    [InlineData("key", "+20 -20 +20 -20 20", "01010")]     // two taps in two latch periods: two presses
    [InlineData("button", "+20 -20 +20 -20 20", "01010")]
    // a second press while the first is latched: the key's is absorbed, the button keeps its own for the next period
    [InlineData("key", "+5 -5 +5 5 -5 5 5 5", "10")]
    [InlineData("button", "+5 -5 +5 5 -5 5 5 5", "11")]
    public void A_jump_press_is_seen_by_every_step_until_the_first_frame_after_one(string source, string frames, string steps)
    {
        using var rig = new Rig();
        var jump = rig.At("Jump");
        foreach (var token in frames.Split(' '))
        {
            int i = 0;
            for (; token[i] is '+' or '-'; i++)
            {
                bool down = token[i] == '+';
                if (source == "key") { if (down) rig.Host.Press(Key.Space); else rig.Host.Release(Key.Space); }
                else if (down) rig.Host.Input.PointerDown(1, jump);
                else rig.Host.Input.PointerUp(1);
            }
            rig.Host.Step(int.Parse(token[i..]) / 1000f);
        }
        Assert.Equal(steps, rig.Steps);
    }

    [Theory]
    [InlineData("key:Space", 1)]
    [InlineData("key:W", 1)]
    [InlineData("key:Up", 1)]
    [InlineData("key:J", 2)]
    [InlineData("key:R", 3)]
    [InlineData("key:L", 3)]
    [InlineData("key:K", 4)]
    [InlineData("key:LeftShift", 4)]
    [InlineData("touch:Jump", 1)]
    [InlineData("touch:LightAttack", 2)]
    [InlineData("touch:Skill", 3)]
    [InlineData("touch:Dash", 4)]
    [InlineData("click:Jump", 1)]        // the mouse on a button is that button, not an attack
    [InlineData("click:Dash", 4)]
    [InlineData("click:world", 2)]       // a click on the field attacks
    [InlineData("key:E", 0)]
    public void Keys_and_on_screen_buttons_feed_the_same_presses(string control, int latch)
    {
        using var rig = new Rig();
        var (kind, name) = (control.Split(':')[0], control.Split(':')[1]);
        var at = name == "world" ? new Vector2(640, 200) : kind == "key" ? default : rig.At(name);
        switch (kind)
        {
            case "key": rig.Host.Press(Enum.Parse<Key>(name)); break;
            case "touch": rig.Host.Input.PointerDown(3, at); break;
            default: rig.Host.Input.MoveMouse(at); rig.Host.Input.MouseButtonDown(0); break;
        }
        rig.Host.Step(0.01f);
        var expected = (0f, latch == 1, latch == 2, latch == 3, latch == 4);
        Assert.Equal(expected, rig.Latches);

        // still held after the clear: not pressed again
        rig.Host.Step(0.02f);
        Assert.Equal((0f, false, false, false, false), rig.Latches);
    }

    [Fact]
    public void The_pad_and_the_run_keys_give_the_run_direction()
    {
        using var rig = new Rig();
        var input = rig.Host.Input;
        float Frame() { rig.Host.Step(0.02f); return rig.Input.horizontal; }

        input.PointerDown(1, rig.At("Left"));
        Assert.Equal(-1f, Frame());
        input.PointerMove(1, rig.At("Right")); // sliding across the pad
        Assert.Equal(1f, Frame());
        rig.Host.Press(Key.A);                 // a run key wins over the pad
        Assert.Equal(-1f, Frame());
        rig.Host.Press(Key.D);                 // both run keys cancel: the pad again
        Assert.Equal(1f, Frame());
        rig.Host.Release(Key.A);
        rig.Host.Release(Key.D);
        input.PointerUp(1);
        Assert.Equal(0f, Frame());

        // the mouse hovering over a zone does not run; pressing it does
        input.MoveMouse(rig.At("Right"));
        Assert.Equal(0f, Frame());
        input.MouseButtonDown(0);
        Assert.Equal(1f, Frame());
        input.MouseButtonUp(0);
        Assert.Equal(0f, Frame());
        Assert.False(rig.Input.lightAttackPressed);

        // a finger lifted without the zone hearing of it: the pad stops at the end of that frame
        rig.Controls.staticThumb!.RightEnter();
        rig.Host.Step(0.02f);
        Assert.Equal(0f, rig.Controls.staticThumb.horizontal);
    }

    [Theory]
    [InlineData(GAMESTATE.PAUSE)]
    [InlineData(GAMESTATE.STOP)]
    public void Only_a_running_match_is_listened_to(GAMESTATE notRunning)
    {
        using var rig = new Rig();
        rig.Host.Press(Key.D);
        rig.Host.Press(Key.Space);
        rig.Host.Step(0.02f);
        Assert.Equal((1f, true, false, false, false), rig.Latches);

        rig.Match.currentState = notRunning;
        rig.Host.Release(Key.Space);
        rig.Host.Step(0.02f);
        // the step still saw the press made while running; then everything clears and stays clear
        Assert.Equal("01", rig.Steps);
        Assert.Equal((0f, false, false, false, false), rig.Latches);
        rig.Host.Press(Key.J);
        rig.Host.Input.PointerDown(2, rig.At("Dash"));
        rig.Host.Step(0.02f);
        rig.Host.Step(0.02f);
        Assert.Equal((0f, false, false, false, false), rig.Latches);

        // a key that went down while paused is lost; a button still held keeps its press; held keys count at once
        rig.Match.currentState = GAMESTATE.RUNNING;
        rig.Host.Step(0.02f);
        Assert.Equal((1f, false, false, false, true), rig.Latches);
    }

    [Theory]
    [InlineData(5f, 0f)]      // inside the dead zone
    [InlineData(-10f, 0f)]    // on its edge
    [InlineData(30f, 1f)]
    [InlineData(-60f, -1f)]
    [InlineData(-400f, -1f)]  // beyond the pad: the handle stops at its edge
    public void The_floating_stick_points_where_it_is_pushed_outside_its_dead_zone(float dx, float expected)
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas(host.Runtime, "Canvas");
        var area = UiFactory.CreateImage(canvas.Transform, "StickArea", Color.Clear);
        area.RectTransform.Stretch();
        var pad = UiFactory.CreateImage(area.Transform, "Pad", Color.Gray);
        pad.RectTransform.Place(UiFactory.Center, Vector2.Zero, new Vector2(200, 200));
        var knob = UiFactory.CreateImage(pad.Transform, "Handle", Color.White);
        knob.RectTransform.Place(UiFactory.Center, Vector2.Zero, new Vector2(60, 60));
        var stick = area.GameObject.AddComponent<ThumbStick>();
        host.RunFrames(1);
        stick.Setup(pad.RectTransform, knob.RectTransform);
        Assert.False(pad.GameObject.ActiveSelf);

        var down = new Vector2(300, 400);
        host.Input.PointerDown(0, down);
        host.RunFrames(1);
        Assert.True(pad.GameObject.ActiveSelf);
        Assert.Equal(down, pad.Transform.Position);
        // past the drag threshold first, then to the point under test
        host.Input.PointerMove(0, down + new Vector2(MathF.Sign(dx) * 40f + (dx == 0 ? 40f : 0f), 0));
        host.RunFrames(1);
        host.Input.PointerMove(0, down + new Vector2(dx, 25f));
        host.RunFrames(1);
        Assert.Equal(new Vector2(expected, 0f), stick.direction);
        float handleX = knob.Transform.Position.X - down.X;
        Assert.Equal(expected == 0f ? 0f : Math.Clamp(dx, -100f, 100f), handleX, 3);

        host.Input.PointerUp(0);
        host.RunFrames(1);
        Assert.Equal(Vector2.Zero, stick.direction);
        Assert.False(pad.GameObject.ActiveSelf);
    }
}
