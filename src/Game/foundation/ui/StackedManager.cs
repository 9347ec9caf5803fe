using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace GamePlugins;

/// <summary>
/// What the stacked popup and screen managers share: the one manager of a game (the latest made), its canvas's sort
/// order, the templates its entries are made from and the cache its hidden entries wait in.
/// </summary>
public abstract class StackedManager<TSelf, TEntry> : Component
    where TSelf : StackedManager<TSelf, TEntry>
    where TEntry : StackedEntry<TEntry>
{
    sealed class Slot { public TSelf? instance; }

    public Canvas? canvas;
    public Transform parent = null!;
    public List<TemplateRef> prefabs = new();
    public int defaultSortingOrder;

    /// <summary>The slot of the current game's manager.</summary>
    protected static ref TSelf? Recorded => ref Runtime.Current.Local<Slot>().instance;

    /// <summary>The current manager or none; never makes one.</summary>
    public static TSelf? CheckInstance => FirstInstance.Live(Recorded);

    /// <summary>The entries shown, the top one last pushed.</summary>
    protected abstract Stack<TEntry> Entries { get; }

    protected override void Awake()
    {
        Recorded = (TSelf)this;
        defaultSortingOrder = SortingOrder;
    }

    protected override void OnDestroy() => FirstInstance.Release(ref Runtime.Local<Slot>().instance, (TSelf)this);

    /// <summary>The canvas sort order.</summary>
    public int SortingOrder
    {
        get => canvas?.SortOrder ?? 0;
        set { if (canvas != null) canvas.SortOrder = value; }
    }

    public bool CheckStack(Type type) => Entries.Count > 0 && Entries.Peek().GetType() == type;

    public void SetSortingOrder(int order) => SortingOrder = order;

    public void ResetOrder() => SortingOrder = defaultSortingOrder;

    public bool IsOfType<T>(object? value) => value is T;

    public bool Contains<T>()
    {
        for (int i = 0; i < prefabs.Count; i++)
            if (prefabs[i].Is<T>()) return true;
        return false;
    }

    /// <summary>A new copy of the first template that is a T, as the last child of <see cref="parent"/>, in its place.</summary>
    protected T? CreateEntry<T>() where T : TEntry
    {
        var entry = StackOrder.CreateFirst<T>(prefabs, parent);
        if (entry != null) entry.mSortOrder = entry.Transform.GetSiblingIndex();
        return entry;
    }

    /// <summary>Makes a copy of the resource template named "[" + name + "]", kept for the whole run.</summary>
    public static T? LoadResource<T>(string name) where T : Component
    {
        var go = Runtime.Current.Templates.Instantiate(name);
        if (go == null) return null;
        go.Name = "[" + name + "]";
        go.DontDestroyOnLoad();
        go.SetActive(true);
        var c = go.GetComponent<T>();
        if (c == null) Log.Error("template '" + name + "' carries no " + typeof(T).Name);
        return c;
    }
}

/// <summary>
/// What a stacked popup and a stacked screen share: their show and hide clips, their place in the stack, and the
/// cache or destruction once they are done.
/// </summary>
public abstract class StackedEntry<TEntry> : Component where TEntry : StackedEntry<TEntry>
{
    public UiClip? showAnimationClip;
    public UiClip? hideAnimationClip;
    public bool isCache;
    public int mSortOrder;
    public Stack<TEntry>? refStacks;
    public Action? showCompletedCallback;
    public Action? hideCompletedCallback;

    /// <summary>The player of the show and hide clips.</summary>
    protected abstract ClipPlayer? Clips { get; }

    /// <summary>"popup" or "Screen", as the log lines name them.</summary>
    protected abstract string Kind { get; }

    /// <summary>The current manager's cache; none without a manager.</summary>
    protected abstract List<TEntry>? ManagerCache { get; }

    /// <summary>Gives the clip player both clips when the entry has both.</summary>
    protected void AddClips()
    {
        var clips = Clips;
        if (clips != null && showAnimationClip != null && hideAnimationClip != null)
        {
            clips.AddClip(showAnimationClip);
            clips.AddClip(hideAnimationClip);
        }
    }

    /// <summary>Just above the top entry of <paramref name="stack"/>, unless that one keeps no place.</summary>
    protected void SortAboveTop(Stack<TEntry> stack)
    {
        if (stack.Count > 0)
        {
            int o = stack.Peek().mSortOrder;
            if (o != -2) ChangeSortOrder(o + 1);
        }
    }

    /// <summary>Hidden into the manager's cache when the entry is cached, otherwise destroyed (unless already off).</summary>
    protected void CacheOrDestroy(List<TEntry>? cache)
    {
        if (isCache)
        {
            GameObject.SetActive(false);
            if (cache != null)
            {
                if (cache.Contains((TEntry)this)) Log.Info("dodar: " + Kind + " Destroy " + Name + ", cache follow err");
                else cache.Add((TEntry)this);
            }
        }
        else if (GameObject.ActiveSelf) GameObject.DestroyImmediate(GameObject);
    }

    /// <summary>Lifts the entry whose order is <paramref name="order"/> to the top; the others close ranks under it.</summary>
    public void MoveElementToTopStack(Stack<TEntry> stack, int order)
    {
        Log.Info("dodar: " + Kind + " MoveElementToTopStack " + Name + ", order=" + order);
        StackOrder.MoveToTop(stack, order, static e => e.mSortOrder, static (e, o) => e.ChangeSortOrder(o));
    }

    public void ChangeSortOrder(int newSortOrder)
    {
        if (newSortOrder == -1) return;
        Transform.SetSiblingIndex(newSortOrder);
        mSortOrder = newSortOrder;
    }

    public int SortOrder() => mSortOrder;

    public void checkListCache() => ManagerCache?.Remove((TEntry)this);

    /// <summary>Length of the clip of that name in the clip player; 0 without either.</summary>
    public float GetAnimationClipDuration(UiClip? clip) =>
        Clips != null && clip != null ? Clips.GetClipLength(clip.Name) : 0f;
}

/// <summary>What both stacks share: making an entry from its template, taking one out, moving one to the top.</summary>
static class StackOrder
{
    /// <summary>A new copy of the first template that is a T, as the last child of <paramref name="parent"/>.</summary>
    public static T? CreateFirst<T>(List<TemplateRef> prefabs, Transform parent) where T : Component
    {
        for (int i = 0; i < prefabs.Count; i++)
        {
            if (!prefabs[i].Is<T>()) continue;
            return prefabs[i].Create<T>(parent);
        }
        return null;
    }

    public static void Remove<T>(Stack<T> stack, T item) where T : class
    {
        if (!stack.Contains(item)) return;
        var above = new Stack<T>();
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            if (ReferenceEquals(p, item)) break;
            above.Push(p);
        }
        while (above.Count > 0) stack.Push(above.Pop());
    }

    public static void MoveToTop<T>(Stack<T> stack, int order, Func<T, int> getOrder, Action<T, int> setOrder) where T : class
    {
        T? moved = null;
        var others = new Stack<T>();
        int index = -1;
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            if (getOrder(p) == order)
            {
                // with two entries of this order only the lower one is kept
                moved = p;
                continue;
            }
            others.Push(p);
            index = getOrder(p);
        }
        while (others.Count > 0)
        {
            var p = others.Pop();
            if (index != -1) setOrder(p, index);
            stack.Push(p);
            index++;
        }
        if (moved != null)
        {
            if (index != -1) setOrder(moved, index);
            stack.Push(moved);
        }
    }
}
