/*
 * Keeps the live objects of one Runtime and fixes when their Start, frame callbacks and
 * destruction happen. Runtime.Tick drives it: pending starts run before callbacks,
 * CallbackLists.Run makes each callback pass, and FlushDestroys comes near the end of the frame.
 * Scene and CallbackLists share one scheme: an entry's index is stored, removal writes null in its
 * slot, and a later compaction closes the gaps and rewrites the indexes. Loops by index thus stay
 * valid while callbacks add or remove entries. Nothing here locks, so calls must not overlap
 * across threads.
 */
namespace Inkblade.Engine;

/// <summary>The one scene: every live object, the callback lists, pending starts and deferred destroys.</summary>
public sealed class Scene
{
    /// <summary>
    /// In registration order, with null where an object was unregistered; every reader must skip
    /// the nulls.
    /// </summary>
    readonly List<GameObject?> _objects = new();
    readonly Dictionary<GameObject, int> _objectIndex = new();
    readonly List<GameObject> _roots = new();
    readonly List<Component> _pendingStart = new();
    readonly List<Component> _startBatch = new();
    /// <summary>
    /// The time is game time; negative infinity marks an entry due at the next flush.
    /// </summary>
    readonly List<(EngineObject obj, float at)> _destroyQueue = new();
    int _nullCount;

    internal Scene(Runtime runtime) { Runtime = runtime; Callbacks = new CallbackLists(); }

    public Runtime Runtime { get; }
    internal CallbackLists Callbacks { get; }
    /// <summary>Bumped by every transform change in the scene, so caches (physics) can skip a check when nothing moved.</summary>
    internal int TransformEpoch;
    /// <summary>Bumped whenever an object changes layer (queries that split the world by layer look again).</summary>
    internal int LayerEpoch;
    /// <summary>
    /// Counted from the dictionary because _objects also holds empty slots.
    /// </summary>
    public int ObjectCount => _objectIndex.Count;
    public IReadOnlyList<GameObject> Roots => _roots;

    internal void Register(GameObject go)
    {
        // The index is taken before the Add, so it equals the slot the object is about to get.
        _objectIndex[go] = _objects.Count;
        _objects.Add(go);
        _roots.Add(go);
    }

    internal void Unregister(GameObject go)
    {
        if (_objectIndex.Remove(go, out int i))
        {
            // Removing the slot would shift later objects and make their stored indexes wrong.
            _objects[i] = null;
            _nullCount++;
        }
        _roots.Remove(go);
    }

    internal void OnParentChanged(GameObject go)
    {
        // Reads the parent as it is now, so call this after the change. A repeated call changes
        // nothing.
        bool isRoot = go.Transform.Parent == null;
        int idx = _roots.IndexOf(go);
        if (isRoot && idx < 0) _roots.Add(go);
        else if (!isRoot && idx >= 0) _roots.RemoveAt(idx);
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    /// <summary>First object with the name, active ones only (as a named message target is looked up).</summary>
    public GameObject? Find(string name)
    {
        // With duplicate names the earliest registered active object wins. The scan is linear, so
        // cost grows with the scene.
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o != null && o.Name == name && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public GameObject? FindIncludingInactive(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o != null && o.Name == name) return o;
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o == null || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var cs = o.Components;
            for (int j = 0; j < cs.Count; j++)
            {
                if (cs[j] is T t && !cs[j].IsDestroyed && (includeInactive || cs[j].Enabled)) return t;
            }
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o == null || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var cs = o.Components;
            // Unlike FindObjectOfType, this also returns disabled components, so Runtime.Broadcast
            // checks each one itself. Results are appended; the caller clears the list.
            for (int j = 0; j < cs.Count; j++)
                if (cs[j] is T t && !cs[j].IsDestroyed) results.Add(t);
        }
    }

    // ---- start ----

    internal void QueueStart(Component c)
    {
        // Marked started at once, because CallbackLists.Run skips a component until Started is
        // set.
        if ((c.Mask & CallbackMask.Start) == 0) { c.Started = true; return; }
        _pendingStart.Add(c);
    }

    /// <summary>Runs Start for every component enabled since the last pass (also those enabled by a Start).</summary>
    internal void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            // Moved to a second list so that a Start may queue more components without changing
            // the list being walked; the outer loop then takes those.
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                // A component queued twice starts once. One disabled by now is dropped and must be
                // queued again to start.
                if (c.Started || c.IsDestroyed || !c.EffectiveEnabled) continue;
                // Set before the call, so a Start that throws is logged and not retried.
                c.Started = true;
                try { c.CallStart(); } catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.Start on '{c.Name}'"); }
            }
            _startBatch.Clear();
        }
    }

    // ---- destroy ----

    internal void DestroyDeferred(EngineObject obj, float delay)
    {
        // At game time 10 a delay of 0.5 falls due at the first flush at 10.5 or later; with the
        // time scale at 0 it waits.
        _destroyQueue.Add((obj, delay <= 0 ? float.NegativeInfinity : Runtime.Time.Time + delay));
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject g: g.DestroyTree(); break;
            case Component c: c.DestroySelf(detach: true); break;
        }
    }

    internal void FlushDestroys()
    {
        if (_destroyQueue.Count > 0)
        {
            float now = Runtime.Time.Time;
            // Count is read anew each round, so an undelayed destroy queued by another destroy
            // still runs in this flush.
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                var (obj, at) = _destroyQueue[i];
                if (at > now && !obj.IsDestroyed) continue;
                // Removed before destroying, so the entry is gone whatever the destroy does.
                // Stepping i back makes the loop visit the entry that slid into this slot.
                _destroyQueue.RemoveAt(i--);
                if (!obj.IsDestroyed) DestroyNow(obj);
            }
        }
        // Both limits must be passed: 100 slots need 65 nulls, 400 slots need 101.
        if (_nullCount > 64 && _nullCount > _objects.Count / 4) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _objects.Count; r++)
        {
            var o = _objects[r];
            if (o == null) continue;
            // w never passes r, so no unread slot is overwritten: [A, null, B] becomes [A, B] and
            // B's index goes from 2 to 1.
            _objects[w] = o;
            _objectIndex[o] = w;
            w++;
        }
        _objects.RemoveRange(w, _objects.Count - w);
        _nullCount = 0;
    }

    /// <summary>Destroys every object (end of a run, or a test's clean slate).</summary>
    internal void DestroyAll()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            // Destroying one tree may shorten _roots by more than one, so i can lie past its end.
            if (i < _roots.Count) _roots[i].DestroyTree();
        }
        _destroyQueue.Clear();
    }
}

/// <summary>Per-callback lists of enabled components. Removal during iteration leaves a hole filled in afterwards.</summary>
internal sealed class CallbackLists
{
    /// <summary>
    /// These index _lists, _holes and each component's ListIndex alike, where -1 means not listed.
    /// </summary>
    internal const int Update = 0, Fixed = 1, Late = 2, Gui = 3;
    readonly List<Component?>[] _lists = { new(), new(), new(), new() };
    readonly bool[] _holes = new bool[4];
    /// <summary>
    /// A depth, not a flag: a Run nested in another must not compact the lists the outer one is
    /// walking.
    /// </summary>
    int _iterating;

    public void Add(Component c)
    {
        var m = c.Mask;
        if ((m & CallbackMask.Update) != 0) AddTo(Update, c);
        if ((m & CallbackMask.FixedUpdate) != 0) AddTo(Fixed, c);
        if ((m & CallbackMask.LateUpdate) != 0) AddTo(Late, c);
        if ((m & CallbackMask.OnGUI) != 0) AddTo(Gui, c);
    }

    void AddTo(int list, Component c)
    {
        // Already listed, so adding twice does not call it twice a pass.
        if (c.ListIndex[list] >= 0) return;
        c.ListIndex[list] = _lists[list].Count;
        _lists[list].Add(c);
    }

    public void Remove(Component c)
    {
        for (int l = 0; l < 4; l++)
        {
            int i = c.ListIndex[l];
            if (i < 0) continue;
            _lists[l][i] = null;
            c.ListIndex[l] = -1;
            _holes[l] = true;
        }
        // Outside a pass the holes close at once; within one, the outermost Run closes them.
        if (_iterating == 0) CompactAll();
    }

    public int Count(int list) => _lists[list].Count;

    public void Run(int list, Runtime rt)
    {
        var items = _lists[list];
        _iterating++;
        try
        {
            int n = items.Count; // components added during the pass wait for the next one
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                // enabled since the last start pass (in LateUpdate, say): nothing runs before Start
                if (c == null || !c.Started) continue;
                // Caught per component, so one that throws does not cost the rest their turn.
                try
                {
                    switch (list)
                    {
                        case Update: c.CallUpdate(); break;
                        case Fixed: c.CallFixedUpdate(); break;
                        case Late: c.CallLateUpdate(); break;
                        default: c.CallOnGUI(); break;
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{c.GetType().Name} on '{(c.IsDestroyed ? "destroyed" : c.Name)}'");
                }
            }
        }
        finally { _iterating--; }
        if (_iterating == 0) CompactAll();
    }

    void CompactAll()
    {
        for (int l = 0; l < 4; l++)
        {
            if (!_holes[l]) continue;
            _holes[l] = false;
            var items = _lists[l];
            int w = 0;
            for (int r = 0; r < items.Count; r++)
            {
                var c = items[r];
                if (c == null) continue;
                items[w] = c;
                // Without this a later Remove would clear another component's slot.
                c.ListIndex[l] = w;
                w++;
            }
            items.RemoveRange(w, items.Count - w);
        }
    }
}
