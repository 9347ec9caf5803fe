using System.Numerics;

namespace Inkblade.Engine;

/// <summary>Keys by name, as the game and the script speak of them.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Left, Right, Up, Down, Home, End, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum PointerPhase { Down, Held, Up }

/// <summary>One pointer this frame; the mouse is pointer 0.</summary>
public struct Pointer
{
    public int Id;
    public Vector2 Position;
    public Vector2 Delta;
    public PointerPhase Phase;
}

/// <summary>Where a frame's raw input comes from: the window, or a test script.</summary>
public interface IInputSource
{
    /// <summary>Fills this frame's held keys, pointers, typed characters and wheel.</summary>
    void Poll(RawInput into);
}

/// <summary>The raw facts of one frame, as a source reports them.</summary>
public sealed class RawInput
{
    public readonly bool[] Held = new bool[Enum.GetValues<Key>().Length];
    public readonly List<(int id, Vector2 position, bool down)> Pointers = new();
    public readonly List<char> Typed = new();
    public bool LeftMouse, RightMouse, MiddleMouse;
    public Vector2 MousePosition;
    public float Wheel;

    public void Clear()
    {
        Pointers.Clear();
        Typed.Clear();
        Wheel = 0;
    }
}

/// <summary>Polls the input source once per frame and answers down / held / up questions.</summary>
public sealed class InputSystem : EngineSystem
{
    readonly RawInput _raw = new();
    readonly bool[] _prev;
    readonly bool[] _now;
    readonly List<Pointer> _pointers = new();
    readonly Dictionary<int, Vector2> _lastPointerPos = new();
    readonly HashSet<int> _seenIds = new();
    readonly List<int> _gone = new();
    bool _prevMouse0, _prevMouse1, _prevMouse2;

    public InputSystem()
    {
        _prev = new bool[_raw.Held.Length];
        _now = new bool[_raw.Held.Length];
    }

    public override int Order => -1000;

    public IInputSource? Source { get; set; }
    public IReadOnlyList<Pointer> Pointers => _pointers;
    public IReadOnlyList<char> TypedCharacters => _raw.Typed;
    public Vector2 MousePosition => _raw.MousePosition;
    public float MouseWheel => _raw.Wheel;
    public int TouchCount => _pointers.Count;
    public bool IsMobile => false;
    public bool MouseDown0 { get; private set; }
    public bool MouseUp0 { get; private set; }

    public override void BeginFrame()
    {
        Array.Copy(_now, _prev, _now.Length);
        _prevMouse0 = _raw.LeftMouse; _prevMouse1 = _raw.RightMouse; _prevMouse2 = _raw.MiddleMouse;
        _raw.Clear();
        Source?.Poll(_raw);
        Array.Copy(_raw.Held, _now, _now.Length);
        MouseDown0 = _raw.LeftMouse && !_prevMouse0;
        MouseUp0 = !_raw.LeftMouse && _prevMouse0;

        _pointers.Clear();
        _seenIds.Clear();
        foreach (var (id, pos, down) in _raw.Pointers)
        {
            bool had = _lastPointerPos.TryGetValue(id, out var last);
            _seenIds.Add(id);
            if (down)
            {
                _pointers.Add(new Pointer { Id = id, Position = pos, Delta = had ? pos - last : Vector2.Zero, Phase = had ? PointerPhase.Held : PointerPhase.Down });
                _lastPointerPos[id] = pos;
            }
            else if (had)
            {
                _pointers.Add(new Pointer { Id = id, Position = pos, Delta = pos - last, Phase = PointerPhase.Up });
                _lastPointerPos.Remove(id);
            }
        }
        // a pointer that vanished without an up is lifted where it was last seen
        _gone.Clear();
        foreach (var kv in _lastPointerPos) if (!_seenIds.Contains(kv.Key)) _gone.Add(kv.Key);
        foreach (var id in _gone)
        {
            _pointers.Add(new Pointer { Id = id, Position = _lastPointerPos[id], Phase = PointerPhase.Up });
            _lastPointerPos.Remove(id);
        }
    }

    public bool GetKey(Key k) => _now[(int)k];
    public bool GetKeyDown(Key k) => _now[(int)k] && !_prev[(int)k];
    public bool GetKeyUp(Key k) => !_now[(int)k] && _prev[(int)k];

    public bool GetMouseButton(int button) => button switch { 0 => _raw.LeftMouse, 1 => _raw.RightMouse, 2 => _raw.MiddleMouse, _ => false };
    public bool GetMouseButtonDown(int button) => button switch
    {
        0 => _raw.LeftMouse && !_prevMouse0, 1 => _raw.RightMouse && !_prevMouse1, 2 => _raw.MiddleMouse && !_prevMouse2, _ => false,
    };
    public bool GetMouseButtonUp(int button) => button switch
    {
        0 => !_raw.LeftMouse && _prevMouse0, 1 => !_raw.RightMouse && _prevMouse1, 2 => !_raw.MiddleMouse && _prevMouse2, _ => false,
    };

    /// <summary>-1, 0 or 1 from A/D and the arrow keys; both sides held gives 0.</summary>
    public float GetAxisRawHorizontal()
    {
        bool left = GetKey(Key.A) || GetKey(Key.Left);
        bool right = GetKey(Key.D) || GetKey(Key.Right);
        return left == right ? 0f : right ? 1f : -1f;
    }

    public float GetAxisRawVertical()
    {
        bool down = GetKey(Key.S) || GetKey(Key.Down);
        bool up = GetKey(Key.W) || GetKey(Key.Up);
        return down == up ? 0f : up ? 1f : -1f;
    }
}

/// <summary>Unity-style static view of the current runtime's input.</summary>
public static class Input
{
    static InputSystem S => Runtime.Current.GetSystem<InputSystem>();
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector2 mousePosition => S.MousePosition;
    public static int touchCount => S.TouchCount;
    public static bool isMobile => false;
    public static float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => S.GetAxisRawHorizontal(),
        "Vertical" => S.GetAxisRawVertical(),
        _ => 0f,
    };
}

/// <summary>Scripted input for headless runs: keys and pointers stay as set until changed.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    readonly Dictionary<int, Vector2> _pointersDown = new();
    readonly List<(int id, Vector2 pos)> _pendingUps = new();
    readonly List<char> _typed = new();
    bool _mouse0;
    Vector2 _mouse;

    public void KeyDown(Key k) => _held[(int)k] = true;
    public void KeyUp(Key k) => _held[(int)k] = false;
    public void Type(string text) => _typed.AddRange(text);

    public void PointerDown(int id, Vector2 screen)
    {
        _pointersDown[id] = screen;
        if (id == 0) { _mouse0 = true; _mouse = screen; }
    }

    public void PointerMove(int id, Vector2 screen)
    {
        if (_pointersDown.ContainsKey(id)) _pointersDown[id] = screen;
        if (id == 0) _mouse = screen;
    }

    public void PointerUp(int id, Vector2? screen = null)
    {
        if (!_pointersDown.Remove(id, out var last)) return;
        _pendingUps.Add((id, screen ?? last));
        if (id == 0) { _mouse0 = false; _mouse = screen ?? last; }
    }

    public void Poll(RawInput into)
    {
        Array.Copy(_held, into.Held, _held.Length);
        foreach (var kv in _pointersDown) into.Pointers.Add((kv.Key, kv.Value, true));
        foreach (var (id, pos) in _pendingUps) into.Pointers.Add((id, pos, false));
        _pendingUps.Clear();
        into.Typed.AddRange(_typed);
        _typed.Clear();
        into.LeftMouse = _mouse0;
        into.MousePosition = _mouse;
    }
}
