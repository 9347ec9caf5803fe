/*
 * Sizes and places UI rectangles in rows, columns and grids, and fits rectangles to their content.
 * A changed setting calls MarkLayoutForRebuild, which climbs through the enclosing groups and
 * queues the outermost one with UiSystem. ForceRebuildLayoutImmediate then makes four passes: Calc
 * and Set for widths, then Calc and Set for heights, with Calc gathering sizes from children up
 * and Set placing from parents down. The passes share state held in the group: the horizontal Calc
 * fills Children and the totals, and the later passes read them, so they cannot be run alone or
 * reordered.
 */
using System.Numerics;

namespace Inkblade.Engine.UI;

/// <summary>Inner margins of a layout group, canvas units.</summary>
public struct Padding
{
    public float Left, Right, Top, Bottom;
    public Padding(float all) { Left = Right = Top = Bottom = all; }
    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes a layout group reads for this object; a negative value leaves that size alone.</summary>
public sealed class LayoutElement : UiBehaviour
{
    /// <summary>
    /// Negative means not set, so 0 is a real override that can force a size to nothing.
    /// </summary>
    float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    bool _ignore;

    public bool IgnoreLayout { get => _ignore; set { _ignore = value; Dirty(); } }
    public float MinWidth { get => _minW; set { _minW = value; Dirty(); } }
    public float MinHeight { get => _minH; set { _minH = value; Dirty(); } }
    public float PreferredWidth { get => _prefW; set { _prefW = value; Dirty(); } }
    public float PreferredHeight { get => _prefH; set { _prefH = value; Dirty(); } }
    public float FlexibleWidth { get => _flexW; set { _flexW = value; Dirty(); } }
    public float FlexibleHeight { get => _flexH; set { _flexH = value; Dirty(); } }

    /// <summary>
    /// Axis 0 is width and axis 1 is height, here and in the rest of the layout code.
    /// </summary>
    internal float Min(int axis) => axis == 0 ? _minW : _minH;
    internal float Preferred(int axis) => axis == 0 ? _prefW : _prefH;
    internal float Flexible(int axis) => axis == 0 ? _flexW : _flexH;

    void Dirty() { if (!IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }
}

/// <summary>The sizes layout groups read from an object: its layout element, its own group, or its graphic.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The first source that answers wins: the layout element, then the group's total, then 0. A
    /// graphic contributes no minimum, so a label or image under size control can shrink to nothing
    /// unless an element sets one.
    /// </summary>
    public static float GetMinSize(RectTransform rt, int axis)
    {
        rt.ScanComponents();
        var le = Active(rt.LayoutElement);
        if (le != null && le.Min(axis) >= 0) return le.Min(axis);
        var g = Active(rt.LayoutGroup);
        return g != null ? g.TotalMin(axis) : 0f;
    }

    /// <summary>
    /// The result is not allowed below the minimum: a minimum of 50 with a preferred override of 30
    /// gives 50. An active group is asked before the graphic, so a panel with a background image
    /// takes its size from its children and not from the sprite.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        rt.ScanComponents();
        float min = GetMinSize(rt, axis);
        var le = Active(rt.LayoutElement);
        if (le != null && le.Preferred(axis) >= 0) return MathF.Max(min, le.Preferred(axis));
        var g = Active(rt.LayoutGroup);
        if (g != null) return MathF.Max(min, g.TotalPreferred(axis));
        var gr = Active(rt.Graphic);
        return MathF.Max(min, gr != null ? gr.GetPreferredSize(axis) : 0f);
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        rt.ScanComponents();
        var le = Active(rt.LayoutElement);
        if (le != null && le.Flexible(axis) >= 0) return le.Flexible(axis);
        var g = Active(rt.LayoutGroup);
        return g != null ? g.TotalFlexible(axis) : 0f;
    }

    /// <summary>
    /// A disabled layout element does not take its object out of the layout.
    /// </summary>
    internal static bool Ignored(RectTransform rt)
    {
        rt.ScanComponents();
        var le = rt.LayoutElement;
        return le != null && le.IsActiveAndEnabled && le.IgnoreLayout;
    }

    /// <summary>
    /// Treats a disabled or inactive component as absent, so the callers fall through to their next
    /// source.
    /// </summary>
    static T? Active<T>(T? c) where T : Component => c != null && c.IsActiveAndEnabled ? c : null;
}

/// <summary>
/// Runs layout when something it depends on changed, never every frame: a group or size fitter is marked when its
/// children come, go, reorder or change size, when its own rectangle changes, or when asked
/// (<see cref="ForceRebuildLayoutImmediate"/>). Widths are settled before heights, so wrapped text measures against
/// its final width.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Kept per thread, so a rebuild on one thread does not show as running on another.
    /// </summary>
    [ThreadStatic] static bool _rebuilding;

    /// <summary>True while a rebuild writes sizes; such writes do not mark layout again.</summary>
    public static bool Rebuilding => _rebuilding;

    /// <summary>Marks the outermost group that this rectangle's size feeds into.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rt)
    {
        if (rt == null || rt.IsDestroyed) return;
        // Stays null when neither this rectangle nor its parent has an active controller, and then
        // nothing is queued. For a label inside a row inside a list on a plain panel, the walk
        // goes label, row, list, stops at the panel and queues the list.
        RectTransform? root = HasController(rt) ? rt : null;
        var cur = rt;
        while (true)
        {
            var pt = cur.Transform.Parent;
            var p = pt?.GameObject.GetComponent<RectTransform>();
            if (p == null) break;
            p.ScanComponents();
            // A parent with just a size fitter ends the climb; only an active group carries it on.
            if (p.LayoutGroup == null || !p.LayoutGroup.IsActiveAndEnabled) break;
            cur = p;
            root = p;
        }
        if (root != null) root.Runtime.GetSystem<UiSystem>().AddDirtyLayout(root);
    }

    static bool HasController(RectTransform rt)
    {
        rt.ScanComponents();
        return (rt.LayoutGroup != null && rt.LayoutGroup.IsActiveAndEnabled) || (rt.Fitter != null && rt.Fitter.IsActiveAndEnabled);
    }

    /// <summary>Lays out the rectangle and every group beneath it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt)
    {
        if (rt == null || rt.IsDestroyed) return;
        // A nested call finds the flag already set and leaves it for the outermost call to clear.
        // The finally block clears it even when a layout method throws.
        bool outer = !_rebuilding;
        _rebuilding = true;
        try
        {
            rt.Resolve();
            Calc(rt, 0); Set(rt, 0);
            Calc(rt, 1); Set(rt, 1);
        }
        finally { if (outer) _rebuilding = false; }
    }

    // inputs bottom-up
    static void Calc(RectTransform rt, int axis)
    {
        // The descent ends at a rectangle without an active group, so groups below a plain
        // rectangle are not entered from here. Children that ignore layout are still visited, so a
        // group of their own gets laid out too.
        rt.ScanComponents();
        var g = rt.LayoutGroup;
        if (g == null || !g.IsActiveAndEnabled) return;
        var t = rt.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveSelf) continue;
            var crt = c.GameObject.GetComponent<RectTransform>();
            if (crt != null) Calc(crt, axis);
        }
        // Comes after the loop because the group's totals are built from the totals its child
        // groups have just stored.
        if (axis == 0) g.CalculateLayoutInputHorizontal(); else g.CalculateLayoutInputVertical();
    }

    // placement top-down
    static void Set(RectTransform rt, int axis)
    {
        rt.ScanComponents();
        rt.Resolve();
        var f = rt.Fitter;
        // The fitter goes before the group so that children are placed inside the fitted size. It
        // also goes before the early return below, so a fitter on an object without a group, such
        // as a label, still works. Since a child is visited after its parent group has placed it,
        // its own fitter has the last word on its size.
        if (f != null && f.IsActiveAndEnabled) { if (axis == 0) f.SetLayoutHorizontal(); else f.SetLayoutVertical(); }
        var g = rt.LayoutGroup;
        if (g == null || !g.IsActiveAndEnabled) return;
        if (axis == 0) g.SetLayoutHorizontal(); else g.SetLayoutVertical();
        var t = rt.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveSelf) continue;
            var crt = c.GameObject.GetComponent<RectTransform>();
            if (crt != null) Set(crt, axis);
        }
    }
}

/// <summary>Sizes its own rectangle from what its content asks for (a scroll list's content grows with its rows).</summary>
public sealed class ContentSizeFitter : UiBehaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    /// <summary>
    /// Both axes start Unconstrained, so a new fitter changes nothing until a mode is chosen.
    /// </summary>
    FitMode _h, _v;
    public FitMode HorizontalFit { get => _h; set { _h = value; Dirty(); } }
    public FitMode VerticalFit { get => _v; set { _v = value; Dirty(); } }

    void Dirty() { if (!IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }

    internal void SetLayoutHorizontal() => Fit(0, _h);
    internal void SetLayoutVertical() => Fit(1, _v);

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on RectAxis numbering its axes as the layout code does, 0 for horizontal
        // and 1 for vertical.
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
        // Comes before the group on the same object reads Rect to place its children.
        rt.Resolve();
    }
}

/// <summary>
/// Places the active children of its object (those with a rectangle, not ignoring layout). Children's anchors are set
/// to the group's upper-left corner while it places them.
/// </summary>
public abstract class LayoutGroup : UiBehaviour
{
    Padding _padding;
    TextAnchor _align = TextAnchor.UpperLeft;
    /// <summary>
    /// Holds the children taking part in the current layout, in sibling order. It is a snapshot: a
    /// child added or switched on later is missing until the next horizontal input pass.
    /// </summary>
    protected readonly List<RectTransform> Children = new();
    Vector2 _totalMin, _totalPreferred, _totalFlexible;
    /// <summary>
    /// The starting values stand for no layout done yet.
    /// </summary>
    int _laidSignature = int.MinValue, _laidRectVersion = -1;

    public Padding Padding { get => _padding; set { _padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => _align; set { _align = value; SetDirty(); } }

    public float TotalMin(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    public float TotalPreferred(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    public float TotalFlexible(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetDirty() { if (!IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }

    /// <summary>Room for <paramref name="count"/> laid-out children, made now: the first time so many show, nothing grows.</summary>
    public void ReserveChildren(int count) => Children.EnsureCapacity(count);

    /// <summary>Lays this group out now (children placed, sizes fitted).</summary>
    public void ForceRebuild() => LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform);

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _totalMin.X = min; _totalPreferred.X = preferred; _totalFlexible.X = flexible; }
        else { _totalMin.Y = min; _totalPreferred.Y = preferred; _totalFlexible.Y = flexible; }
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
        // Overrides must call this base method before they measure, or they would loop over the
        // children of the previous layout.
        Children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveSelf) continue;
            var rt = c.GameObject.GetComponent<RectTransform>();
            if (rt == null || LayoutUtility.Ignored(rt)) continue;
            Children.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();

    /// <summary>
    /// The last of the passes, so it records the state that NeedsRebuild compares against.
    /// Overrides must call it at their end; without it the group would go on reporting that it
    /// needs a rebuild.
    /// </summary>
    public virtual void SetLayoutVertical()
    {
        _laidSignature = ChildSignature();
        _laidRectVersion = RectTransform.RectVersion;
    }

    /// <summary>Whether the children or the group's rectangle changed since the last layout.</summary>
    internal bool NeedsRebuild() => ChildSignature() != _laidSignature || RectTransform.RectVersion != _laidRectVersion;

    /// <summary>
    /// Folds child count, order, identity and active state into one number. A single child with id
    /// 7 gives (1 * 31 + 7) * 2 + 1 = 77 when active and 76 when not. Child sizes are not part of
    /// it, so a size change has to be reported by marking the layout.
    /// </summary>
    int ChildSignature()
    {
        var t = Transform;
        int h = t.ChildCount;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            h = unchecked(h * 31 + go.InstanceId) * 2 + (go.ActiveSelf ? 1 : 0);
        }
        return h;
    }

    protected float AlignmentOnAxis(int axis)
    {
        // Gives 0, 0.5 or 1 as the share of spare room that goes before the content. LowerCenter
        // is 7: 7 % 3 = 1 gives 0.5 across, and 7 / 3 = 2 gives 1 down.
        int a = (int)_align;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Where content that needs <paramref name="required"/> units starts, counted from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float required)
    {
        var r = RectTransform.Rect;
        float available = axis == 0 ? r.Width : r.Height;
        // The caller passes its content size without padding, which is added here. With a width of
        // 300, 10 units of padding on both sides, 200 required and centre alignment, the start is
        // 10 + (300 - 220) * 0.5 = 50. When the content is too large the spare room is negative,
        // so centred content sticks out on both sides.
        float needed = required + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        return (axis == 0 ? _padding.Left : _padding.Top) + (available - needed) * AlignmentOnAxis(axis);
    }

    /// <summary>Puts a child <paramref name="pos"/> units in from the left (x) or the top (y), <paramref name="size"/> long.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);

    /// <summary>
    /// Moves the child but keeps its current size on this axis; used where the group does not
    /// control that size.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        var r = child.Rect;
        SetChildAlongAxis(child, axis, pos, axis == 0 ? r.Width : r.Height);
    }

    protected static float SizeOf(RectTransform child, int axis)
    {
        var r = child.Rect;
        return axis == 0 ? r.Width : r.Height;
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical), with spacing, optional size control and expansion.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    /// <summary>
    /// All off at first: children keep their own sizes and spare room is left to the alignment.
    /// </summary>
    bool _controlW, _controlH, _expandW, _expandH;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    /// <summary>Sets the children's widths from their layout sizes (otherwise their own widths are kept).</summary>
    public bool ChildControlWidth { get => _controlW; set { _controlW = value; SetDirty(); } }
    public bool ChildControlHeight { get => _controlH; set { _controlH = value; SetDirty(); } }
    /// <summary>Shares spare room among the children as if each were flexible.</summary>
    public bool ChildForceExpandWidth { get => _expandW; set { _expandW = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _expandH; set { _expandH = value; SetDirty(); } }

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);

    public override void SetLayoutVertical()
    {
        SetChildrenAlongAxis(1);
        base.SetLayoutVertical();
    }

    void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? _controlW : _controlH;
        bool expand = axis == 0 ? _expandW : _expandH;
        if (!control)
        {
            // An uncontrolled child reports its current size as both minimum and preferred, so the
            // group's squeezing has no effect on it.
            min = SizeOf(child, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children as well: their slot grows while they keep their size,
        // and the alignment places them within the slot.
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    void CalcAlongAxis(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float totalMin = padding, totalPref = padding, totalFlex = 0;
        // True when this axis runs across the direction of the children: width in a column, height
        // in a row. Across, the largest child decides; along, sizes add up.
        bool across = IsVertical ^ (axis == 1);
        foreach (var child in Children)
        {
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            if (across)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPref = MathF.Max(pref + padding, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + _spacing;
                totalPref += pref + _spacing;
                totalFlex += flex;
            }
        }
        if (!across && Children.Count > 0)
        {
            // The loop added a gap after the last child too, so one is taken back. Children of 50
            // and 80 with spacing 10 and 20 units of padding need 20 + 60 + 90 - 10 = 160. An
            // empty group is left with its padding alone.
            totalMin -= _spacing;
            totalPref -= _spacing;
        }
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPref), totalFlex, axis);
    }

    void SetChildrenAlongAxis(int axis)
    {
        var rect = RectTransform.Rect;
        float size = axis == 0 ? rect.Width : rect.Height;
        bool control = axis == 0 ? _controlW : _controlH;
        float align = AlignmentOnAxis(axis);
        bool across = IsVertical ^ (axis == 1);
        if (across)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in Children)
            {
                ChildSizes(child, axis, out float min, out float pref, out float flex);
                // A flexible child fills the inner room, another stops at its preferred size: with
                // 200 inside, a minimum of 50 and a preferred 80, the results are 200 and 80.
                // Math.Clamp throws when its lower bound exceeds the upper, so the upper bound is
                // kept at or above min.
                float required = Math.Clamp(inner, min, flex > 0 ? MathF.Max(min, size) : pref);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - SizeOf(child, axis)) * align);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float totalMin = TotalMin(axis), totalPref = TotalPreferred(axis), totalFlex = TotalFlexible(axis);
        float flexMultiplier = 0;
        float surplus = size - totalPref;
        if (surplus > 0)
        {
            // With nothing flexible, the whole run is shifted by the alignment. TotalPreferred
            // already includes the padding and GetStartOffset adds it again, so it is subtracted
            // first. Otherwise the surplus is shared by weight: 100 spare units over weights 1 and
            // 3 give 25 and 75.
            if (totalFlex == 0) pos = GetStartOffset(axis, totalPref - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / totalFlex;
        }
        // Between the two totals, children shrink in step: totals of 100 and 200 in a size of 150
        // give 0.5, so they sit halfway between minimum and preferred. Below the minimum total the
        // factor is 0, and they keep their minimums and run past the edge. Equal totals are tested
        // first to avoid dividing by zero.
        float minMaxLerp = totalMin != totalPref ? Math.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f) : 0f;
        foreach (var child in Children)
        {
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            float childSize = min + (pref - min) * minMaxLerp + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - SizeOf(child, axis)) * align);
            // Advances by the slot and not by the child's own size, which can differ when the
            // group does not control it.
            pos += childSize + _spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Children in cells of one size, filled row by row (or column by column) from a chosen corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order matters: value % 2 picks the right side and value / 2 the lower one, as
    /// SetLayoutVertical reads it.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    Vector2 _cell = new(100, 100), _spacing;
    Corner _corner;
    Axis _axis;
    Constraint _constraint;
    int _count = 2;

    public Vector2 CellSize { get => _cell; set { _cell = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public Corner StartCorner { get => _corner; set { _corner = value; SetDirty(); } }
    public Axis StartAxis { get => _axis; set { _axis = value; SetDirty(); } }
    public Constraint ConstraintMode { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Held at 1 or more because it is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _count; set { _count = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = Children.Count;
        int minCols, prefCols;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount: minCols = prefCols = _count; break;
            // Rounds up, so a part-filled column counts: 7 children in 3 rows need (7 + 2) / 3 = 3
            // columns.
            case Constraint.FixedRowCount: minCols = prefCols = (n + _count - 1) / _count; break;
            // Asks for a roughly square grid: 10 children prefer 4 columns, while one column is
            // the least it accepts.
            default: minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); break;
        }
        float pad = Padding.Horizontal;
        SetLayoutInputForAxis(pad + (_cell.X + _spacing.X) * minCols - _spacing.X, pad + (_cell.X + _spacing.X) * prefCols - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = Children.Count;
        int rows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount: rows = (n + _count - 1) / _count; break;
            case Constraint.FixedRowCount: rows = _count; break;
            default:
                // Reads the width already set by the horizontal pass. A row of k cells has k - 1
                // gaps, so one spacing is added before dividing: width 320, cell 100 and spacing
                // 10 give 330 / 110 = 3 columns. The 0.001 keeps such an exact fit from being
                // rounded down to 2.
                int cols = Math.Max(1, (int)MathF.Floor((RectTransform.Rect.Width - Padding.Horizontal + _spacing.X + 0.001f) / (_cell.X + _spacing.X)));
                rows = (n + cols - 1) / cols;
                break;
        }
        float h = Padding.Vertical + (_cell.Y + _spacing.Y) * rows - _spacing.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    public override void SetLayoutHorizontal()
    {
        // sizes first; positions need both axes and come with the vertical pass
        foreach (var c in Children)
        {
            // The inset of 0 is temporary. The width is needed now, because the children's own
            // horizontal passes run next and their heights are measured against it.
            SetChildAlongAxis(c, 0, 0, _cell.X);
        }
    }

    public override void SetLayoutVertical()
    {
        var rect = RectTransform.Rect;
        int n = Children.Count;
        int cellsX, cellsY;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellsX = _count;
            cellsY = Math.Max(1, (n + cellsX - 1) / cellsX);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellsY = _count;
            cellsX = Math.Max(1, (n + cellsY - 1) / cellsY);
        }
        else
        {
            // A cell and gap that add up to nothing or less cannot be divided by, so the count is
            // treated as unlimited.
            cellsX = _cell.X + _spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((rect.Width - Padding.Horizontal + _spacing.X + 0.001f) / (_cell.X + _spacing.X)));
            cellsY = _cell.Y + _spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((rect.Height - Padding.Vertical + _spacing.Y + 0.001f) / (_cell.Y + _spacing.Y)));
        }
        int cornerX = (int)_corner % 2, cornerY = (int)_corner / 2;
        int perMain, actualX, actualY;
        if (_axis == Axis.Horizontal)
        {
            // The number of cells filled before wrapping to the next row. The actual counts
            // describe the block in use: 5 children at 3 per row take 3 columns and 2 rows if the
            // height holds them. They serve alignment and mirroring and do not limit which
            // children are placed, so further rows run outside the block.
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, (n + perMain - 1) / Math.Max(1, perMain)));
        }
        else
        {
            // The same with the axes swapped: a column is filled to its height before the next one
            // starts.
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, (n + perMain - 1) / Math.Max(1, perMain)));
        }
        var required = new Vector2(actualX * _cell.X + (actualX - 1) * _spacing.X, actualY * _cell.Y + (actualY - 1) * _spacing.Y);
        float startX = GetStartOffset(0, required.X), startY = GetStartOffset(1, required.Y);
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // With 3 per row, child 4 gets column 1 and row 1.
            if (_axis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Counts from the opposite side for the right-hand corners: in 3 columns, column 0
            // becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(Children[i], 0, startX + (_cell.X + _spacing.X) * px, _cell.X);
            // The first point in the rebuild where the grid sets its children's heights; their own
            // vertical placement runs after this.
            SetChildAlongAxis(Children[i], 1, startY + (_cell.Y + _spacing.Y) * py, _cell.Y);
        }
        base.SetLayoutVertical();
    }
}
