using System.Numerics;

namespace Inkblade.Engine;

/// <summary>
/// Scripted input for headless runs, the same events the window gives: keys and pointers stay as set until changed.
/// A press released before any frame saw it still lasts one frame, so a quick tap is never lost.
/// Pointer 0 is the mouse: pressing it holds the left button, moving it moves the mouse.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly bool[] _held = new bool[RawInput.KeyCount];
    readonly bool[] _pressedUnseen = new bool[RawInput.KeyCount];
    readonly Dictionary<int, Vector2> _down = new();
    readonly HashSet<int> _downUnseen = new();
    readonly List<(int id, Vector2 pos)> _ups = new();
    readonly List<(int id, Vector2 pos)> _upsAfterNextPoll = new();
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
        // pressed again before the frame saw the release: one continued press
        for (int i = _upsAfterNextPoll.Count - 1; i >= 0; i--)
            if (_upsAfterNextPoll[i].id == id) _upsAfterNextPoll.RemoveAt(i);
        if (!_down.ContainsKey(id)) _downUnseen.Add(id);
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
        if (_downUnseen.Contains(id))
        {
            // let one frame see the press first
            _upsAfterNextPoll.Add((id, at));
            return;
        }
        if (id == 0) _mouse = at;
        _down.Remove(id);
        _ups.Add((id, at));
    }

    public bool IsPointerDown(int id) => _down.ContainsKey(id);

    public void Poll(RawInput into)
    {
        for (int k = 0; k < _held.Length; k++)
        {
            into.Held[k] = _held[k] || _pressedUnseen[k];
            _pressedUnseen[k] = false;
        }
        foreach (var kv in _down) into.Pointers.Add((kv.Key, kv.Value, true));
        for (int i = 0; i < _ups.Count; i++) into.Pointers.Add((_ups[i].id, _ups[i].pos, false));
        into.LeftMouse = _down.ContainsKey(0);
        into.RightMouse = _buttons[1] || _buttonsUnseen[1];
        into.MiddleMouse = _buttons[2] || _buttonsUnseen[2];
        _buttonsUnseen[1] = _buttonsUnseen[2] = false;
        into.MousePosition = _mouse;
        into.Wheel = _wheel;
        _wheel = 0;
        into.Typed.AddRange(_typed);
        _typed.Clear();

        _ups.Clear();
        _downUnseen.Clear();
        for (int i = 0; i < _upsAfterNextPoll.Count; i++)
        {
            var (id, at) = _upsAfterNextPoll[i];
            _down.Remove(id);
            _ups.Add((id, at));
            if (id == 0) _mouse = at;
        }
        _upsAfterNextPoll.Clear();
    }
}
