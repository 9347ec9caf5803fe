using System.Numerics;

namespace Inkblade.Engine.UI;

/// <summary>
/// A screen-space interface root. Canvases are drawn by <see cref="SortOrder"/> (then by the order they were
/// enabled), their children in hierarchy order; the pointer goes to the topmost element the same way.
/// A root canvas covers the screen: its rectangle is the screen divided by <see cref="ScaleFactor"/>, and its
/// transform maps canvas units (y up) to screen pixels (y down). Keep the parents of a root canvas unscaled.
/// A canvas inside another canvas is part of it, unless it sets <see cref="OverrideSorting"/> to be drawn
/// with its own sort order.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    int _sortOrder;
    bool _overrideSorting;
    internal int EnableSequence;
    internal bool IsDrawRoot, IsGeometryRoot;
    internal readonly List<DrawItem> Items = new();
    internal readonly List<int> Targets = new();

    public int SortOrder
    {
        get => _sortOrder;
        set { if (_sortOrder == value) return; _sortOrder = value; Ui.MarkCanvasOrderDirty(); }
    }

    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { if (_overrideSorting == value) return; _overrideSorting = value; Ui.MarkCanvasOrderDirty(); }
    }

    /// <summary>Screen pixels per canvas unit, as last set from the screen and the scaler.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    protected override void OnEnable()
    {
        base.OnEnable();
        Ui.Register(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Ui.Unregister(this);
        Items.Clear();
        Targets.Clear();
        var rt = RectTransformIfAlive;
        if (rt != null) rt.DrivenByCanvas = false;
    }

    /// <summary>A screen point (pixels, y down) in canvas units relative to the canvas's centre (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        RectTransform.ScreenToLocal(screen, out var local);
        return local;
    }

    public Vector2 CanvasToScreen(Vector2 canvasLocal) => RectTransform.LocalToScreen(canvasLocal);

    /// <summary>Sizes a root canvas from the screen and points its transform at the screen's centre.</summary>
    internal void FitScreen(int width, int height)
    {
        var scaler = GetComponent<CanvasScaler>();
        float s = scaler != null && scaler.IsActiveAndEnabled ? scaler.ComputeScale(width, height) : 1f;
        if (!(s > 1e-4f)) s = 1e-4f;
        ScaleFactor = s;
        var rt = RectTransform;
        rt.DrivenByCanvas = true;
        float w = width / s, h = height / s;
        var piv = rt.Pivot;
        rt.SetDrivenRect(new Rect(-piv.X * w, -piv.Y * h, w, h));
        var t = Transform;
        var pos = new Vector2(piv.X * width, (1 - piv.Y) * height);
        var scale = new Vector2(s, -s);
        if (t.Parent == null)
        {
            if (t.LocalPosition != pos) t.LocalPosition = pos;
        }
        else if (Vector2.DistanceSquared(t.Position, pos) > 1e-6f) t.Position = pos;
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (t.LocalRotation != 0) t.LocalRotation = 0;
    }
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// How big a canvas unit is on the screen. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the canvas keeps the
/// reference resolution's proportions: the scale is the width ratio, the height ratio, or a blend of the two in log
/// space (<see cref="MatchWidthOrHeight"/> 0 follows the width, 1 the height).
/// </summary>
public sealed class CanvasScaler : UiBehaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public float MatchWidthOrHeight { get; set; }
    /// <summary>The scale of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor;
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screenWidth / r.X), logH = MathF.Log2(screenHeight / r.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}

/// <summary>Fades and locks a whole branch: alpha multiplies every graphic beneath; the flags switch off pointer hits and controls.</summary>
public sealed class CanvasGroup : UiBehaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips everything beneath to this rectangle, in drawing and in pointer hits (scroll view ports).</summary>
public sealed class RectMask : UiBehaviour { }

internal enum DrawKind : byte { Graphic, PushClip, PopClip }

internal struct DrawItem
{
    public DrawKind Kind;
    public Graphic? Graphic;
    public float Alpha;
    public Rect Clip;
    public bool HasClip;
}
