/*
 * Moves a content rectangle in answer to pointer drags, wheel turns and normalized positions, and
 * adds coasting and spring-back. Bounds measures viewport and content in one space,
 * CalculateOffset derives from that the correction needed at the edges, and SetContentPosition
 * applies a move and raises the change event. The drag handlers place the content relative to a
 * recorded start, while LateUpdate samples the drag's speed into _velocity and spends it once the
 * drag is over. _dragging decides which of the two moves the content, so OnDrag has no effect
 * before OnBeginDrag.
 */
using System.Numerics;

namespace Inkblade.Engine.UI;

/// <summary>
/// A scroll view: <see cref="Content"/> (a child of <see cref="Viewport"/>) is dragged or wheeled inside the
/// viewport, which clips it. Clamped keeps the content inside; Elastic lets it stretch past the edge and spring back.
/// A drag that starts on a button inside takes over the press, so the button gets no click.
/// </summary>
public sealed class ScrollRect : UiBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    RectTransform? _viewport;
    /// <summary>
    /// _pointerStart is in the viewport's local space, _contentStart and _prevPosition are anchored
    /// positions, and _velocity is in units per second.
    /// </summary>
    Vector2 _pointerStart, _contentStart, _velocity, _prevPosition;
    bool _dragging;
    /// <summary>
    /// Only meaningful while _dragging is true: OnDisable ends a drag without resetting it.
    /// </summary>
    int _dragPointer = -1;

    public RectTransform? Content { get; set; }

    /// <summary>The clipping window; this object when unset. Gets a <see cref="RectMask"/> if it has none.</summary>
    public RectTransform Viewport
    {
        get => _viewport != null && !_viewport.IsDestroyed ? _viewport : RectTransform;
        set
        {
            _viewport = value;
            if (value != null && value.GetComponent<RectMask>() == null) value.GameObject.AddComponent<RectMask>();
        }
    }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Time scale of the spring in seconds: with 0.1, about 95% of the overshoot is gone after 0.1
    /// s (1 - e^-3).
    /// </summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    /// <summary>
    /// A speed set from outside coasts from the next LateUpdate without a drag; with Inertia off it
    /// is cleared there instead.
    /// </summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    protected override void Awake()
    {
        base.Awake();
        if (_viewport == null && GetComponent<RectMask>() == null) GameObject.AddComponent<RectMask>();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>0..1 on each axis: (0, 0) shows the lower-left end of the content, (0, 1) its top.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return Vector2.Zero;
            return new Vector2(Normalized(view.X, content.X, content.Width - view.Width), Normalized(view.Y, content.Y, content.Height - view.Height));
        }
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => SetNormalized(1, value); }
    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => SetNormalized(0, value); }

    /// <summary>
    /// With view minimum 0, content minimum -150 and an excess of 200 this gives 0.75. Without
    /// excess there is no range to divide by, so the result is just 0 or 1.
    /// </summary>
    static float Normalized(float viewMin, float contentMin, float excess) =>
        excess <= 0 ? (viewMin > contentMin + 0.001f ? 1f : 0f) : (viewMin - contentMin) / excess;

    void SetNormalized(int axis, float value)
    {
        if (Content == null || !Bounds(out var view, out var content)) return;
        float excess = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (excess <= 0) return;
        float contentMin = axis == 0 ? content.X : content.Y, viewMin = axis == 0 ? view.X : view.Y;
        // At value 1 with an excess of 200 the content's minimum goes 200 below the view's, which
        // lines up the tops. The value is not clamped, so one outside 0..1 goes past the edge
        // until LateUpdate corrects it.
        float wantedMin = viewMin - value * excess;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += wantedMin - contentMin; else p.Y += wantedMin - contentMin;
        SetContentPosition(p);
    }

    // the viewport and the content's rectangle, both in the viewport's own space
    bool Bounds(out Rect view, out Rect content)
    {
        view = Viewport.Rect;
        content = default;
        var c = Content;
        if (c == null || c.IsDestroyed) return false;
        var cr = c.Rect;
        var vp = Viewport;
        Vector2 min = Vector2.Transform(c.LocalToScreen(new Vector2(cr.X, cr.Y)), Inverse(vp));
        Vector2 max = Vector2.Transform(c.LocalToScreen(new Vector2(cr.XMax, cr.YMax)), Inverse(vp));
        // A negative scale can swap the two corners, so they are sorted again.
        var lo = Vector2.Min(min, max);
        var hi = Vector2.Max(min, max);
        // a content smaller than the view sits at its pivot's side
        var size = hi - lo;
        var excess = new Vector2(view.Width, view.Height) - size;
        var piv = c.Pivot;
        if (excess.X > 0) { lo.X -= excess.X * piv.X; hi.X += excess.X * (1 - piv.X); }
        // A content 40 high in a view of 100 with pivot Y 1 is extended 60 downwards, so it counts
        // as filling the view and rests at the top. Without this, CalculateOffset would find a gap
        // at one edge or the other wherever it lay.
        if (excess.Y > 0) { lo.Y -= excess.Y * piv.Y; hi.Y += excess.Y * (1 - piv.Y); }
        content = new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
        return true;
    }

    /// <summary>
    /// A matrix without an inverse, as with a scale of zero, gives the identity, which keeps NaN
    /// out of the positions.
    /// </summary>
    static Matrix3x2 Inverse(RectTransform rt) => Matrix3x2.Invert(rt.Transform.WorldMatrix, out var inv) ? inv : Matrix3x2.Identity;

    // how far the content must move (viewport units) to sit inside the viewport after moving by delta
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (Movement == MovementType.Unrestricted || !Bounds(out var view, out var content)) return Vector2.Zero;
        var offset = Vector2.Zero;
        float minX = content.X + delta.X, maxX = content.XMax + delta.X, minY = content.Y + delta.Y, maxY = content.YMax + delta.Y;
        if (Horizontal)
        {
            // With a view of 0..100 and a content of 10..210, minOffset is -10: the content must
            // go 10 left. The 0.001 tolerance keeps rounding errors from counting as a gap.
            float maxOffset = view.XMax - maxX, minOffset = view.X - minX;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float maxOffset = view.YMax - maxY, minOffset = view.Y - minY;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// All moves of the content end here, so a switched-off axis keeps its position whatever the
    /// caller worked out, and listeners hear only of real changes, after the move.
    /// </summary>
    void SetContentPosition(Vector2 p)
    {
        var c = Content;
        if (c == null) return;
        var old = c.AnchoredPosition;
        if (!Horizontal) p.X = old.X;
        if (!Vertical) p.Y = old.Y;
        if (p == old) return;
        c.AnchoredPosition = p;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>
    /// Dampens a pull past the edge: 100 units in a view of 400 show as about 48, and the result
    /// approaches the view's size without reaching it.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        _dragging = true;
        _dragPointer = e.PointerId;
        // from where the finger went down, so the content stays under it past the drag threshold
        Viewport.ScreenToLocal(e.PressPosition, out _pointerStart);
        _contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.PointerId != _dragPointer || Content == null) return;
        if (!Viewport.ScreenToLocal(e.Position, out var local)) return;
        // Worked out from the drag's start, not from the last position, so the damping below does
        // not build up from event to event.
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            var view = Viewport.Rect;
            // The position is already back on the edge; offset points inwards, so subtracting the
            // damped part stretches outwards again.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.PointerId == _dragPointer) { _dragging = false; _dragPointer = -1; }
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        // the wheel turned away from the user shows what lies above (or to the left): the content moves down (or right)
        float wheel = e.ScrollDelta.Y;
        var move = Vertical ? new Vector2(0, -wheel) : new Vector2(wheel, 0);
        var position = Content.AnchoredPosition + move * ScrollSensitivity;
        // Elastic is held at the edge here as well, so a wheel turn does not stretch the content.
        if (Movement != MovementType.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        _velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    protected override void LateUpdate()
    {
        var c = Content;
        if (c == null || c.IsDestroyed) return;
        float dt = Runtime.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var position = c.AnchoredPosition;
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (Movement == MovementType.Elastic && off != 0)
                {
                    // spring back towards the edge
                    float target = p + off;
                    // The exponential makes the return independent of frame rate: at 0.016 s and
                    // the default Elasticity, 38% of the gap closes per frame. The 0.01 floor
                    // prevents a division by zero.
                    float k = dt <= 0 ? 1 : 1 - MathF.Exp(-dt / MathF.Max(0.01f, Elasticity) * 3f);
                    p += (target - p) * k;
                    if (MathF.Abs(target - p) < 0.5f) p = target;
                    v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    // Decay alone never reaches zero; this cut-off ends the coasting.
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            if (Movement == MovementType.Clamped)
            {
                // Coasting may have carried the new position past an edge, and a content that was
                // resized may already be past one; both are corrected before it is applied.
                var fix = CalculateOffset(position - c.AnchoredPosition);
                position += fix;
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (c.AnchoredPosition - _prevPosition) / dt;
            // Blending smooths out uneven frames: at 0.02 s the new speed weighs 0.2, and from 0.1
            // s on it replaces the old one.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        // Recorded without a drag too, so a drag's first sample covers one frame and not the whole
        // time since the last drag.
        _prevPosition = c.AnchoredPosition;
    }
}
