using System.Diagnostics;
using Raylib_cs;

namespace Inkblade.Engine;

public sealed class WindowOptions
{
    public string Title { get; init; } = "Inkblade";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Quit after this many frames (0 runs until the window closes).</summary>
    public int Frames { get; init; }
    /// <summary>Save the last frame as PNG before quitting.</summary>
    public string? ScreenshotPath { get; init; }
    public Color Background { get; init; } = new(0.96f, 0.95f, 0.92f);
    public string? ContentRoot { get; init; }
    public string? DataDir { get; init; }
    /// <summary>Game seconds per second of real time (a development option for long runs; 1 plays normally).</summary>
    public float Speed { get; init; } = 1f;
    public string? DataDirProblem { get; init; }
    public string? ReadOnlySavesDir { get; init; }
}

/// <summary>A Raylib window: real time, keyboard and mouse, drawing, and (elsewhere) the audio device.</summary>
public sealed class WindowHost : IDisposable
{
    readonly WindowOptions _opt;
    bool _open, _quit;
    readonly List<string> _captures = new();

    public WindowHost(WindowOptions options)
    {
        _opt = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeHeap.KeepFreedForReuse();
        // the glyph atlases are rasterised while the window opens
        UI.RaylibText.Prepare();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        Multisampled = DisplayProbe.WantsMultisampling();
        if (Multisampled) flags |= ConfigFlags.Msaa4xHint;
        else
        {
            Log.Info("the display renders in software: no multisampling");
            DisplayProbe.LimitSoftwareThreads();
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        _open = true;
        Raylib.SetTargetFPS(0); // paced by Run
        Raylib.SetExitKey(KeyboardKey.Null);
        Runtime = new Runtime(new RuntimeOptions
        {
            Headless = false,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            Renderer = new RaylibRenderer(),
            ContentRoot = options.ContentRoot,
            DataDir = options.DataDir,
            DataDirProblem = options.DataDirProblem,
            ReadOnlySavesDir = options.ReadOnlySavesDir,
        });
        WindowMouseEvents.Listen();
        Runtime.GetSystem<InputSystem>().Source = new RaylibInput();
    }

    public Runtime Runtime { get; }

    /// <summary>Whether the window asked for 4x multisampling (not under a software renderer: see <see cref="DisplayProbe"/>).</summary>
    public bool Multisampled { get; }

    /// <summary>Time between frames shown, from the second frame on (what the player sees as the frame rate).</summary>
    public FrameStats Frames { get; } = new();
    /// <summary>Of each frame: the game's own work (update and issuing the draw calls), then handing it to the display (drawing the batch, swapping).</summary>
    public FrameStats TickTimes { get; } = new();
    public FrameStats PresentTimes { get; } = new();
    /// <summary>Called after each frame is shown, with its number (1 for the first).</summary>
    public Action<int>? FrameShown;

    /// <summary>
    /// Runs once the first frame is on screen, before the second: what start-up builds behind a first screen. The
    /// sound device opens at the same point, so neither delays that frame.
    /// </summary>
    public Action? AfterFirstFrame;

    /// <summary>Frames per second the window paces itself to; 0 runs as fast as it can draw.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>Saves the frame being drawn as a PNG once it is complete (scripted runs keep moments of a match).</summary>
    public void CaptureAfterFrame(string path) => _captures.Add(path);

    /// <summary>Ends the run after the frame being drawn.</summary>
    public void Quit() => _quit = true;

    /// <summary>Called once when the run ends, the scene still whole (a scripted run's last report).</summary>
    public Action? BeforeQuit;

    /// <summary>Runs until the window closes or the frame limit is reached.</summary>
    public void Run()
    {
        int frame = 0;
        bool focused = true, paused = false;
        long shownAt = Stopwatch.GetTimestamp();
        var pacer = FramePacer.Realtime();
        float delta = 1f / 60f;
        while (!Raylib.WindowShouldClose())
        {
            frame++;
            bool last = _opt.Frames > 0 && frame >= _opt.Frames;
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                Runtime.SendApplicationFocus(nowFocused);
            }
            // a minimised window is the desktop's "sent to the background"
            bool nowPaused = Raylib.IsWindowMinimized();
            if (nowPaused != paused)
            {
                paused = nowPaused;
                Runtime.SendApplicationPause(nowPaused);
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(
                (byte)(_opt.Background.R * 255), (byte)(_opt.Background.G * 255), (byte)(_opt.Background.B * 255), (byte)255));
            long t0 = Stopwatch.GetTimestamp();
            Runtime.Tick(delta * _opt.Speed);
            for (int i = 0; i < _captures.Count; i++) Capture(_captures[i]);
            _captures.Clear();
            last |= _quit;
            if (last && _opt.ScreenshotPath != null) Capture(_opt.ScreenshotPath);
            long t1 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            if (frame > 1)
            {
                TickTimes.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                PresentTimes.Add(Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
            }
            long now = pacer.Wait(TargetFps);
            delta = (float)Stopwatch.GetElapsedTime(shownAt, now).TotalSeconds;
            if (frame > 1) Frames.Add(delta * 1000.0);
            shownAt = now;
            FrameShown?.Invoke(frame);
            // the graphics driver frees and allocates as scenes change; the C heap keeps what it freed unless asked
            if (frame % 600 == 0) NativeHeap.GiveBackInBackground();
            if (frame == 1)
            {
                Runtime.GetSystem<AudioSystem>(); // opens the sound device, or says once that sound is off
                AfterFirstFrame?.Invoke();
                // what building the game left behind goes back to the system now, while the splash is up, not in play
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                // the building is not game time: the next frame advances by one frame
                pacer.Restart();
                shownAt = Stopwatch.GetTimestamp();
                delta = 1f / 60f;
                Raylib.PollInputEvents();
            }
            if (last) break;
        }
        BeforeQuit?.Invoke();
    }

    /// <summary>Saves what has been drawn this frame as a PNG.</summary>
    public static void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, path)) Log.Error($"screenshot not written: {path}");
            else if (IsOneColour(image)) Log.Error($"screenshot is of one colour: {path}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Whether a PNG on disk holds more than one colour; false when it cannot be read.</summary>
    public static bool IsDrawn(string path)
    {
        if (!File.Exists(path)) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        try { return image.Width > 0 && !IsOneColour(image); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>True when a grid of samples over the image finds a single colour (nothing was drawn).</summary>
    static bool IsOneColour(Image image)
    {
        var first = Raylib.GetImageColor(image, 0, 0);
        for (int y = 0; y < image.Height; y += Math.Max(1, image.Height / 48))
            for (int x = 0; x < image.Width; x += Math.Max(1, image.Width / 64))
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R != first.R || c.G != first.G || c.B != first.B) return false;
            }
        return true;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (_open) { Raylib.CloseWindow(); _open = false; }
    }
}

/// <summary>
/// Keyboard, mouse and touch of the Raylib window. The pressed mouse is touch pointer 0; real touch points keep the
/// platform's ids, except the one that only mirrors the mouse (id 0 on every Raylib platform).
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    // several Raylib keys may feed one of ours (both Enter keys)
    static readonly (Key key, KeyboardKey rl)[] Map = BuildMap();

    static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
            (Key.Escape, KeyboardKey.Escape), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        });
        return list.ToArray();
    }

    // A press and release inside one frame would never be seen as held: report it held for this frame.
    readonly bool[] _latched = new bool[3];
    // the left button as last passed on: the window's press and release flags tell what happened in between
    bool _leftDown;

    bool Held(MouseButton button, int i)
    {
        bool down = Raylib.IsMouseButtonDown(button);
        if (_latched[i]) { _latched[i] = false; return down; }
        if (!down && (Raylib.IsMouseButtonPressed(button) || PressedInBatch((int)button))) { _latched[i] = true; return true; }
        return down;
    }

    static bool PressedInBatch(int button)
    {
        var events = WindowMouseEvents.Events;
        for (int e = 0; e < events.Count; e++) if (events[e].Button == button && events[e].Down) return true;
        return false;
    }

    /// <summary>
    /// Pointer 0's presses and releases since the last frame, in order, then the button as it is now. Within one
    /// frame the window keeps only the state and a pressed or released flag, so a flag that disagrees with the state
    /// change means a whole tap (or a release and a new press) came in between.
    /// </summary>
    void LeftButton(RawInput into)
    {
        var at = into.MousePosition;
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (WindowMouseEvents.Listening)
        {
            // each press and release where it happened, however many came in one batch
            var events = WindowMouseEvents.Events;
            for (int e = 0; e < events.Count; e++)
            {
                var ev = events[e];
                if (ev.Button != (int)MouseButton.Left || ev.Down == _leftDown) continue;
                into.Pointers.Add((0, ev.Position, ev.Down));
                _leftDown = ev.Down;
            }
            if (_leftDown != down) into.Pointers.Add((0, at, down));
        }
        else
        {
            bool between = Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left);
            if (_leftDown != down) into.Pointers.Add((0, at, down));
            else if (between)
            {
                into.Pointers.Add((0, at, !down));
                into.Pointers.Add((0, at, down));
            }
        }
        _leftDown = down;
        into.LeftMouse = down;
        if (down) into.Pointers.Add((0, at, true));
    }

    public void Poll(RawInput into)
    {
        var map = Map;
        for (int i = 0; i < map.Length; i++) into.Held[(int)map[i].key] = false;
        for (int i = 0; i < map.Length; i++) if (Raylib.IsKeyDown(map[i].rl)) into.Held[(int)map[i].key] = true;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) { if (!char.IsSurrogate((char)c)) into.Typed.Add((char)c); }
            else if (c <= 0x10FFFF)
            {
                int v = c - 0x10000;
                into.Typed.Add((char)(0xD800 + (v >> 10)));
                into.Typed.Add((char)(0xDC00 + (v & 0x3FF)));
            }
        }
        into.MousePosition = Raylib.GetMousePosition();
        LeftButton(into);
        into.RightMouse = Held(MouseButton.Right, 1);
        into.MiddleMouse = Held(MouseButton.Middle, 2);
        WindowMouseEvents.Clear();
        into.Wheel = Raylib.GetMouseWheelMove();
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            if (id <= 0) continue; // the mirror of the mouse, already pointer 0
            into.Pointers.Add((id, Raylib.GetTouchPosition(i), true));
        }
    }
}
