using System.Numerics;

namespace Inkblade.Engine;

/// <summary>A named object in the one scene: a transform, components, an active flag.</summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;

    public GameObject(string name = "GameObject") : this(Runtime.Current, name) { }

    public GameObject(Runtime runtime, string name = "GameObject")
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        runtime.Scene.Register(this);
        _activeInHierarchy = true;
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics layer index (see the physics layer table).</summary>
    public int Layer
    {
        get => _layer;
        set { if (_layer != value) { _layer = value; Runtime.Scene.LayerEpoch++; } }
    }
    int _layer;
    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;
    public IReadOnlyList<Component> Components => _components;
    // the list itself, for the engine's walks over every element: read through the interface, each count and item
    // is a call of its own
    internal List<Component> ComponentList => _components;
    /// <summary>Bumped whenever a component is added or removed, so caches over the list notice a swap of equal count.</summary>
    public int ComponentVersion { get; private set; }

    /// <summary>No-op: there is only one scene and nothing is unloaded with it.</summary>
    public void DontDestroyOnLoad() { }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        Runtime.Scene.OnParentChanged(this);
        RefreshActive();
    }

    void RefreshActive()
    {
        if (IsDestroyed) return;
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent == null || parent.GameObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // components added while the object was inactive wake on its first activation
        if (now)
            for (int i = 0; i < _components.Count; i++) _components[i].RunAwakeIfNeeded();
        for (int i = 0; i < _components.Count; i++) _components[i].RefreshEnabledState();
        // OnEnable/OnDisable may move or destroy children: walk a copy so none is skipped.
        // Each child works its state out from its parent, so one moved away meanwhile is harmless.
        var t = Transform;
        int n = t.ChildCount;
        if (n == 0) return;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        try
        {
            t.CopyChildrenTo(kids);
            for (int i = 0; i < n; i++) kids[i].GameObject.RefreshActive();
        }
        finally
        {
            Array.Clear(kids, 0, n);
            System.Buffers.ArrayPool<Transform>.Shared.Return(kids);
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed '{Name}'");
        c.Bind(this);
        _components.Add(c);
        ComponentVersion++;
        if (_activeInHierarchy) c.RunAwakeIfNeeded();
        c.RefreshEnabledState();
    }

    internal void DetachComponent(Component c)
    {
        if (_components.Remove(c)) ComponentVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- scene-wide helpers (Unity-style statics over the current runtime) ----

    public static GameObject? Find(string name) => Runtime.Current.Scene.Find(name);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.Scene.FindObjectOfType<T>(includeInactive);

    public static GameObject Create(string name, Transform? parent = null, Vector2? position = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        if (position.HasValue) go.Transform.Position = position.Value;
        return go;
    }

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> game seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        var rt = obj switch { GameObject g => g.Runtime, Component c => c.GameObject.Runtime, _ => Runtime.Current };
        rt.Scene.DestroyDeferred(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        var rt = obj switch { GameObject g => g.Runtime, Component c => c.GameObject.Runtime, _ => Runtime.Current };
        rt.Scene.DestroyNow(obj);
    }

    internal void DestroyTree()
    {
        if (IsDestroyed) return;
        var t = Transform;
        // a child's OnDestroy may destroy or move its siblings, so take the last one left each time
        while (t.ChildCount > 0)
        {
            var child = t.GetChild(t.ChildCount - 1).GameObject;
            child.DestroyTree();
            if (t.ChildCount > 0 && t.GetChild(t.ChildCount - 1).GameObject == child) break; // re-added itself: give up
        }
        bool wasActive = _activeInHierarchy;
        _activeInHierarchy = false;
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            if (wasActive) c.RefreshEnabledState();
            c.DestroySelf(detach: false);
        }
        _components.Clear();
        ComponentVersion++;
        IsDestroyed = true;
        Transform.DetachAllForDestroy();
        Runtime.Scene.Unregister(this);
    }

    public override string ToString() => $"GameObject({Name}#{InstanceId})";
}
