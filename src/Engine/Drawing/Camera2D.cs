using System.Numerics;

namespace Inkblade.Engine;

/// <summary>
/// Orthographic world camera. World units are metres with y up; the screen is pixels with y down.
/// <see cref="OrthographicSize"/> is half the visible height in world units.
/// </summary>
public sealed class Camera2D : Component
{
    sealed class MainSlot { public Camera2D? camera; }

    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = new(0.96f, 0.95f, 0.92f);
    /// <summary>Added to the transform position when drawing (shake and similar effects write here).</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The camera the world is drawn with: the last one enabled.</summary>
    public static Camera2D? Main => Runtime.Current.Local<MainSlot>().camera is { IsDestroyed: false, IsActiveAndEnabled: true } c ? c : null;

    protected override void OnEnable() => Runtime.Local<MainSlot>().camera = this;

    protected override void OnDisable()
    {
        var slot = Runtime.Local<MainSlot>();
        if (slot.camera == this) slot.camera = null;
    }

    public Vector2 ViewCenter => Transform.Position + Offset;

    // ---- follow ----

    /// <summary>What the camera glides after (in LateUpdate, once everything has moved); none stops following.</summary>
    public Transform? FollowTarget { get; set; }
    /// <summary>Added to the target's position to give the point the camera aims at.</summary>
    public Vector2 FollowOffset { get; set; }
    /// <summary>About how long the camera takes to catch up, in seconds.</summary>
    public float FollowSmoothTime { get; set; } = 0.1f;
    public float FollowMaxSpeed { get; set; } = float.PositiveInfinity;
    /// <summary>Half-size of a box around the aim point inside which the target moves without moving the camera.</summary>
    public Vector2 DeadZone { get; set; }
    /// <summary>When set, the view is kept inside this world rectangle (centred on it when the view is larger).</summary>
    public Rect? Bounds { get; set; }
    public bool Following { get; set; } = true;
    /// <summary>Follow on real time, so the camera still settles while the game is paused.</summary>
    public bool FollowRealTime { get; set; }

    Vector2 _followVelocity;
    Tween _zoom, _shake;

    /// <summary>Puts the camera on its aim point at once and forgets the glide's speed.</summary>
    public void SnapToTarget()
    {
        _followVelocity = Vector2.Zero;
        if (FollowTarget is { } t && EngineObject.IsAlive(t.GameObject)) Transform.Position = t.Position + FollowOffset;
        ClampToBounds();
    }

    protected override void LateUpdate()
    {
        var time = Runtime.Time;
        float dt = FollowRealTime ? time.UnscaledDeltaTime : time.FrameDelta;
        var target = FollowTarget;
        if (Following && target != null && EngineObject.IsAlive(target.GameObject) && dt > 0f)
        {
            var pos = Transform.Position;
            var goal = target.Position + FollowOffset;
            goal = new Vector2(DeadZoneAxis(pos.X, goal.X, DeadZone.X), DeadZoneAxis(pos.Y, goal.Y, DeadZone.Y));
            Transform.Position = Damping.SmoothDamp(pos, goal, ref _followVelocity, FollowSmoothTime, dt, FollowMaxSpeed);
        }
        ClampToBounds();
    }

    static float DeadZoneAxis(float pos, float goal, float half)
    {
        if (half <= 0f) return goal;
        float d = goal - pos;
        if (MathF.Abs(d) <= half) return pos;
        return goal - MathF.Sign(d) * half;
    }

    void ClampToBounds()
    {
        if (Bounds is not { } b) return;
        var r = Runtime.Renderer;
        var view = ViewRect(r.Width, r.Height);
        var p = Transform.Position;
        float hw = view.Width / 2, hh = view.Height / 2;
        float x = view.Width >= b.Width ? b.Center.X : Math.Clamp(p.X, b.X + hw, b.XMax - hw);
        float y = view.Height >= b.Height ? b.Center.Y : Math.Clamp(p.Y, b.Y + hh, b.YMax - hh);
        if (x != p.X || y != p.Y) Transform.Position = new Vector2(x, y);
    }

    // ---- zoom and shake ----

    /// <summary>Tweens <see cref="OrthographicSize"/>; a zoom still running is stopped where it is.</summary>
    public Tween ZoomTo(float size, float duration, Ease ease = Ease.OutQuad)
    {
        _zoom.Kill();
        _zoom = Tween.To(this, TweenProperty.OrthographicSize, new Vector4(size, 0, 0, 0), duration).SetEase(ease);
        return _zoom;
    }

    public bool IsShaking => _shake.IsActive;

    /// <summary>
    /// Shakes the view through <see cref="Offset"/> and brings it back to zero at the end. A shake still running is
    /// cut off and the offset recentred first. <paramref name="vibrato"/> is the number of kicks over the whole shake;
    /// <paramref name="randomness"/> (0..180 degrees) how far each kick strays from straight back.
    /// </summary>
    public Tween Shake(float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(duration, new Vector2(strength, strength), vibrato, randomness, fadeOut);

    public Tween Shake(float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        StopShake();
        _shake = Tween.Shake(this, TweenProperty.CameraOffset, duration, strength, vibrato, randomness, fadeOut, Runtime.Random);
        return _shake;
    }

    public void StopShake()
    {
        if (!_shake.IsActive) return;
        _shake.Kill();
        Offset = Vector2.Zero;
    }

    /// <summary>Pixels per world unit for a screen of this height.</summary>
    public float PixelsPerUnit(int screenHeight) => screenHeight / (2f * MathF.Max(0.0001f, OrthographicSize));

    public Vector2 WorldToScreen(Vector2 world, int screenWidth, int screenHeight) =>
        Project(world, ViewCenter, PixelsPerUnit(screenHeight), screenWidth, screenHeight);

    public Vector2 ScreenToWorld(Vector2 screen, int screenWidth, int screenHeight)
    {
        float ppu = PixelsPerUnit(screenHeight);
        var c = ViewCenter;
        return new Vector2(c.X + (screen.X - screenWidth * 0.5f) / ppu, c.Y - (screen.Y - screenHeight * 0.5f) / ppu);
    }

    /// <summary>World (y up) to screen pixels (y down) around a view centre; the one place the mapping lives.</summary>
    internal static Vector2 Project(Vector2 world, Vector2 center, float ppu, int screenWidth, int screenHeight) =>
        new(screenWidth * 0.5f + (world.X - center.X) * ppu, screenHeight * 0.5f - (world.Y - center.Y) * ppu);

    public Vector2 WorldToScreen(Vector2 world) => WorldToScreen(world, Runtime.Renderer.Width, Runtime.Renderer.Height);
    public Vector2 ScreenToWorld(Vector2 screen) => ScreenToWorld(screen, Runtime.Renderer.Width, Runtime.Renderer.Height);

    public Rect ViewRect() => ViewRect(Runtime.Renderer.Width, Runtime.Renderer.Height);

    /// <summary>The world rectangle in view (for culling).</summary>
    public Rect ViewRect(int screenWidth, int screenHeight)
    {
        float h = OrthographicSize * 2f, w = h * screenWidth / MathF.Max(1, screenHeight);
        var c = ViewCenter;
        return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
    }
}

/// <summary>Something drawn in the world by the camera, in <see cref="SortingOrder"/> (then enable order).</summary>
public abstract class WorldRenderer : Component
{
    int _sortingOrder;

    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder != value) { _sortingOrder = value; Runtime.GetSystem<WorldRenderSystem>().MarkUnsorted(); } }
    }

    /// <summary>Multiplies every colour drawn (tint and opacity).</summary>
    public Color Tint { get; set; } = Color.White;

    // the draw list's bookkeeping: when it was enabled (the order among equal sorting orders) and where it sits
    internal int EnableSeq;
    internal int DrawIndex = -1;

    protected override void OnEnable() => Runtime.GetSystem<WorldRenderSystem>().Add(this);
    protected override void OnDisable() => Runtime.GetSystem<WorldRenderSystem>().Remove(this);

    /// <summary>Draws with the canvas (world units). Called once a frame while enabled.</summary>
    public abstract void Draw(WorldCanvas canvas);
}

/// <summary>Draws every enabled <see cref="WorldRenderer"/> with the main camera.</summary>
public sealed class WorldRenderSystem : EngineSystem
{
    // a renderer that goes leaves a hole, closed before the next draw: a fight's many hit effects and bars turning
    // on and off each frame cost a pass over the list, not a shift of it each
    readonly List<WorldRenderer?> _renderers = new();
    readonly WorldCanvas _canvas = new();
    bool _unsorted;
    int _holes;
    int _seq;

    public int Count => _renderers.Count - _holes;

    internal void Add(WorldRenderer r)
    {
        r.EnableSeq = _seq++;
        r.DrawIndex = _renderers.Count;
        _renderers.Add(r);
        _unsorted = true;
    }

    internal void Remove(WorldRenderer r)
    {
        int i = r.DrawIndex;
        r.DrawIndex = -1;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        _renderers[i] = null;
        _holes++;
    }

    internal void MarkUnsorted() => _unsorted = true;

    public override void DrawWorld(IRenderer renderer)
    {
        if (_holes > 0) Compact();
        var cam = Camera2D.Main;
        if (cam == null || _renderers.Count == 0) return;
        if (_unsorted)
        {
            // insertion sort: stable, allocation-free, cheap when nearly sorted
            for (int i = 1; i < _renderers.Count; i++)
            {
                var x = _renderers[i]!;
                int j = i - 1;
                while (j >= 0 && Compare(_renderers[j]!, x) > 0) { _renderers[j + 1] = _renderers[j]; j--; }
                _renderers[j + 1] = x;
            }
            for (int i = 0; i < _renderers.Count; i++) _renderers[i]!.DrawIndex = i;
            _unsorted = false;
        }
        _canvas.Begin(renderer, cam);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r == null) continue; // gone during this pass
            _canvas.Tint = r.Tint;
            try { r.Draw(_canvas); }
            catch (Exception e) { Log.Exception(e, $"drawing '{r.Name}'"); }
        }
        _canvas.Tint = Color.White;
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r == null) continue;
            r.DrawIndex = w;
            _renderers[w++] = r;
        }
        _renderers.RemoveRange(w, _renderers.Count - w);
        _holes = 0;
    }

    static int Compare(WorldRenderer a, WorldRenderer b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.EnableSeq.CompareTo(b.EnableSeq);
    }
}

/// <summary>Drawing in world units through the camera; sizes scale with the zoom so shapes stay crisp at any window size.</summary>
public sealed class WorldCanvas
{
    IRenderer _r = null!;
    Camera2D _cam = null!;
    Vector2[] _scratch = new Vector2[32];
    float _ppu;
    int _w, _h;
    Vector2 _center;
    Rect _view;

    public Color Tint { get; set; } = Color.White;
    public IRenderer Renderer => _r;
    public Camera2D Camera => _cam;
    public float PixelsPerUnit => _ppu;
    public Rect ViewRect => _view;

    /// <summary>A view of its own (an interface element drawing a figure): centre, scale and the world rectangle it shows.</summary>
    internal void Begin(IRenderer r, Vector2 center, float pixelsPerUnit, Rect view)
    {
        _r = r; _cam = null!; _w = r.Width; _h = r.Height;
        _ppu = pixelsPerUnit;
        _center = center;
        _view = view;
    }

    internal void Begin(IRenderer r, Camera2D cam)
    {
        _r = r; _cam = cam; _w = r.Width; _h = r.Height;
        _ppu = cam.PixelsPerUnit(_h);
        _center = cam.ViewCenter;
        _view = cam.ViewRect(_w, _h);
    }

    public Vector2 ToScreen(Vector2 world) => Camera2D.Project(world, _center, _ppu, _w, _h);

    /// <summary>Whether a world box around <paramref name="center"/> with half-size <paramref name="extent"/> touches the view.</summary>
    public bool IsVisible(Vector2 center, Vector2 extent) =>
        center.X + extent.X >= _view.X && center.X - extent.X <= _view.XMax &&
        center.Y + extent.Y >= _view.Y && center.Y - extent.Y <= _view.YMax;

    public bool IsVisible(Vector2 center, float radius) => IsVisible(center, new Vector2(radius, radius));

    Color T(Color c) => Tint == Color.White ? c : c * Tint;

    public void Line(Vector2 a, Vector2 b, float width, Color color) =>
        _r.DrawLine(ToScreen(a), ToScreen(b), MathF.Max(1f, width * _ppu), T(color));

    public void Circle(Vector2 center, float radius, Color color) => _r.DrawCircle(ToScreen(center), radius * _ppu, T(color));

    public void CircleOutline(Vector2 center, float radius, float width, Color color) =>
        _r.DrawCircleOutline(ToScreen(center), radius * _ppu, MathF.Max(1f, width * _ppu), T(color));

    /// <summary>An axis-aligned world rectangle (x, y of its lower-left corner).</summary>
    public void Rect(Rect world, Color color)
    {
        var tl = ToScreen(new Vector2(world.X, world.YMax));
        _r.DrawRect(new Rect(tl.X, tl.Y, world.Width * _ppu, world.Height * _ppu), T(color));
    }

    /// <summary>A convex polygon (a fan from its first point).</summary>
    public void Polygon(ReadOnlySpan<Vector2> world, Color color)
    {
        if (world.Length < 3) return;
        if (_scratch.Length < world.Length) _scratch = new Vector2[world.Length * 2];
        for (int i = 0; i < world.Length; i++) _scratch[i] = ToScreen(world[i]);
        _r.DrawPolygon(_scratch.AsSpan(0, world.Length), T(color));
    }

    /// <summary>The edges of a polygon; round joints keep thick outlines closed at the corners.</summary>
    public void PolygonOutline(ReadOnlySpan<Vector2> world, float width, Color color, bool closed = true)
    {
        if (world.Length < 2) return;
        float px = MathF.Max(1f, width * _ppu);
        var c = T(color);
        int edges = closed ? world.Length : world.Length - 1;
        var prev = ToScreen(world[0]);
        var first = prev;
        for (int i = 1; i <= edges; i++)
        {
            var p = i == world.Length ? first : ToScreen(world[i]);
            _r.DrawLine(prev, p, px, c);
            if (px > 2.5f) _r.DrawCircle(p, px * 0.5f, c);
            prev = p;
        }
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => _r.DrawTriangle(ToScreen(a), ToScreen(b), ToScreen(c), T(color));

    /// <summary>Text centred on a world point; <paramref name="height"/> in world units.</summary>
    public void Text(string text, Vector2 center, float height, Color color, bool bold = false)
    {
        float px = height * _ppu;
        var size = _r.MeasureText(text, px, bold);
        var p = ToScreen(center) - size * 0.5f;
        _r.DrawText(text, p, px, T(color), bold);
    }

    /// <summary>
    /// Text with its anchor at a world point: <paramref name="align"/> 0 puts the point at the left edge, 0.5 in the middle,
    /// 1 at the right; an outline of <paramref name="outlineWidth"/> world units is drawn around it first.
    /// </summary>
    public void Text(string text, Vector2 anchor, float height, Color color, float align, Color outline, float outlineWidth, bool bold = false)
    {
        float px = height * _ppu;
        if (px < 1f || text.Length == 0) return;
        var size = _r.MeasureText(text, px, bold);
        var p = ToScreen(anchor) - new Vector2(size.X * align, size.Y * 0.5f);
        float o = outlineWidth * _ppu;
        if (o > 0.01f && outline.A > 0f) _r.DrawTextOutlined(text, p, px, T(color), T(outline), o, bold);
        else _r.DrawText(text, p, px, T(color), bold);
    }
}
