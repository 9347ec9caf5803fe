using Inkblade.Engine;

namespace Battle;

public enum PopupName
{
    NONE = 0, SETTING = 1, SHOP = 2, DAILYREWARD = 3, MISTERYCARD = 4, TUTORIAL = 5, REWARD = 6, NOTENOUGHCOIN = 7,
    MISSIONS = 8, RANKING = 9, FINDING = 10, SCORETABLE = 11, FINDSINGLE = 12, EVENTS = 13, TUTORIAL_UI = 14,
}

/// <summary>
/// Base of every game popup. Showing and hiding is only the active flag; every hide reports to the manager so
/// the next queued popup comes back.
/// </summary>
public class Popup : Component
{
    public PopupName popupName;
    protected PopupManager? popupManager;
    public bool isActive;

    public virtual void Initialize(PopupManager popupManager) => this.popupManager = popupManager;

    public virtual void Show()
    {
        isActive = true;
        GameObject.SetActive(true);
    }

    public virtual void Hide()
    {
        isActive = false;
        GameObject.SetActive(false);
        // a popup nobody initialised has no queue to report to
        popupManager?.OnHidePopup(this);
    }
}

/// <summary>
/// The game's popups, named by <see cref="PopupName"/>. Every shown popup is recorded in a queue; a hide drops the
/// earliest entry and shows the one after it again.
/// </summary>
public class PopupManager : Singleton<PopupManager>
{
    /// <summary>Designer order: name and type look-ups take the first match.</summary>
    public Popup[] popups = Array.Empty<Popup>();
    public PopupName current = PopupName.NONE;
    // made here too, so a popup shown before Initialize is queued rather than lost
    Queue<Popup> popupQueue = new();

    /// <summary>Entries of the queue, earliest first.</summary>
    public int QueueCount => popupQueue.Count;
    public Popup? QueueHead => popupQueue.Count > 0 ? popupQueue.Peek() : null;
    public Popup[] QueueSnapshot() => popupQueue.ToArray();

    public void Initialize()
    {
        popupQueue = new Queue<Popup>();
        var list = popups;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] == null || list[i].IsDestroyed) continue;
            list[i].Initialize(this);
        }
    }

    public Popup? ShowPopup(PopupName popupName)
    {
        var popup = GetPopup(popupName);
        if (popup == null)
        {
            Log.Error("Not Found that popup shit :" + popupName);
            return null;
        }
        current = popupName;
        popupQueue.Enqueue(popup);
        popup.Show();
        return popup;
    }

    /// <summary>Called by every popup's hide, after the popup is already inactive.</summary>
    public void OnHidePopup()
    {
        if (popupQueue.Count > 0) popupQueue.Dequeue();
        if (popupQueue.Count > 0) popupQueue.Peek().Show();
        current = PopupName.NONE;
    }

    /// <summary>
    /// Called by a popup's hide: its own entry leaves the queue (not whichever is first), and the new head shows again
    /// when the hidden popup was the head.
    /// </summary>
    public void OnHidePopup(Popup popup)
    {
        bool wasHead = popupQueue.Count > 0 && ReferenceEquals(popupQueue.Peek(), popup);
        if (popupQueue.Count > 0 && Contains(popup))
        {
            var rest = new Queue<Popup>(popupQueue.Count);
            bool removed = false;
            foreach (var p in popupQueue)
            {
                if (!removed && ReferenceEquals(p, popup)) { removed = true; continue; }
                rest.Enqueue(p);
            }
            popupQueue = rest;
        }
        if (wasHead && popupQueue.Count > 0) popupQueue.Peek().Show();
        current = PopupName.NONE;
    }

    bool Contains(Popup popup)
    {
        foreach (var p in popupQueue) if (ReferenceEquals(p, popup)) return true;
        return false;
    }

    public Popup? GetPopup(PopupName popupName)
    {
        var list = popups;
        for (int i = 0; i < list.Length; i++)
            if (list[i] != null && !list[i].IsDestroyed && list[i].popupName == popupName) return list[i];
        return null;
    }

    public T? GetPopup<T>() where T : class
    {
        var list = popups;
        for (int i = 0; i < list.Length; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        Log.Error("Popup Doesn't Exist");
        return null;
    }

    public bool isPopupActive(PopupName popupName) => GetPopup(popupName)?.isActive ?? false;

    /// <summary>Fills <see cref="popups"/> from the manager's object down, inactive ones included, in hierarchy order.</summary>
    public void FindAll() => popups = GameObject.GetComponentsInChildren<Popup>(includeInactive: true).ToArray();
}
