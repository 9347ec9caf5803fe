/*
 * Drives InputSystem with scripted keys, pointers, characters and wheel turns, and checks what
 * each frame shows of them. Events sent between frames become visible when the next frame runs, so
 * nearly every test alternates between sending and RunFrames. Down and up states last a single
 * frame, and a press and release that arrive together are spread over successive frames so that
 * neither is lost. Pointer 0 also acts as the left mouse button, while other ids are separate
 * touches.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Input;

public class InputSystemTests
{
    /// <summary>
    /// Keys for the same side do not add up ("A,Left" is still -1), opposite sides cancel to 0 in
    /// any mix of letters and arrows, and W and S have no effect.
    /// </summary>
    [Theory]
    [InlineData("", 0f)]
    [InlineData("A", -1f)]
    [InlineData("Left", -1f)]
    [InlineData("D", 1f)]
    [InlineData("Right", 1f)]
    [InlineData("A,D", 0f)]
    [InlineData("Left,Right", 0f)]
    [InlineData("A,Right", 0f)]
    [InlineData("Left,D", 0f)]
    [InlineData("A,Left", -1f)]
    [InlineData("D,Right", 1f)]
    [InlineData("W,S,D", 1f)]
    public void Horizontal_axis_from_letters_and_arrows(string held, float expected)
    {
        using var host = new HeadlessHost();
        // RemoveEmptyEntries lets the empty row press nothing; without it Enum.Parse would throw
        // on the empty name.
        foreach (var name in held.Split(',', StringSplitOptions.RemoveEmptyEntries)) host.Press(Enum.Parse<Key>(name));
        host.RunFrames(1);
        Assert.Equal(expected, host.Runtime.GetSystem<InputSystem>().GetAxisRawHorizontal());
        // Written in full because plain Input names this test's own namespace here. The static
        // call must agree with the system it fronts.
        Assert.Equal(expected, Inkblade.Engine.Input.GetAxisRaw("Horizontal"));
    }

    static (bool down, bool held, bool up) KeyState(InputSystem s, Key k) => (s.GetKeyDown(k), s.GetKey(k), s.GetKeyUp(k));

    [Fact]
    public void Key_goes_down_once_stays_held_and_comes_up_once()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.GetSystem<InputSystem>();

        // The frame of the press reports down and held together, while the frame of the release
        // reports up and no longer held.
        host.Press(Key.Space);
        host.RunFrames(1);
        Assert.Equal((true, true, false), KeyState(input, Key.Space));
        host.RunFrames(1);
        Assert.Equal((false, true, false), KeyState(input, Key.Space));
        host.Release(Key.Space);
        host.RunFrames(1);
        Assert.Equal((false, false, true), KeyState(input, Key.Space));
        host.RunFrames(1);
        Assert.Equal((false, false, false), KeyState(input, Key.Space));

        // pressed and released between two frames: still one frame down, then up
        host.Press(Key.J);
        host.Release(Key.J);
        // The release is held back a frame, so code polling for held or down still sees the short
        // press.
        host.RunFrames(1);
        Assert.Equal((true, true, false), KeyState(input, Key.J));
        host.RunFrames(1);
        Assert.Equal((false, false, true), KeyState(input, Key.J));

        Assert.False(input.GetKey((Key)999)); // out of range is simply not held
    }

    /// <summary>
    /// GetKeyRepeat is also true in the frame of the press, which is why that frame counts as a
    /// repeat but is left out of firstRepeatFrame.
    /// </summary>
    [Fact]
    public void Held_key_repeats_after_a_delay()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.GetSystem<InputSystem>();
        host.Press(Key.Backspace);
        int repeats = 0, firstRepeatFrame = -1;
        for (int f = 1; f <= 60; f++)
        {
            host.RunFrames(1);
            if (!input.GetKeyRepeat(Key.Backspace)) continue;
            repeats++;
            if (f > 1 && firstRepeatFrame < 0) firstRepeatFrame = f;
        }
        // the press, then about every 0.04 s from 0.45 s on
        Assert.InRange(firstRepeatFrame, 28, 29);
        // At 60 frames a second, 0.45 s is 27 frames, so the first repeat falls near frame 28. The
        // remaining 0.55 s or so holds about 14 more at 0.04 s each; the range leaves room for
        // rounding to whole frames.
        Assert.InRange(repeats, 13, 16);
        host.Release(Key.Backspace);
        host.RunFrames(1);
        Assert.False(input.GetKeyRepeat(Key.Backspace));
    }

    [Fact]
    public void Mouse_is_pointer_zero_through_press_drag_and_release()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.GetSystem<InputSystem>();

        host.Input.PointerDown(0, new Vector2(10, 10));
        host.RunFrames(1);
        var p = Assert.Single(input.Pointers);
        // A new pointer starts with a zero delta, since it has no earlier position to measure
        // from.
        Assert.Equal((0, PointerPhase.Down, new Vector2(10, 10), Vector2.Zero), (p.Id, p.Phase, p.Position, p.Delta));
        Assert.True(input.GetMouseButtonDown(0));
        Assert.Equal(1, input.TouchCount);

        // Delta is the movement since the previous frame: (15, 12) - (10, 10) = (5, 2).
        host.Input.PointerMove(0, new Vector2(15, 12));
        host.RunFrames(1);
        p = Assert.Single(input.Pointers);
        Assert.Equal((PointerPhase.Held, new Vector2(15, 12), new Vector2(5, 2)), (p.Phase, p.Position, p.Delta));
        Assert.True(input.GetMouseButton(0));
        Assert.False(input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(15, 12), input.MousePosition);

        host.RunFrames(1);
        Assert.Equal(Vector2.Zero, input.GetTouch(0).Delta); // held still

        host.Input.PointerUp(0, new Vector2(20, 12));
        // The release carries its own last movement, (20, 12) - (15, 12) = (5, 0), and the pointer
        // stays listed for this frame so that readers can see where it ended.
        host.RunFrames(1);
        p = Assert.Single(input.Pointers);
        Assert.Equal((PointerPhase.Up, new Vector2(20, 12), new Vector2(5, 0)), (p.Phase, p.Position, p.Delta));
        Assert.True(input.GetMouseButtonUp(0));

        // Only now does the pointer disappear; code that reacts to Up has exactly one frame to do
        // so.
        host.RunFrames(1);
        Assert.Empty(input.Pointers);
        Assert.Equal(0, input.TouchCount);
        Assert.False(input.GetMouseButton(0));
    }

    [Fact]
    public void Touches_are_tracked_by_id_and_a_tap_within_one_frame_is_seen()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.GetSystem<InputSystem>();

        host.Input.PointerDown(3, new Vector2(100, 50));
        host.RunFrames(1);
        host.Input.PointerDown(0, new Vector2(5, 5));
        // The first finger moves in the same frame as the second lands, so a delta or phase mixed
        // up between ids would show.
        host.Input.PointerMove(3, new Vector2(110, 50));
        host.RunFrames(1);
        Assert.Equal(2, input.TouchCount);
        Assert.True(input.TryGetPointer(3, out var t));
        Assert.Equal((PointerPhase.Held, new Vector2(10, 0)), (t.Phase, t.Delta));
        Assert.True(input.TryGetPointer(0, out var m));
        Assert.Equal(PointerPhase.Down, m.Phase);
        Assert.False(input.GetMouseButton(1)); // only the left button follows pointer 0

        // No position is given, so each pointer is lifted at its last known one.
        host.Input.PointerUp(3);
        host.Input.PointerUp(0);
        host.RunFrames(1);
        // Lifted pointers still count as touches during their Up frame.
        Assert.Equal(2, input.TouchCount);
        Assert.All(input.Pointers, q => Assert.Equal(PointerPhase.Up, q.Phase));
        Assert.True(input.TryGetPointer(3, out t));
        Assert.Equal(new Vector2(110, 50), t.Position); // lifted where it was

        // down and up before any frame: one Down frame, then one Up frame
        host.Input.PointerDown(7, new Vector2(1, 2));
        host.Input.PointerUp(7, new Vector2(3, 2));
        host.RunFrames(1);
        Assert.True(input.TryGetPointer(7, out t));
        Assert.Equal(PointerPhase.Down, t.Phase);
        host.RunFrames(1);
        Assert.True(input.TryGetPointer(7, out t));
        Assert.Equal((PointerPhase.Up, new Vector2(3, 2)), (t.Phase, t.Position));
        host.RunFrames(1);
        Assert.Equal(0, input.TouchCount);
    }

    /// <summary>
    /// Each "|" in the script runs a frame, and "-" stands for a frame without pointer 0. In
    /// "d|udu" the first frame shows Down, and the three events after it take a frame each: Up,
    /// Down, Up.
    /// </summary>
    [Theory]
    // what the script does between two frames (d: press, u: release), and the phases the frames then show
    [InlineData("du", "Down Up -")]
    [InlineData("dududu", "Down Up Down Up Down Up -")]
    [InlineData("d|udu", "Down Up Down Up -")]
    [InlineData("d|ud", "Down Up Down Held")]
    public void Every_press_and_release_between_two_frames_gets_a_frame_of_its_own_in_order(string script, string frames)
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.GetSystem<InputSystem>();
        var seen = new List<string>();
        int taps = 0;
        var wanted = frames.Split(' ');
        foreach (var burst in script.Split('|'))
        {
            foreach (var c in burst)
            {
                // Press and release of one tap share an x, and taps++ moves the next tap on by 1,
                // so the taps do not all sit on the same point.
                if (c == 'd') host.Input.PointerDown(0, new Vector2(10 + taps, 5));
                else host.Input.PointerUp(0, new Vector2(10 + taps++, 6));
            }
            host.RunFrames(1);
            seen.Add(Phase(input));
        }
        // A burst gets only one frame above, so its remaining events are drained here, one per
        // frame. The loop is bounded by the expected length, so a stuck queue fails the comparison
        // instead of hanging the test.
        while (seen.Count < wanted.Length)
        {
            host.RunFrames(1);
            seen.Add(Phase(input));
        }
        Assert.Equal(frames, string.Join(' ', seen));

        // Besides naming the phase, this checks the mouse button in every frame where the pointer
        // exists, so a call is an assertion too.
        static string Phase(InputSystem input)
        {
            if (!input.TryGetPointer(0, out var p)) return "-";
            // the left button follows what the frame shows of pointer 0
            Assert.Equal(p.Phase != PointerPhase.Up, input.GetMouseButton(0));
            Assert.Equal(p.Phase == PointerPhase.Down, input.GetMouseButtonDown(0));
            Assert.Equal(p.Phase == PointerPhase.Up, input.GetMouseButtonUp(0));
            return p.Phase.ToString();
        }
    }

    [Fact]
    public void Script_types_characters_scrolls_and_presses_other_mouse_buttons_for_one_frame()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.GetSystem<InputSystem>();
        // Includes a letter outside ASCII, which must arrive as a single character.
        host.Input.Type("hé");
        host.Input.Scroll(1.5f);
        host.Input.MouseButtonDown(1);
        host.RunFrames(1);
        Assert.Equal("hé", new string(input.TypedCharacters.ToArray()));
        Assert.Equal(1.5f, input.MouseWheel);
        Assert.True(input.GetMouseButtonDown(1));
        Assert.Equal(0, input.TouchCount); // the right button is no pointer
        host.Input.MouseButtonUp(1);
        // Characters and wheel do not carry over: with nothing new sent, this frame must show them
        // empty and zero.
        host.RunFrames(1);
        Assert.Empty(input.TypedCharacters);
        Assert.Equal(0f, input.MouseWheel);
        Assert.True(input.GetMouseButtonUp(1));
    }

    [Fact]
    public void Polling_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.GetSystem<InputSystem>();
        host.Press(Key.A);
        host.Input.PointerDown(0, new Vector2(1, 1));
        host.Input.PointerDown(4, new Vector2(9, 9));
        // Calls BeginFrame directly so that the measurement covers input alone and not the rest of
        // a frame. The lift and new press of pointer 4 afterwards warm up those paths as well.
        for (int i = 0; i < 5; i++) input.BeginFrame();
        host.Input.PointerUp(4);
        input.BeginFrame();
        host.Input.PointerDown(4, new Vector2(9, 9));
        input.BeginFrame(); // lists have grown to their working size

        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                host.Input.PointerMove(0, new Vector2(i, i));
                // Lifting and pressing again within the loop makes the measurement include
                // removing and adding a pointer, not only moving one.
                if (i == 100) host.Input.PointerUp(4);
                if (i == 150) host.Input.PointerDown(4, new Vector2(2, 2));
                input.BeginFrame();
                // The single | evaluates both calls; || would skip the second whenever the first
                // is true.
                _ = input.GetKeyDown(Key.A) | input.GetKeyRepeat(Key.A);
                _ = input.GetAxisRawHorizontal();
            }
        }));
    }
}
