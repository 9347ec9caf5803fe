using System.Numerics;

namespace Inkblade.Engine.UI;

public enum RectAxis { Horizontal = 0, Vertical = 1 }
public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// The rectangle of an interface object, inside its parent's rectangle.
/// <para>
/// Canvas units, y up: inside a canvas x grows to the right and y grows upwards, and an anchor or pivot of (0, 0) is the
/// lower-left corner, (1, 1) the upper-right. So an element anchored to the top edge moves down with a negative y.
/// The canvas turns these units into screen pixels (y down) through its transform, which means the world position
/// of an interface object (<see cref="Transform.Position"/>) is its pivot's point on the screen in pixels.
/// </para>
/// <para>
/// The object's <see cref="Transform.LocalPosition"/> is the pivot relative to the parent's pivot; this component
/// keeps it equal to the anchor reference point plus <see cref="AnchoredPosition"/>. A position written straight to
/// the transform (a tween, a re-parent that keeps the world spot) is taken in as the new anchored position.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchored, _sizeDelta = new(100, 100);

    // resolved against the parent
    Rect _rect = new(-50, -50, 100, 100);
    Vector2 _anchorRef;
    Vector2 _writtenLocal;
    bool _hasWritten, _dirty = true;
    Transform? _parentSeen;
    RectTransform? _parentRect;
    int _parentVersionSeen = -1;
    internal int RectVersion;

    // screen geometry, cached by transform and rect version
    int _geoTransformVersion = -1, _geoRectVersion = -1;
    Vector2 _c0, _c1, _c2, _c3;
    Rect _screenRect;
    Matrix3x2 _toLocal;
    Vector2 _screenScale;
    bool _axisAligned, _invertible;

    // the interface components on the same object, found again when the component list changes
    int _scanCount = -1;
    Component? _scanLast;
    internal Graphic? Graphic;
    internal LayoutGroup? LayoutGroup;
    internal ContentSizeFitter? Fitter;
    internal LayoutElement? LayoutElement;
    internal RectMask? ClipMask;
    internal CanvasGroup? CanvasGroup;
    internal Canvas? Canvas;

    /// <summary>Set while the owning canvas sizes this rectangle from the screen.</summary>
    internal bool DrivenByCanvas;
    internal bool InDirtyLayoutList;

    /// <summary>The object's rectangle, adding one when it has none.</summary>
    public static RectTransform Ensure(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    protected override void Awake()
    {
        _anchored = Transform.LocalPosition;
        _writtenLocal = _anchored;
        _hasWritten = true;
    }

    // ---- the designer's values ----

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; SyncPosition(); _anchorMin = value; Changed(true); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; SyncPosition(); _anchorMax = value; Changed(true); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; SyncPosition(); _pivot = value; Changed(true); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; SyncPosition(); _sizeDelta = value; Changed(true); } }

    /// <summary>The pivot's offset from the anchor reference point, canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { SyncPosition(); return _anchored; }
        set
        {
            SyncPosition();
            if (_anchored == value) return;
            _anchored = value;
            Changed(false);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition = _anchored + offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition = _anchored + offset * _pivot;
        }
    }

    /// <summary>The rectangle in its own space (origin at the pivot), canvas units.</summary>
    public Rect Rect { get { Resolve(); return _rect; } }

    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Anchors to one point of the parent (0..1 each way, y up) and places the pivot (the same point unless given)
    /// <paramref name="position"/> away from it, <paramref name="size"/> big.
    /// </summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long on the axis without moving its anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize();
        int a = (int)axis;
        var sd = _sizeDelta;
        float span = a == 0 ? (_anchorMax.X - _anchorMin.X) * parent.X : (_anchorMax.Y - _anchorMin.Y) * parent.Y;
        if (a == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to one edge of the parent, <paramref name="inset"/> in from it, <paramref name="size"/> long.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1 : 0;
        var amin = _anchorMin; var amax = _anchorMax; var sd = _sizeDelta;
        SyncPosition();
        var ap = _anchored;
        if (axis == 0) { amin.X = anchor; amax.X = anchor; sd.X = size; ap.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { amin.Y = anchor; amax.Y = anchor; sd.Y = size; ap.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = amin; _anchorMax = amax; _sizeDelta = sd; _anchored = ap;
        Changed(true);
    }

    void Changed(bool sizeMayChange)
    {
        _dirty = true;
        if (sizeMayChange && !LayoutRebuilder.Rebuilding) LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    /// <summary>Takes in a local position written to the transform from outside.</summary>
    void SyncPosition()
    {
        if (!_hasWritten) return;
        var local = Transform.LocalPosition;
        if (local == _writtenLocal) return;
        _anchored = local - _anchorRef;
        _writtenLocal = local;
    }

    Vector2 ParentSize()
    {
        var p = FindParentRect(Transform.Parent);
        if (p == null) return Vector2.Zero;
        var r = p.Rect;
        return new Vector2(r.Width, r.Height);
    }

    RectTransform? FindParentRect(Transform? parent)
    {
        if (parent == null) return null;
        if (parent == _parentSeen && _parentRect != null && !_parentRect.IsDestroyed) return _parentRect;
        return parent.GameObject.GetComponent<RectTransform>();
    }

    // ---- resolution ----

    /// <summary>Brings the rectangle up to date with its ancestors' (they are resolved first).</summary>
    internal void Resolve()
    {
        var pt = Transform.Parent;
        var p = FindParentRect(pt);
        p?.Resolve();
        ResolveAgainst(p, pt);
    }

    /// <summary>Resolves against a parent rectangle that is already up to date (the canvas walk goes top-down).</summary>
    internal void ResolveAgainst(RectTransform? parent, Transform? parentTransform)
    {
        bool parentChanged = parentTransform != _parentSeen || parent != _parentRect;
        int pv = parent?.RectVersion ?? 0;
        if (!_dirty && !parentChanged && pv == _parentVersionSeen) return;

        Rect pr = parent != null ? parent._rect : default;
        var aMin = new Vector2(pr.X + _anchorMin.X * pr.Width, pr.Y + _anchorMin.Y * pr.Height);
        var aMax = new Vector2(pr.X + _anchorMax.X * pr.Width, pr.Y + _anchorMax.Y * pr.Height);
        var newRef = aMin + (aMax - aMin) * _pivot;

        var local = Transform.LocalPosition;
        if (_hasWritten && local != _writtenLocal)
        {
            // moved from outside: after a re-parent that kept the world spot the position is relative to the new parent
            _anchored = local - (parentChanged ? newRef : _anchorRef);
        }

        if (!DrivenByCanvas)
        {
            var size = aMax - aMin + _sizeDelta;
            var r = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            if (r != _rect) { _rect = r; RectVersion++; }
        }

        _anchorRef = newRef;
        if (!DrivenByCanvas)
        {
            var want = newRef + _anchored;
            if (want != local) Transform.LocalPosition = want;
            _writtenLocal = want;
            _hasWritten = true;
        }

        _dirty = false;
        _parentSeen = parentTransform;
        _parentRect = parent;
        _parentVersionSeen = pv;
    }

    /// <summary>The owning canvas sets the rectangle of a root canvas from the screen.</summary>
    internal void SetDrivenRect(Rect r)
    {
        if (r == _rect) return;
        _rect = r;
        RectVersion++;
    }

    internal void ScanComponents()
    {
        var cs = GameObject.ComponentList;
        int n = cs.Count;
        if (n == _scanCount && (n == 0 || ReferenceEquals(cs[n - 1], _scanLast))) return;
        _scanCount = n;
        _scanLast = n > 0 ? cs[n - 1] : null;
        Graphic = null; LayoutGroup = null; Fitter = null; LayoutElement = null; ClipMask = null; CanvasGroup = null; Canvas = null;
        for (int i = 0; i < n; i++)
        {
            switch (cs[i])
            {
                case Graphic g when Graphic == null: Graphic = g; break;
                case LayoutGroup l when LayoutGroup == null: LayoutGroup = l; break;
                case ContentSizeFitter f when Fitter == null: Fitter = f; break;
                case LayoutElement le when LayoutElement == null: LayoutElement = le; break;
                case RectMask m when ClipMask == null: ClipMask = m; break;
                case CanvasGroup cg when CanvasGroup == null: CanvasGroup = cg; break;
                case Canvas c when Canvas == null: Canvas = c; break;
            }
        }
    }

    // ---- screen geometry ----

    internal void UpdateGeometry()
    {
        int tv = Transform.Version;
        if (tv == _geoTransformVersion && RectVersion == _geoRectVersion) return;
        _geoTransformVersion = tv;
        _geoRectVersion = RectVersion;
        var m = Transform.WorldMatrix;
        var r = _rect;
        _c0 = Vector2.Transform(new Vector2(r.X, r.Y), m);
        _c1 = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        _c2 = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        _c3 = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        float x0 = MathF.Min(MathF.Min(_c0.X, _c1.X), MathF.Min(_c2.X, _c3.X));
        float x1 = MathF.Max(MathF.Max(_c0.X, _c1.X), MathF.Max(_c2.X, _c3.X));
        float y0 = MathF.Min(MathF.Min(_c0.Y, _c1.Y), MathF.Min(_c2.Y, _c3.Y));
        float y1 = MathF.Max(MathF.Max(_c0.Y, _c1.Y), MathF.Max(_c2.Y, _c3.Y));
        _screenRect = new Rect(x0, y0, x1 - x0, y1 - y0);
        _axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f;
        _screenScale = new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        _invertible = Matrix3x2.Invert(m, out _toLocal);
    }

    /// <summary>Screen-space bounds of the rectangle (pixels, y down), as last resolved.</summary>
    internal Rect ScreenRectCached => _screenRect;
    internal bool AxisAligned => _axisAligned;
    /// <summary>Pixels per canvas unit along the rectangle's own x and y.</summary>
    internal Vector2 ScreenScale => _screenScale;

    internal bool HitCached(Vector2 screen)
    {
        if (!_invertible) return false;
        var p = Vector2.Transform(screen, _toLocal);
        var r = _rect;
        return p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
    }

    /// <summary>A point of the rectangle's own space (canvas units, y up, origin at the pivot) on the screen.</summary>
    internal Vector2 LocalToScreenCached(Vector2 local) => Vector2.Transform(local, Transform.WorldMatrix);

    /// <summary>Screen bounds (pixels, y down) of the rectangle.</summary>
    public Rect ScreenRect { get { Resolve(); UpdateGeometry(); return _screenRect; } }

    /// <summary>The four corners on the screen: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        Resolve();
        UpdateGeometry();
        corners[0] = _c0; corners[1] = _c1; corners[2] = _c2; corners[3] = _c3;
    }

    /// <summary>A screen point (pixels, y down) in this rectangle's own space; false when the transform cannot be inverted.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        Resolve();
        if (!Matrix3x2.Invert(Transform.WorldMatrix, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public Vector2 LocalToScreen(Vector2 local) { Resolve(); return Vector2.Transform(local, Transform.WorldMatrix); }

    public bool ContainsScreenPoint(Vector2 screen) =>
        ScreenToLocal(screen, out var p) && p.X >= _rect.X && p.X <= _rect.XMax && p.Y >= _rect.Y && p.Y <= _rect.YMax;

    /// <summary>The root canvas this rectangle is drawn by, or null.</summary>
    public Canvas? GetCanvas()
    {
        Canvas? found = null;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }
}

/// <summary>Conversions between the screen (pixels, y down) and interface rectangles.</summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 local) =>
        rect.ScreenToLocal(screen, out local);

    /// <summary>Interface world space is the screen, so the world point of a screen point is the point itself.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 world)
    {
        world = screen;
        return rect.ScreenToLocal(screen, out _);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen) => rect.ContainsScreenPoint(screen);

    public static Vector2 WorldToScreenPoint(Vector2 interfaceWorld) => interfaceWorld;
}
