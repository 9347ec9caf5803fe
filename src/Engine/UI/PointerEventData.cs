using System.Numerics;

namespace Inkblade.Engine.UI;

/// <summary>
/// What a handler learns about one pointer (the mouse is pointer 0, touches have their own ids).
/// One object per pointer is reused frame after frame: read it inside the handler, do not keep it.
/// Positions are screen pixels, y down, like <see cref="InputSystem"/>.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) { PointerId = pointerId; }

    public int PointerId { get; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame, screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Mouse wheel notches this frame (positive: away from the user), for scroll handlers.</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The topmost raycast target under the pointer this frame, or null.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The object that received the enter event and has not had its exit yet.</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (down handler, else click handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The raycast target that was hit by the press, handler or not.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>Clear to let a drag start at once (sliders); set by the potential-drag handler.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Presses in quick succession on the same object (2 for a double click).</summary>
    public int ClickCount { get; internal set; }
    internal GameObject? LastPress;
    public float ClickTime { get; internal set; }
    /// <summary>A handler may mark the event used; the system itself does not look at it.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll,
    InitializePotentialDrag, BeginDrag, EndDrag,
}

/// <summary>
/// Relays pointer events to listeners wired by data (the move pad's zones, for instance). Like any drag handler it
/// also takes drags for the objects beneath it in the hierarchy.
/// </summary>
public sealed class EventTrigger : UiBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IDragHandler, IDropHandler, IScrollHandler, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventId;
        public readonly UiEvent<PointerEventData> Callback = new();
    }

    public List<Entry> Triggers { get; } = new();

    /// <summary>Adds to the first entry of that kind, making the entry when there is none.</summary>
    public void AddListener(EventTriggerType type, Action<PointerEventData> listener)
    {
        for (int i = 0; i < Triggers.Count; i++)
            if (Triggers[i].EventId == type) { Triggers[i].Callback.AddListener(listener); return; }
        var e = new Entry { EventId = type };
        e.Callback.AddListener(listener);
        Triggers.Add(e);
    }

    void Raise(EventTriggerType type, PointerEventData data)
    {
        for (int i = 0; i < Triggers.Count; i++)
            if (Triggers[i].EventId == type) Triggers[i].Callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData e) => Raise(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Raise(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Raise(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Raise(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Raise(EventTriggerType.PointerClick, e);
    public void OnDrag(PointerEventData e) => Raise(EventTriggerType.Drag, e);
    public void OnDrop(PointerEventData e) => Raise(EventTriggerType.Drop, e);
    public void OnScroll(PointerEventData e) => Raise(EventTriggerType.Scroll, e);
    public void OnInitializePotentialDrag(PointerEventData e) => Raise(EventTriggerType.InitializePotentialDrag, e);
    public void OnBeginDrag(PointerEventData e) => Raise(EventTriggerType.BeginDrag, e);
    public void OnEndDrag(PointerEventData e) => Raise(EventTriggerType.EndDrag, e);
}
