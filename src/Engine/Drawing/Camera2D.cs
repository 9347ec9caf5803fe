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

    /// <summary>Pixels per world unit for a screen of this height.</summary>
    public float PixelsPerUnit(int screenHeight) => screenHeight / (2f * MathF.Max(0.0001f, OrthographicSize));

    public Vector2 WorldToScreen(Vector2 world, int screenWidth, int screenHeight)
    {
        float ppu = PixelsPerUnit(screenHeight);
        var c = ViewCenter;
        return new Vector2(screenWidth * 0.5f + (world.X - c.X) * ppu, screenHeight * 0.5f - (world.Y - c.Y) * ppu);
    }

    public Vector2 ScreenToWorld(Vector2 screen, int screenWidth, int screenHeight)
    {
        float ppu = PixelsPerUnit(screenHeight);
        var c = ViewCenter;
        return new Vector2(c.X + (screen.X - screenWidth * 0.5f) / ppu, c.Y - (screen.Y - screenHeight * 0.5f) / ppu);
    }

    public Vector2 WorldToScreen(Vector2 world) => WorldToScreen(world, Runtime.Renderer.Width, Runtime.Renderer.Height);
    public Vector2 ScreenToWorld(Vector2 screen) => ScreenToWorld(screen, Runtime.Renderer.Width, Runtime.Renderer.Height);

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

    protected override void OnEnable() => Runtime.GetSystem<WorldRenderSystem>().Add(this);
    protected override void OnDisable() => Runtime.GetSystem<WorldRenderSystem>().Remove(this);

    /// <summary>Draws with the canvas (world units). Called once a frame while enabled.</summary>
    public abstract void Draw(WorldCanvas canvas);
}

/// <summary>Draws every enabled <see cref="WorldRenderer"/> with the main camera.</summary>
public sealed class WorldRenderSystem : EngineSystem
{
    readonly List<WorldRenderer> _renderers = new();
    readonly WorldCanvas _canvas = new();
    bool _unsorted;
    int _seq;
    readonly Dictionary<WorldRenderer, int> _enableSeq = new();

    public int Count => _renderers.Count;

    internal void Add(WorldRenderer r)
    {
        _enableSeq[r] = _seq++;
        _renderers.Add(r);
        _unsorted = true;
    }

    internal void Remove(WorldRenderer r)
    {
        _renderers.Remove(r);
        _enableSeq.Remove(r);
    }

    internal void MarkUnsorted() => _unsorted = true;

    public override void DrawWorld(IRenderer renderer)
    {
        var cam = Camera2D.Main;
        if (cam == null || _renderers.Count == 0) return;
        if (_unsorted)
        {
            // insertion sort: stable, allocation-free, cheap when nearly sorted
            for (int i = 1; i < _renderers.Count; i++)
            {
                var x = _renderers[i];
                int j = i - 1;
                while (j >= 0 && Compare(_renderers[j], x) > 0) { _renderers[j + 1] = _renderers[j]; j--; }
                _renderers[j + 1] = x;
            }
            _unsorted = false;
        }
        _canvas.Begin(renderer, cam);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            _canvas.Tint = r.Tint;
            try { r.Draw(_canvas); }
            catch (Exception e) { Log.Exception(e, $"drawing '{r.Name}'"); }
        }
        _canvas.Tint = Color.White;
    }

    int Compare(WorldRenderer a, WorldRenderer b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : _enableSeq[a].CompareTo(_enableSeq[b]);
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

    public Color Tint { get; set; } = Color.White;
    public IRenderer Renderer => _r;
    public Camera2D Camera => _cam;
    public float PixelsPerUnit => _ppu;
    public Rect ViewRect => _cam.ViewRect(_w, _h);

    internal void Begin(IRenderer r, Camera2D cam)
    {
        _r = r; _cam = cam; _w = r.Width; _h = r.Height;
        _ppu = cam.PixelsPerUnit(_h);
        _center = cam.ViewCenter;
    }

    public Vector2 ToScreen(Vector2 world) =>
        new(_w * 0.5f + (world.X - _center.X) * _ppu, _h * 0.5f - (world.Y - _center.Y) * _ppu);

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

    public void Polygon(ReadOnlySpan<Vector2> world, Color color)
    {
        if (_scratch.Length < world.Length) _scratch = new Vector2[world.Length * 2];
        for (int i = 0; i < world.Length; i++) _scratch[i] = ToScreen(world[i]);
        _r.DrawPolygon(_scratch.AsSpan(0, world.Length), T(color));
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
}
