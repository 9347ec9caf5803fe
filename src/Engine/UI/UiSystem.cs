using System.Numerics;

namespace Inkblade.Engine.UI;

/// <summary>
/// Runs the interface: keeps canvases in sort order, lays out what changed, sends pointer and keyboard events at the
/// start of the frame (right after input is polled, before any frame callback) and draws every canvas in the UI pass.
/// <para>
/// Pointer events go to the topmost pointer target under the pointer, over all canvases by sort order and then
/// hierarchy order; the event climbs from the hit object to the first object that handles it. Whatever is hit
/// hides what lies beneath, handler or not. A press that lands on the interface is marked consumed for that pointer
/// until it is released: game input asks <see cref="IsPointerConsumed"/> (or <see cref="IsPointerOverUi"/>) first.
/// </para>
/// </summary>
public sealed class UiSystem : EngineSystem
{
    /// <summary>Screen pixels a pressed pointer must travel before a drag starts.</summary>
    public const float DragThreshold = 10f;
    const float DoubleClickSeconds = 0.3f;

    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _drawRoots = new();
    readonly List<RectTransform> _dirtyLayouts = new();
    readonly List<RectTransform> _dirtyBatch = new();
    readonly Dictionary<int, PointerState> _pointers = new();
    readonly List<PointerState> _pointerList = new();
    readonly List<GameObject> _chain = new();
    int _enableSequence;
    bool _orderDirty = true;
    Selectable? _selected;
    bool _fontsInstalled;

    public override int Order => -900;

    /// <summary>Named sprites for designer data.</summary>
    public Dictionary<string, UiSprite> Sprites { get; } = new(StringComparer.Ordinal);

    /// <summary>The control with the keyboard focus (a text field being edited), or null.</summary>
    public Selectable? Selected => _selected;

    public IReadOnlyList<Canvas> DrawOrder => _drawRoots;

    protected override void OnAttach()
    {
        SystemFont.EnsureLoaded();
        if (!Runtime.IsHeadless) _fontsInstalled = RaylibText.Install();
    }

    public override void Shutdown()
    {
        if (_fontsInstalled) { RaylibText.Uninstall(); _fontsInstalled = false; }
    }

    /// <summary>A sprite of the library; null (logged) when no sprite has the name.</summary>
    public UiSprite? GetSprite(string name)
    {
        if (Sprites.TryGetValue(name, out var s)) return s;
        Log.Warning($"no interface sprite named '{name}'");
        return null;
    }

    // ---- canvases ----

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.EnableSequence = ++_enableSequence;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        if (_canvases.Remove(c)) _orderDirty = true;
        _drawRoots.Remove(c);
    }

    internal void MarkCanvasOrderDirty() => _orderDirty = true;

    internal void AddDirtyLayout(RectTransform rt)
    {
        if (rt.InDirtyLayoutList) return;
        rt.InDirtyLayoutList = true;
        _dirtyLayouts.Add(rt);
    }

    void UpdateDrawRoots()
    {
        bool changed = _orderDirty;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            bool nested = false;
            for (var t = c.Transform.Parent; t != null; t = t.Parent)
            {
                var pc = t.GameObject.GetComponent<Canvas>();
                if (pc != null && pc.IsActiveAndEnabled) { nested = true; break; }
            }
            bool draw = !nested || c.OverrideSorting;
            if (draw != c.IsDrawRoot || c.IsGeometryRoot != !nested) changed = true;
            c.IsDrawRoot = draw;
            c.IsGeometryRoot = !nested;
        }
        if (!changed) return;
        _orderDirty = false;
        _drawRoots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsDrawRoot) { c.Items.Clear(); c.Targets.Clear(); if (!c.RectTransform.IsDestroyed) c.RectTransform.DrivenByCanvas = false; continue; }
            // stable insertion by sort order, then by when it was enabled
            int at = _drawRoots.Count;
            while (at > 0 && Before(c, _drawRoots[at - 1])) at--;
            _drawRoots.Insert(at, c);
        }
    }

    static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.EnableSequence < b.EnableSequence);

    // ---- the walk: rectangles, layout, draw and hit lists ----

    /// <summary>Brings every canvas up to date: sizes, layout, and what is drawn and hit, in order.</summary>
    public void Refresh()
    {
        UpdateDrawRoots();
        int w = Runtime.Renderer.Width, h = Runtime.Renderer.Height;
        // the screen first: layouts measure against it
        for (int i = 0; i < _drawRoots.Count; i++)
        {
            var c = _drawRoots[i];
            if (c.IsGeometryRoot && !c.IsDestroyed && c.IsActiveAndEnabled) c.FitScreen(w, h);
        }
        for (int pass = 0; pass < 4; pass++)
        {
            RebuildDirtyLayouts();
            for (int i = 0; i < _drawRoots.Count; i++)
            {
                var c = _drawRoots[i];
                c.Items.Clear();
                c.Targets.Clear();
                if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                var rt = c.RectTransform;
                rt.Resolve();
                Visit(c, c.Transform, rt, default, false, 1f, true, isRoot: true);
            }
            if (_dirtyLayouts.Count == 0) break;
        }
    }

    void RebuildDirtyLayouts()
    {
        if (_dirtyLayouts.Count == 0) return;
        _dirtyBatch.Clear();
        _dirtyBatch.AddRange(_dirtyLayouts);
        _dirtyLayouts.Clear();
        for (int i = 0; i < _dirtyBatch.Count; i++) _dirtyBatch[i].InDirtyLayoutList = false;
        for (int i = 0; i < _dirtyBatch.Count; i++)
        {
            var rt = _dirtyBatch[i];
            if (rt.IsDestroyed || !rt.GameObject.ActiveInHierarchy) continue;
            try { LayoutRebuilder.ForceRebuildLayoutImmediate(rt); }
            catch (Exception e) { Log.Exception(e, $"layout of '{rt.Name}'"); }
        }
        _dirtyBatch.Clear();
    }

    void Visit(Canvas canvas, Transform t, RectTransform? rt, Rect clip, bool hasClip, float alpha, bool raycast, bool isRoot)
    {
        bool pushed = false;
        if (rt != null)
        {
            rt.ScanComponents();
            if (!isRoot)
            {
                var nested = rt.Canvas;
                if (nested != null && nested.IsDrawRoot && nested.IsActiveAndEnabled) return; // drawn on its own
            }
            var g = rt.LayoutGroup;
            if (g != null && g.IsActiveAndEnabled && !rt.InDirtyLayoutList && g.NeedsRebuild()) LayoutRebuilder.MarkLayoutForRebuild(rt);
            var cg = rt.CanvasGroup;
            if (cg != null && cg.IsActiveAndEnabled)
            {
                alpha *= Math.Clamp(cg.Alpha, 0f, 1f);
                raycast &= cg.BlocksRaycasts;
            }
            var gr = rt.Graphic;
            if (gr != null && gr.IsActiveAndEnabled)
            {
                rt.UpdateGeometry();
                if (!hasClip || clip.Overlaps(rt.ScreenRectCached))
                {
                    canvas.Items.Add(new DrawItem { Kind = DrawKind.Graphic, Graphic = gr, Alpha = alpha, Clip = clip, HasClip = hasClip });
                    if (raycast && gr.RaycastTarget) canvas.Targets.Add(canvas.Items.Count - 1);
                }
            }
            var mask = rt.ClipMask;
            if (mask != null && mask.IsActiveAndEnabled)
            {
                rt.UpdateGeometry();
                var r = rt.ScreenRectCached;
                clip = hasClip ? Intersect(clip, r) : r;
                hasClip = true;
                pushed = true;
                canvas.Items.Add(new DrawItem { Kind = DrawKind.PushClip, Clip = clip, HasClip = true });
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var ct = t.GetChild(i);
            var go = ct.GameObject;
            if (!go.ActiveSelf) continue;
            var crt = RectOf(go);
            crt?.ResolveAgainst(rt, t);
            Visit(canvas, ct, crt, clip, hasClip, alpha, raycast, false);
        }
        if (pushed) canvas.Items.Add(new DrawItem { Kind = DrawKind.PopClip });
    }

    // as GetComponent<RectTransform>, without the generic type test that a walk of every element pays at each node
    static RectTransform? RectOf(GameObject go)
    {
        var cs = go.ComponentList;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is RectTransform r && !r.IsDestroyed) return r;
        return null;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // ---- drawing ----

    // What this frame draws. The topmost element that paints the whole screen opaquely hides everything before it
    // (lower canvases, earlier elements, the world): drawing starts there. Above that, the topmost large opaque panel
    // hides what lies under it: for a renderer that pays for hidden pixels, what comes before the panel is drawn in
    // the strips around it instead, once a strip (each pixel still gets the same draws in the same order).
    int _fromRoot, _fromItem, _panelRoot, _panelItem;
    bool _prepared, _covered, _panelled;
    Rect _panel;
    readonly Rect[] _strips = new Rect[4];

    /// <summary>Least share of the screen an opaque panel covers before what lies under it is left out.</summary>
    internal const float PanelShare = 0.2f;

    public override bool TakesWorld(IRenderer renderer)
    {
        PrepareDraw(renderer);
        return _covered || _panelled;
    }

    void PrepareDraw(IRenderer renderer)
    {
        Refresh();
        _prepared = true;
        _covered = _panelled = false;
        _fromRoot = _fromItem = 0;
        bool panels = renderer.PaysForHiddenPixels;
        float now = Runtime.Time.UnscaledTime;
        int w = renderer.Width, h = renderer.Height;
        for (int i = _drawRoots.Count - 1; i >= 0; i--)
        {
            var items = _drawRoots[i].Items;
            for (int k = items.Count - 1; k >= 0; k--)
            {
                var it = items[k];
                // an element under a clip has a clip pushed around it; one with none is outside every clip
                if (it.Kind != DrawKind.Graphic || it.HasClip) continue;
                var g = it.Graphic!;
                if (g.IsDestroyed) continue;
                if (g.HidesScreen(w, h, it.Alpha, now))
                {
                    _fromRoot = i;
                    _fromItem = k;
                    _covered = true;
                    return;
                }
                if (panels && !_panelled && g.OpaqueArea(it.Alpha, now, out var area) && area.Width * area.Height >= PanelShare * w * h)
                {
                    _panelled = true;
                    _panelRoot = i;
                    _panelItem = k;
                    _panel = area;
                }
            }
        }
    }

    public override void DrawUi(IRenderer renderer)
    {
        // the world is drawn between the two and changes nothing here
        if (!_prepared) PrepareDraw(renderer);
        _prepared = false;
        float now = Runtime.Time.UnscaledTime;
        if (!_panelled)
        {
            DrawRange(renderer, _fromRoot, _fromItem, _drawRoots.Count, 0, now);
            return;
        }
        int n = Strips(renderer.Width, renderer.Height);
        for (int s = 0; s < n; s++)
        {
            renderer.PushClip(_strips[s]);
            if (!_covered) Runtime.DrawWorld(renderer);
            DrawRange(renderer, _fromRoot, _fromItem, _panelRoot, _panelItem, now);
            renderer.PopClip();
        }
        DrawRange(renderer, _panelRoot, _panelItem, _drawRoots.Count, 0, now);
    }

    // the screen around the panel: above and below it the full width, beside it its height
    int Strips(int w, int h)
    {
        var p = _panel;
        int n = 0;
        if (p.Y > 0) _strips[n++] = new Rect(0, 0, w, p.Y);
        if (p.YMax < h) _strips[n++] = new Rect(0, p.YMax, w, h - p.YMax);
        if (p.X > 0) _strips[n++] = new Rect(0, p.Y, p.X, p.Height);
        if (p.XMax < w) _strips[n++] = new Rect(p.XMax, p.Y, w - p.XMax, p.Height);
        return n;
    }

    // the draw items from (fromRoot, fromItem) up to, not including, (toRoot, toItem)
    void DrawRange(IRenderer renderer, int fromRoot, int fromItem, int toRoot, int toItem, float now)
    {
        for (int i = fromRoot; i < _drawRoots.Count && i <= toRoot; i++)
        {
            var items = _drawRoots[i].Items;
            int end = i == toRoot ? toItem : items.Count;
            int depth = 0;
            for (int k = i == fromRoot ? fromItem : 0; k < end; k++)
            {
                var it = items[k];
                switch (it.Kind)
                {
                    case DrawKind.PushClip: renderer.PushClip(it.Clip); depth++; break;
                    case DrawKind.PopClip: renderer.PopClip(); depth--; break;
                    default:
                        var g = it.Graphic!;
                        if (g.IsDestroyed) break;
                        try { g.Draw(renderer, it.Alpha, now); }
                        catch (Exception e) { Log.Exception(e, $"drawing '{g.Name}'"); }
                        break;
                }
            }
            while (depth-- > 0) renderer.PopClip();
        }
    }

    // ---- hits ----

    /// <summary>The topmost pointer target under a screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        for (int i = _drawRoots.Count - 1; i >= 0; i--)
        {
            var c = _drawRoots[i];
            var items = c.Items;
            var targets = c.Targets;
            for (int k = targets.Count - 1; k >= 0; k--)
            {
                var it = items[targets[k]];
                if (it.HasClip && !it.Clip.Contains(screen)) continue;
                var g = it.Graphic!;
                if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                if (g.Raycast(screen)) return g.GameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// Presses the topmost close or back button (<see cref="Button.Cancels"/>) that a click at its centre would reach:
    /// one covered by a popup above it is left alone, so Escape only ever closes what is on top. Returns it, or null.
    /// </summary>
    public Button? PressTopmostCancel()
    {
        for (int i = _drawRoots.Count - 1; i >= 0; i--)
        {
            var c = _drawRoots[i];
            var items = c.Items;
            var targets = c.Targets;
            for (int k = targets.Count - 1; k >= 0; k--)
            {
                var it = items[targets[k]];
                var g = it.Graphic!;
                if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                var button = CancelButtonOf(g.GameObject);
                if (button == null || !button.CanClick) continue;
                var at = button.RectTransform.ScreenRect.Center;
                if (it.HasClip && !it.Clip.Contains(at)) continue;
                if (FindHandler<IPointerClickHandler>(Raycast(at)) != button.GameObject) continue;
                return button.Press() ? button : null;
            }
        }
        return null;
    }

    static Button? CancelButtonOf(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var cs = t.GameObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is Button b && b.IsActiveAndEnabled) return b.Cancels ? b : null;
        }
        return null;
    }

    /// <summary>Whether the pointer is over a pointer target of the interface this frame.</summary>
    public bool IsPointerOverUi(int pointerId = 0) => _pointers.TryGetValue(pointerId, out var s) && s.OverUi;

    /// <summary>Whether the pointer's current press (down to its release frame) started on the interface.</summary>
    public bool IsPointerConsumed(int pointerId = 0) => _pointers.TryGetValue(pointerId, out var s) && s.Consumed;

    // ---- the frame ----

    public override void BeginFrame()
    {
        Refresh();
        var input = Runtime.FindSystem<InputSystem>();
        if (input == null) return;
        RoutePointers(input);
        RouteKeyboard(input);
    }

    sealed class PointerState
    {
        public PointerState(int id) { Data = new PointerEventData(id); }
        public readonly PointerEventData Data;
        public readonly List<GameObject> Hovered = new();
        public bool OverUi, Consumed, SeenThisFrame;
    }

    PointerState State(int id)
    {
        if (_pointers.TryGetValue(id, out var s)) return s;
        s = new PointerState(id);
        _pointers[id] = s;
        _pointerList.Add(s);
        return s;
    }

    void RoutePointers(InputSystem input)
    {
        for (int i = 0; i < _pointerList.Count; i++) _pointerList[i].SeenThisFrame = false;
        float now = Runtime.Time.UnscaledTime;
        var pointers = input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            var s = State(p.Id);
            s.SeenThisFrame = true;
            var d = s.Data;
            d.ResetUsed();
            d.Delta = p.Delta;
            d.Position = p.Position;
            d.ScrollDelta = Vector2.Zero;
            var hit = Raycast(p.Position);
            d.PointerCurrentRaycast = hit;
            s.OverUi = hit != null;
            switch (p.Phase)
            {
                case PointerPhase.Down:
                    if (d.IsPressed) Release(s, hit); // a press we never saw end
                    HandleEnterExit(s, hit);
                    s.Consumed = hit != null;
                    Press(s, hit, now);
                    break;
                case PointerPhase.Held:
                    HandleEnterExit(s, hit);
                    if (d.IsPressed) Drag(s);
                    break;
                case PointerPhase.Up:
                    if (d.IsPressed && d.Delta != Vector2.Zero) Drag(s);
                    Release(s, hit);
                    HandleEnterExit(s, p.Id == 0 ? hit : null);
                    break;
            }
        }

        // the mouse hovers without a button held
        var mouse = State(0);
        if (!mouse.SeenThisFrame)
        {
            var d = mouse.Data;
            var pos = input.MousePosition;
            d.Delta = pos - d.Position;
            d.Position = pos;
            var hit = Raycast(pos);
            d.PointerCurrentRaycast = hit;
            mouse.OverUi = hit != null;
            mouse.Consumed = false;
            HandleEnterExit(mouse, hit);
            mouse.SeenThisFrame = true;
        }
        float wheel = input.MouseWheel;
        if (wheel != 0 && mouse.Data.PointerCurrentRaycast != null)
        {
            mouse.Data.ScrollDelta = new Vector2(0, wheel);
            ExecuteUp<IScrollHandler>(mouse.Data.PointerCurrentRaycast, mouse.Data, static (h, e) => h.OnScroll(e));
        }

        for (int i = 0; i < _pointerList.Count; i++)
        {
            var s = _pointerList[i];
            if (s.SeenThisFrame) continue;
            // a touch that is gone: nothing of it remains
            if (s.Data.IsPressed) Release(s, null);
            s.OverUi = false;
            s.Consumed = false;
            HandleEnterExit(s, null);
        }
    }

    void Press(PointerState s, GameObject? hit, float now)
    {
        var d = s.Data;
        d.IsPressed = true;
        d.EligibleForClick = true;
        d.Dragging = false;
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;
        d.RawPointerPress = hit;

        // pressing anywhere but the focused control takes the focus away
        if (_selected != null && (hit == null || !IsSelfOrAncestor(_selected.GameObject, hit))) SetSelected(null);

        var pressed = ExecuteUp<IPointerDownHandler>(hit, d, static (h, e) => h.OnPointerDown(e)) ?? FindHandler<IPointerClickHandler>(hit);
        if (pressed != null && pressed == d.LastPress && now - d.ClickTime < DoubleClickSeconds) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.LastPress = pressed;
        d.PointerPress = pressed;
        d.PointerDrag = FindHandler<IDragHandler>(hit);
        if (d.PointerDrag != null) Execute<IInitializePotentialDragHandler>(d.PointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    void Drag(PointerState s)
    {
        var d = s.Data;
        if (d.PointerDrag == null || d.PointerDrag.IsDestroyed) return;
        if (!d.Dragging)
        {
            float threshold = d.UseDragThreshold ? DragThreshold : 0f;
            bool moved = d.Delta != Vector2.Zero;
            if (!moved || (d.Position - d.PressPosition).LengthSquared() < threshold * threshold) return;
            Execute<IBeginDragHandler>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e));
            d.Dragging = true;
        }
        if (d.PointerPress != null && d.PointerPress != d.PointerDrag)
        {
            // a drag takes over the press: the control under it is released without a click
            Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        if (d.Delta != Vector2.Zero && d.PointerDrag != null) Execute<IDragHandler>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    void Release(PointerState s, GameObject? hit)
    {
        var d = s.Data;
        var press = d.PointerPress;
        if (press != null) Execute<IPointerUpHandler>(press, d, static (h, e) => h.OnPointerUp(e));
        var clickHandler = FindHandler<IPointerClickHandler>(hit);
        if (press != null && press == clickHandler && d.EligibleForClick && !press.IsDestroyed)
            Execute<IPointerClickHandler>(press, d, static (h, e) => h.OnPointerClick(e));
        else if (d.Dragging && hit != null)
            ExecuteUp<IDropHandler>(hit, d, static (h, e) => h.OnDrop(e));
        if (d.Dragging && d.PointerDrag != null) Execute<IEndDragHandler>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
        d.IsPressed = false;
        d.Dragging = false;
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
    }

    // enter and exit go to every object between the old and the new target and their closest common ancestor
    void HandleEnterExit(PointerState s, GameObject? target)
    {
        var d = s.Data;
        var hovered = s.Hovered;
        if (target != null && target == d.PointerEnter && !target.IsDestroyed) return;
        _chain.Clear();
        for (var t = target?.Transform; t != null; t = t.Parent) _chain.Add(t.GameObject);
        int common = -1; // index in the new chain of the first object already hovered
        for (int i = 0; i < _chain.Count && common < 0; i++)
            if (hovered.Contains(_chain[i])) common = i;
        var commonObject = common >= 0 ? _chain[common] : null;
        for (int i = 0; i < hovered.Count; i++)
        {
            var o = hovered[i];
            if (o == commonObject) break;
            if (!o.IsDestroyed) Execute<IPointerExitHandler>(o, d, static (h, e) => h.OnPointerExit(e));
        }
        d.PointerEnter = target;
        int enterCount = common >= 0 ? common : _chain.Count;
        for (int i = 0; i < enterCount; i++)
        {
            var o = _chain[i];
            if (!o.IsDestroyed) Execute<IPointerEnterHandler>(o, d, static (h, e) => h.OnPointerEnter(e));
        }
        hovered.Clear();
        hovered.AddRange(_chain);
    }

    static bool IsSelfOrAncestor(GameObject ancestor, GameObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.GameObject == ancestor) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="start"/> up the hierarchy with an enabled handler of the kind.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.IsDestroyed) return null;
            var cs = go.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is T && cs[i].IsActiveAndEnabled) return go;
        }
        return null;
    }

    static GameObject? ExecuteUp<T>(GameObject? start, PointerEventData e, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var go = FindHandler<T>(start);
        if (go != null) Execute(go, e, call);
        return go;
    }

    /// <summary>Sends the event to every enabled handler of the kind on the object.</summary>
    static void Execute<T>(GameObject go, PointerEventData e, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var cs = go.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not T h || !cs[i].IsActiveAndEnabled) continue;
            try { call(h, e); }
            catch (Exception ex) { Log.Exception(ex, $"{typeof(T).Name} on '{go.Name}'"); }
        }
    }

    // ---- keyboard focus ----

    /// <summary>Moves the keyboard focus; the control that loses it ends its edit. Cancelling puts a field's text back first.</summary>
    public void SetSelected(Selectable? s, bool cancelEdit = false)
    {
        if (s != null && (s.IsDestroyed || !s.IsActiveAndEnabled)) s = null;
        if (s == _selected) return;
        var old = _selected;
        _selected = s;
        if (old != null && !old.IsDestroyed)
        {
            if (cancelEdit && old is InputField f) f.CancelEdit();
            try { old.OnDeselect(); } catch (Exception e) { Log.Exception(e, "deselect"); }
        }
        if (s != null)
        {
            try { s.OnSelect(); } catch (Exception e) { Log.Exception(e, "select"); }
        }
    }

    void RouteKeyboard(InputSystem input)
    {
        var s = _selected;
        // a field being edited takes Escape to put its text back
        if (input.GetKeyDown(Key.Escape) && s is not InputField { IsActiveAndEnabled: true }) PressTopmostCancel();
        if (s == null) return;
        if (s.IsDestroyed || !s.IsActiveAndEnabled) { _selected = null; return; }
        if (s is InputField f) f.ProcessKeyboard(input, Runtime.Time.UnscaledTime);
    }
}
