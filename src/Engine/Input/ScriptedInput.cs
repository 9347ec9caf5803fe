using System.Numerics;

namespace Inkblade.Engine;

/// <summary>
/// Scripted input for headless runs, the same events the window gives: keys and pointers stay as set until changed.
/// Every press and release of a pointer is passed on in order, however many come between two frames, so quick taps
/// all count (the input system shows each on a frame of its own). A key pressed and released between two frames
/// still lasts one frame. Pointer 0 is the mouse: pressing it holds the left button, moving it moves the mouse.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly bool[] _held = new bool[RawInput.KeyCount];
    readonly bool[] _pressedUnseen = new bool[RawInput.KeyCount];
    readonly Dictionary<int, Vector2> _down = new();
    // presses and releases since the last poll, in order
    readonly List<(int id, Vector2 pos, bool down)> _changes = new();
    readonly List<char> _typed = new();
    readonly bool[] _buttons = new bool[3];
    readonly bool[] _buttonsUnseen = new bool[3];
    Vector2 _mouse;
    float _wheel;

    public void KeyDown(Key k)
    {
        if ((uint)k >= (uint)_held.Length) return;
        if (!_held[(int)k]) _pressedUnseen[(int)k] = true;
        _held[(int)k] = true;
    }

    public void KeyUp(Key k)
    {
        if ((uint)k < (uint)_held.Length) _held[(int)k] = false;
    }

    public bool IsHeld(Key k) => (uint)k < (uint)_held.Length && _held[(int)k];

    public void Type(string text) => _typed.AddRange(text);

    /// <summary>Moves the mouse; a pressed pointer 0 drags with it.</summary>
    public void MoveMouse(Vector2 screen) => PointerMove(0, screen);

    /// <summary>Right (1) and middle (2) buttons; the left button is pointer 0.</summary>
    public void MouseButtonDown(int button)
    {
        if (button == 0) { PointerDown(0, _mouse); return; }
        if ((uint)button >= 3) return;
        if (!_buttons[button]) _buttonsUnseen[button] = true;
        _buttons[button] = true;
    }

    public void MouseButtonUp(int button)
    {
        if (button == 0) { PointerUp(0); return; }
        if ((uint)button < 3) _buttons[button] = false;
    }

    public void Scroll(float wheel) => _wheel += wheel;

    public void PointerDown(int id, Vector2 screen)
    {
        if (id == 0) _mouse = screen;
        if (!_down.ContainsKey(id)) _changes.Add((id, screen, true));
        _down[id] = screen;
    }

    public void PointerMove(int id, Vector2 screen)
    {
        if (_down.ContainsKey(id)) _down[id] = screen;
        if (id == 0) _mouse = screen;
    }

    public void PointerUp(int id, Vector2? screen = null)
    {
        if (!_down.TryGetValue(id, out var last)) return;
        var at = screen ?? last;
        if (id == 0) _mouse = at;
        _down.Remove(id);
        _changes.Add((id, at, false));
    }

    public bool IsPointerDown(int id) => _down.ContainsKey(id);

    public void Poll(RawInput into)
    {
        for (int k = 0; k < _held.Length; k++)
        {
            into.Held[k] = _held[k] || _pressedUnseen[k];
            _pressedUnseen[k] = false;
        }
        into.Pointers.AddRange(_changes);
        _changes.Clear();
        foreach (var kv in _down) into.Pointers.Add((kv.Key, kv.Value, true));
        into.LeftMouse = _down.ContainsKey(0);
        into.RightMouse = _buttons[1] || _buttonsUnseen[1];
        into.MiddleMouse = _buttons[2] || _buttonsUnseen[2];
        _buttonsUnseen[1] = _buttonsUnseen[2] = false;
        into.MousePosition = _mouse;
        into.Wheel = _wheel;
        _wheel = 0;
        into.Typed.AddRange(_typed);
        _typed.Clear();
    }
}
