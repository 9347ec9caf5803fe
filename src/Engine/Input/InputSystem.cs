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
    Insert, PageUp, PageDown, LeftSuper, RightSuper,
}

public enum PointerPhase { Down, Held, Up }

/// <summary>One pointer this frame; the mouse is pointer 0.</summary>
public struct Pointer
{
    public int Id;
    public Vector2 Position;
    /// <summary>Movement since the previous frame (zero on the press).</summary>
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
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;

    public readonly bool[] Held = new bool[KeyCount];
    /// <summary>
    /// Every press (down true, on a pointer that was up) and lift (down false) since the last poll, in the order they
    /// happened, then each pointer still touching the screen (down true) where it is now. A pointer touching before
    /// and no longer listed counts as lifted where it was last seen.
    /// </summary>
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
    /// <summary>A held key first repeats after this long, then every <see cref="RepeatInterval"/> (text editing).</summary>
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.04f;

    readonly RawInput _raw = new();
    readonly bool[] _prev = new bool[RawInput.KeyCount];
    readonly bool[] _now = new bool[RawInput.KeyCount];
    readonly float[] _heldFor = new float[RawInput.KeyCount];
    readonly bool[] _repeat = new bool[RawInput.KeyCount];
    readonly List<Pointer> _pointers = new();
    readonly Dictionary<int, Vector2> _lastPointerPos = new();
    // presses and lifts not yet shown: one change of phase per pointer and frame, so quick taps all count, in order
    readonly List<(int id, Vector2 position, bool down)> _pending = new();
    readonly HashSet<int> _seenIds = new();
    readonly HashSet<int> _changedIds = new();
    readonly List<int> _gone = new();
    bool _prevMouse0, _prevMouse1, _prevMouse2;

    public override int Order => -1000;

    public IInputSource? Source { get; set; }
    /// <summary>This frame's pointers: pressed, held or lifted (a lifted one is listed once, in the frame it goes up).</summary>
    public IReadOnlyList<Pointer> Pointers => _pointers;
    public IReadOnlyList<char> TypedCharacters => _raw.Typed;
    public Vector2 MousePosition => _raw.MousePosition;
    public float MouseWheel => _raw.Wheel;
    /// <summary>Pointers this frame, those lifted in it included; the pressed mouse counts as one.</summary>
    public int TouchCount => _pointers.Count;
    public bool IsMobile => false;

    public Pointer GetTouch(int index) => _pointers[index];

    /// <summary>This frame's pointer with <paramref name="id"/>, if it is down, held or just lifted.</summary>
    public bool TryGetPointer(int id, out Pointer pointer)
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].Id == id) { pointer = _pointers[i]; return true; }
        pointer = default;
        return false;
    }

    public override void BeginFrame()
    {
        Array.Copy(_now, _prev, _now.Length);
        _prevMouse0 = _raw.LeftMouse; _prevMouse1 = _raw.RightMouse; _prevMouse2 = _raw.MiddleMouse;
        _raw.Clear();
        Source?.Poll(_raw);
        Array.Copy(_raw.Held, _now, _now.Length);
        UpdateRepeats(Runtime.Time.UnscaledDeltaTime);
        UpdatePointers();
    }

    void UpdateRepeats(float dt)
    {
        for (int k = 0; k < _now.Length; k++)
        {
            if (!_now[k]) { _heldFor[k] = 0; _repeat[k] = false; continue; }
            if (!_prev[k]) { _heldFor[k] = 0; _repeat[k] = true; continue; }
            float before = _heldFor[k], after = before + dt;
            _heldFor[k] = after;
            // a repeat whenever the held time crosses the next tick after the delay
            _repeat[k] = after >= RepeatDelay &&
                (before < RepeatDelay || (int)((after - RepeatDelay) / RepeatInterval) != (int)((before - RepeatDelay) / RepeatInterval));
        }
    }

    void UpdatePointers()
    {
        _pointers.Clear();
        _seenIds.Clear();
        _changedIds.Clear();
        var pending = _pending;
        pending.AddRange(_raw.Pointers);
        int keep = 0;
        for (int r = 0; r < pending.Count; r++)
        {
            var entry = pending[r];
            var (id, pos, down) = entry;
            _seenIds.Add(id);
            // this pointer changed phase already: the rest waits for the next frames
            if (_changedIds.Contains(id)) { pending[keep++] = entry; continue; }
            bool had = _lastPointerPos.TryGetValue(id, out var last);
            int at = IndexOfPointer(id);
            if (down && had)
            {
                // a move of a held pointer
                if (at < 0) _pointers.Add(new Pointer { Id = id, Position = pos, Delta = pos - last, Phase = PointerPhase.Held });
                else _pointers[at] = _pointers[at] with { Position = pos, Delta = _pointers[at].Delta + (pos - last) };
                _lastPointerPos[id] = pos;
            }
            else if (down)
            {
                _pointers.Add(new Pointer { Id = id, Position = pos, Delta = Vector2.Zero, Phase = PointerPhase.Down });
                _lastPointerPos[id] = pos;
                _changedIds.Add(id);
            }
            else if (had)
            {
                var lifted = new Pointer { Id = id, Position = pos, Delta = pos - last, Phase = PointerPhase.Up };
                if (at < 0) _pointers.Add(lifted);
                else _pointers[at] = lifted with { Delta = _pointers[at].Delta + (pos - last) };
                _lastPointerPos.Remove(id);
                _changedIds.Add(id);
            }
        }
        pending.RemoveRange(keep, pending.Count - keep);
        // a pointer that vanished without an up is lifted where it was last seen
        _gone.Clear();
        foreach (var kv in _lastPointerPos) if (!_seenIds.Contains(kv.Key)) _gone.Add(kv.Key);
        for (int i = 0; i < _gone.Count; i++)
        {
            int id = _gone[i];
            _pointers.Add(new Pointer { Id = id, Position = _lastPointerPos[id], Phase = PointerPhase.Up });
            _lastPointerPos.Remove(id);
        }
        // the left button is pointer 0 as this frame shows it, so a queued tap presses and lifts it too
        _raw.LeftMouse = _lastPointerPos.ContainsKey(0);
    }

    int IndexOfPointer(int id)
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].Id == id) return i;
        return -1;
    }

    static bool Valid(Key k) => (uint)k < (uint)RawInput.KeyCount;

    public bool GetKey(Key k) => Valid(k) && _now[(int)k];
    public bool GetKeyDown(Key k) => Valid(k) && _now[(int)k] && !_prev[(int)k];
    public bool GetKeyUp(Key k) => Valid(k) && !_now[(int)k] && _prev[(int)k];
    /// <summary>True on the press and then at the keyboard's repeat rate while held (caret moves, backspace).</summary>
    public bool GetKeyRepeat(Key k) => Valid(k) && _repeat[(int)k];

    public bool GetMouseButton(int button) => button switch { 0 => _raw.LeftMouse, 1 => _raw.RightMouse, 2 => _raw.MiddleMouse, _ => false };
    public bool GetMouseButtonDown(int button) => button switch
    {
        0 => _raw.LeftMouse && !_prevMouse0,
        1 => _raw.RightMouse && !_prevMouse1,
        2 => _raw.MiddleMouse && !_prevMouse2,
        _ => false,
    };
    public bool GetMouseButtonUp(int button) => button switch
    {
        0 => !_raw.LeftMouse && _prevMouse0,
        1 => !_raw.RightMouse && _prevMouse1,
        2 => !_raw.MiddleMouse && _prevMouse2,
        _ => false,
    };

    /// <summary>-1, 0 or 1 from A/D and the arrow keys; both sides held gives 0.</summary>
    public float GetAxisRawHorizontal()
    {
        bool left = GetKey(Key.A) || GetKey(Key.Left);
        bool right = GetKey(Key.D) || GetKey(Key.Right);
        return left == right ? 0f : right ? 1f : -1f;
    }

    /// <summary>-1, 0 or 1 from S/W and the arrow keys; both sides held gives 0.</summary>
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
    public static Pointer GetTouch(int index) => S.GetTouch(index);
    public static bool isMobile => false;
    public static float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => S.GetAxisRawHorizontal(),
        "Vertical" => S.GetAxisRawVertical(),
        _ => 0f,
    };
}
