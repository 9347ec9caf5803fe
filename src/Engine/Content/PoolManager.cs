using System.Numerics;

namespace Inkblade.Engine;

/// <summary>Marks an object that belongs to a named pool.</summary>
public sealed class PooledObject : Component
{
    public string PoolName { get; internal set; } = "";
    public string TemplateName { get; internal set; } = "";
    public bool IsParked { get; internal set; }
    internal int ReturnTicket;
    // the delayed return of this object, made once: it parks it unless it was taken again since (a later ticket)
    internal Action<int>? ReturnLater;
}

/// <summary>
/// Named pools ("Character", "FX", "Item", ...) of objects made from templates. Taking reuses a parked object
/// of the same template; returning parks it inactive under its pool. Returning twice is harmless.
/// </summary>
public sealed class PoolManager
{
    readonly Runtime _rt;
    readonly Dictionary<string, GameObject> _poolRoots = new();
    readonly Dictionary<(string pool, string template), Stack<PooledObject>> _parked = new();
    readonly Dictionary<(string pool, string template), Func<GameObject>> _factories = new();
    GameObject? _root;

    internal PoolManager(Runtime rt) { _rt = rt; }

    /// <summary>Registers how a pool makes a template; without one the template registry is asked by the template name.</summary>
    public void RegisterTemplate(string pool, string template, Func<GameObject> factory) => _factories[(pool, template)] = factory;

    public int ParkedCount(string pool, string template) =>
        _parked.TryGetValue((pool, template), out var s) ? s.Count : 0;

    public GameObject? Spawn(string pool, string template, Vector2 position, Transform? parent = null)
    {
        GameObject? go = null;
        PooledObject? tag = null;
        if (_parked.TryGetValue((pool, template), out var stack))
        {
            while (stack.Count > 0 && go == null)
            {
                var p = stack.Pop();
                if (p.IsDestroyed) continue;
                tag = p; go = p.GameObject;
            }
        }
        if (go == null)
        {
            tag = Make(pool, template);
            if (tag == null) return null;
            go = tag.GameObject;
        }
        tag!.IsParked = false;
        tag.ReturnTicket++;
        go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        go.SetActive(true);
        return go;
    }

    static GameObject? SafeBuild(Func<GameObject> f, string template)
    {
        try { return f(); }
        catch (Exception e) { Log.Exception(e, $"pool template '{template}'"); return null; }
    }

    /// <summary>
    /// Makes and parks objects of <paramref name="template"/>, never shown, until <paramref name="count"/> are parked:
    /// taken during a load, so a round that needs more than the last one did makes none.
    /// </summary>
    public void Stock(string pool, string template, int count)
    {
        while (ParkedCount(pool, template) < count)
        {
            var tag = Make(pool, template);
            if (tag == null) return;
            var go = tag.GameObject;
            // and its delayed return, for an effect sent back after a while from its first take on
            tag.ReturnLater ??= ReturnCall(go, tag);
            _rt.Invokes.Spare(1);
            Return(go);
            // its boxes too, or its first showing would make them mid-round
            _rt.GetSystem<PhysicsSystem>().Prepare(go);
        }
    }

    /// <summary>Parks the object now, or after <paramref name="delay"/> game seconds unless it is taken again first.</summary>
    public void Return(GameObject? go, float delay = 0f)
    {
        if (go == null || go.IsDestroyed) return;
        var tag = go.GetComponent<PooledObject>();
        if (tag == null) { GameObject.Destroy(go); return; }
        if (tag.IsParked) return;
        if (delay > 0) { ReturnLater(go, tag, delay); return; }
        tag.IsParked = true;
        go.SetActive(false);
        CancelDelayedCalls(go);
        go.Transform.SetParent(PoolRoot(tag.PoolName).Transform, false);
        Parked(tag.PoolName, tag.TemplateName).Push(tag);
    }

    // how many objects of each template and of each pool were made: the template's stack and the pool's parking hold
    // them all, so a return never grows them mid-round
    readonly Dictionary<(string pool, string template), int> _made = new();
    readonly Dictionary<string, int> _madeInPool = new();

    PooledObject? Make(string pool, string template)
    {
        var go = _factories.TryGetValue((pool, template), out var f) ? SafeBuild(f, template) : _rt.Templates.Instantiate(template);
        if (go == null) return null;
        go.SetActive(false);
        var tag = go.GetComponent<PooledObject>() ?? go.AddComponent<PooledObject>();
        tag.PoolName = pool;
        tag.TemplateName = template;
        int made = _made[(pool, template)] = _made.GetValueOrDefault((pool, template)) + 1;
        Parked(pool, template).EnsureCapacity(made);
        int inPool = _madeInPool[pool] = _madeInPool.GetValueOrDefault(pool) + 1;
        PoolRoot(pool).Transform.ReserveChildren(inPool);
        return tag;
    }

    Stack<PooledObject> Parked(string pool, string template)
    {
        if (!_parked.TryGetValue((pool, template), out var stack))
            _parked[(pool, template)] = stack = new Stack<PooledObject>();
        return stack;
    }

    // room for a crowd's burns ending in one frame (a death stops them all at once)
    readonly List<GameObject> _atFrameEnd = new(32);

    /// <summary>
    /// Parks the object at the end of this frame, where a destroy would take it: it keeps running (and drawing
    /// its random numbers) for the rest of the frame, as an object destroyed now would.
    /// </summary>
    public void ReturnAtFrameEnd(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        if (go.GetComponent<PooledObject>() == null) { GameObject.Destroy(go); return; }
        _atFrameEnd.Add(go);
    }

    internal void FlushFrameEnd()
    {
        // by index: a return may queue another
        for (int i = 0; i < _atFrameEnd.Count; i++) Return(_atFrameEnd[i]);
        _atFrameEnd.Clear();
    }

    // One call kept on the object, handed the ticket: effects returned after a delay all round long allocate nothing.
    void ReturnLater(GameObject go, PooledObject tag, float delay)
    {
        tag.ReturnLater ??= ReturnCall(go, tag);
        _rt.Invokes.Schedule(PoolRootObject().GetComponent<PoolAnchor>()!, "return", tag.ReturnLater, tag.ReturnTicket, delay);
    }

    // apart, so the captures are made only with the call
    Action<int> ReturnCall(GameObject go, PooledObject tag) => ticket =>
    {
        if (!tag.IsDestroyed && tag.ReturnTicket == ticket) Return(go);
    };

    readonly List<Component> _scratch = new();

    // Deactivation already ends routines; a delayed call from this life must not fire into the next one.
    void CancelDelayedCalls(GameObject go)
    {
        go.GetComponentsInChildren(_scratch, includeInactive: true);
        for (int i = 0; i < _scratch.Count; i++) _rt.Invokes.CancelAll(_scratch[i]);
        _scratch.Clear();
    }

    GameObject PoolRootObject()
    {
        if (_root == null || _root.IsDestroyed)
        {
            _root = new GameObject(_rt, "Pools");
            _root.AddComponent<PoolAnchor>();
        }
        return _root;
    }

    GameObject PoolRoot(string pool)
    {
        if (_poolRoots.TryGetValue(pool, out var r) && !r.IsDestroyed) return r;
        r = new GameObject(_rt, "Pool " + pool);
        r.Transform.SetParent(PoolRootObject().Transform, false);
        r.SetActive(false);
        _poolRoots[pool] = r;
        return r;
    }

    sealed class PoolAnchor : Component { }
}
