using System.Numerics;

namespace Inkblade.Engine.UI;

public enum SelectionTransition { None, ColorTint }

/// <summary>Tints of a control's states, multiplied over its graphic's own colour.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;
    public float ColorMultiplier;
    /// <summary>Real seconds a tint takes to change.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.92f, 0.92f, 0.92f),
        Pressed = new Color(0.75f, 0.75f, 0.75f),
        Selected = new Color(0.96f, 0.96f, 0.96f),
        Disabled = new Color(0.72f, 0.72f, 0.72f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the controls: interactable or not (also switched off by a <see cref="CanvasGroup"/> above), and a tint of
/// its target graphic for normal, hovered, pressed, selected and disabled.
/// </summary>
public class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    ColorBlock _colors = ColorBlock.Default;
    Graphic? _target;
    bool _targetSet;
    protected bool IsHovered, IsPressedDown, IsSelected;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) IsPressedDown = false;
            UpdateVisual(false);
        }
    }

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;

    public ColorBlock Colors { get => _colors; set { _colors = value; UpdateVisual(true); } }

    /// <summary>The graphic that is tinted; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!_targetSet && (_target == null || _target.IsDestroyed)) _target = GetComponent<Graphic>();
            return _target;
        }
        set { _target = value; _targetSet = true; UpdateVisual(true); }
    }

    /// <summary>Whether pressing it gives it the keyboard (text fields do).</summary>
    protected virtual bool TakesFocus => false;

    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.Interactable) return false;
        }
        return true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisual(true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        IsHovered = IsPressedDown = false;
        if (IsSelected && !IsDestroyed) Ui.SetSelected(null);
        IsSelected = false;
        if (_target != null && !_target.IsDestroyed && Transition == SelectionTransition.ColorTint) _target.CrossFadeColor(Color.White, 0);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressedDown = true;
        if (TakesFocus) Ui.SetSelected(this);
        UpdateVisual(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressedDown = false;
        UpdateVisual(false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { IsHovered = true; UpdateVisual(false); }
    public virtual void OnPointerExit(PointerEventData e) { IsHovered = false; UpdateVisual(false); }
    public virtual void OnSelect() { IsSelected = true; UpdateVisual(false); }
    public virtual void OnDeselect() { IsSelected = false; UpdateVisual(false); }

    /// <summary>Takes the keyboard focus (or gives it up with null on the system).</summary>
    public void Select() { if (IsActiveAndEnabled && IsInteractable()) Ui.SetSelected(this); }

    protected void UpdateVisual(bool instant)
    {
        if (Transition != SelectionTransition.ColorTint || IsDestroyed) return;
        var g = TargetGraphic;
        if (g == null) return;
        Color c;
        if (!IsInteractable()) c = _colors.Disabled;
        else if (IsPressedDown) c = _colors.Pressed;
        else if (IsHovered) c = _colors.Highlighted;
        else if (IsSelected) c = _colors.Selected;
        else c = _colors.Normal;
        c = new Color(c.R * _colors.ColorMultiplier, c.G * _colors.ColorMultiplier, c.B * _colors.ColorMultiplier, c.A);
        g.CrossFadeColor(c, instant || !IsActiveAndEnabled ? 0 : _colors.FadeDuration);
    }
}

/// <summary>
/// A push button. <see cref="OnClick"/> is raised when a press is released over the same button; <see cref="OnPress"/>
/// and <see cref="OnRelease"/> when the pointer goes down and up on it. A button whose graphic is switched off, or that is
/// not interactable, takes no clicks.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();
    public UiEvent OnPress { get; } = new();
    public UiEvent OnRelease { get; } = new();

    bool? _cancels;
    /// <summary>
    /// Whether Escape presses this button when it is the topmost one uncovered (a popup's close or back). Buttons
    /// named "Close" or "Back" are, unless set otherwise.
    /// </summary>
    public bool Cancels
    {
        get => _cancels ?? Name is "Close" or "Back";
        set => _cancels = value;
    }

    /// <summary>A click from elsewhere than a pointer (a key): what a click on it does, when it could be clicked.</summary>
    public bool Press()
    {
        if (!CanClick) return false;
        OnClick.Invoke();
        return true;
    }

    public bool CanClick
    {
        get
        {
            if (!IsActiveAndEnabled || !IsInteractable()) return false;
            var g = TargetGraphic;
            return g == null || g.IsActiveAndEnabled;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (CanClick) OnPress.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        bool wasDown = IsPressedDown;
        base.OnPointerUp(e);
        if (wasDown) OnRelease.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (CanClick) OnClick.Invoke();
    }
}

/// <summary>An on/off switch; its <see cref="Checkmark"/> shows while on. In a <see cref="ToggleGroup"/> one is on at a time.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;

    public Graphic? Checkmark { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Remove(this);
            _group = value;
            if (value != null) { value.Add(this); if (_isOn) value.NotifyOn(this); }
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowCheckmark(); return; }
        if (!value && _group != null && !_group.AllowSwitchOff && _group.ActiveToggle == this) return;
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        ShowCheckmark();
        if (notify) OnValueChanged.Invoke(value);
    }

    // the group switches the others off when one comes on; its own rule against all-off does not apply
    internal void TurnOffForGroup()
    {
        if (!_isOn) return;
        _isOn = false;
        ShowCheckmark();
        OnValueChanged.Invoke(false);
    }

    void ShowCheckmark()
    {
        if (Checkmark != null && !Checkmark.IsDestroyed) Checkmark.Enabled = _isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowCheckmark();
    }

    protected override void OnDestroy()
    {
        _group?.Remove(this);
        base.OnDestroy();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var g = TargetGraphic;
        if (g != null && !g.IsActiveAndEnabled) return;
        IsOn = !_isOn;
    }
}

public sealed class ToggleGroup : UiBehaviour
{
    readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in _toggles) if (t.IsOn) return t;
            return null;
        }
    }

    internal void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i] != on) _toggles[i].TurnOffForGroup();
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging along the slider.
/// The fill rectangle stretches from the start to the value; the handle sits at the value.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    float _min, _max = 1, _value;
    bool _whole;
    RectTransform? _fill, _handle;

    public UiEvent<float> OnValueChanged { get; } = new();
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

    public float MinValue { get => _min; set { _min = value; Set(_value, false); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, false); UpdateVisuals(); } }

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-9f ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fill != null && !_fill.IsDestroyed)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            if (Reversed) { if (axis == 0) amin.X = 1 - n; else amin.Y = 1 - n; }
            else { if (axis == 0) amax.X = n; else amax.Y = n; }
            _fill.AnchorMin = amin;
            _fill.AnchorMax = amax;
        }
        if (_handle != null && !_handle.IsDestroyed)
        {
            float at = Reversed ? 1 - n : n;
            _handle.AnchorMin = axis == 0 ? new Vector2(at, 0) : new Vector2(0, at);
            _handle.AnchorMax = axis == 0 ? new Vector2(at, 1) : new Vector2(1, at);
        }
    }

    // the area the pointer is measured in: the handle's track, else the fill's, else the slider
    RectTransform TrackRect()
    {
        var p = _handle?.Transform.Parent ?? _fill?.Transform.Parent;
        return p?.GameObject.GetComponent<RectTransform>() ?? RectTransform;
    }

    void UpdateFromPointer(PointerEventData e)
    {
        var track = TrackRect();
        if (!track.ScreenToLocal(e.Position, out var p)) return;
        var r = track.Rect;
        float t = Axis == 0 ? (r.Width <= 0 ? 0 : (p.X - r.X) / r.Width) : (r.Height <= 0 ? 0 : (p.Y - r.Y) / r.Height);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable() && IsActiveAndEnabled) UpdateFromPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable() && IsActiveAndEnabled) UpdateFromPointer(e);
    }
}
