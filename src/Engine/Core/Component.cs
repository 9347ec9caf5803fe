/*
 * Gives behaviours their life cycle, merging a component's own flag, its object's activity and
 * whether it has woken into one effective enabled state. GameObject.Attach calls Bind, then
 * RunAwakeIfNeeded if the object is active, then RefreshEnabledState. Later changes of activity or
 * of Enabled return to RefreshEnabledState, which updates the scene's callback list and calls
 * OnEnable or OnDisable only when the result flips. DestroySelf ends the cycle. CallbackMaskCache
 * works out by reflection which callbacks a type overrides, and Bind stores the answer.
 */
using System.Collections;
using System.Reflection;

namespace Inkblade.Engine;

/// <summary>
/// Behaviour on a game object. Override the life callbacks you need; the runtime only calls the ones a type overrides.
/// Order: Awake, OnEnable, Start (before the first frame callback), FixedUpdate / Update / LateUpdate / OnGUI, OnDisable, OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until Bind, so a derived constructor that reads GameObject, Transform, Runtime or Name
    /// throws; such set-up belongs in Awake.
    /// </summary>
    GameObject? _gameObject;
    bool _enabled = true;
    bool _awoken;
    internal bool Started;
    internal bool EffectiveEnabled;
    internal readonly int[] ListIndex = { -1, -1, -1, -1 };
    internal CallbackMask Mask;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;
    public string Name => GameObject.Name;

    /// <summary>A disabled component gets no frame callbacks; its routines keep running (only deactivation stops them).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Before attachment only the flag is stored: this refresh returns early, and the one
            // in GameObject.Attach picks the value up.
            RefreshEnabledState();
        }
    }

    /// <summary>
    /// Already true inside OnEnable and already false inside OnDisable, since the state is stored
    /// before either runs.
    /// </summary>
    public bool IsActiveAndEnabled => EffectiveEnabled;

    // ---- life callbacks ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnLowMemory() { }

    // the runtime calls the callbacks through these
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnGUI() => OnGUI();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallOnLowMemory() => OnLowMemory();

    internal void Bind(GameObject go)
    {
        _gameObject = go;
        Mask = CallbackMaskCache.For(GetType());
    }

    internal void RunAwakeIfNeeded()
    {
        if (_awoken) return;
        // Set before the call, so an Awake that reactivates its own object cannot run twice; one
        // that throws is logged and still counts as awake.
        _awoken = true;
        try { CallAwake(); } catch (Exception e) { Log.Exception(e, $"{GetType().Name}.Awake on '{Name}'"); }
    }

    internal void RefreshEnabledState()
    {
        if (IsDestroyed || _gameObject == null) return;
        bool now = _enabled && _gameObject.ActiveInHierarchy && _awoken;
        if (now == EffectiveEnabled)
        {
            // Disabled first, then deactivated: the state stays false, but routines that outlived
            // the disabling must still stop here.
            if (!_gameObject.ActiveInHierarchy) Runtime.Routines.StopAll(this);
            return;
        }
        EffectiveEnabled = now;
        var rt = Runtime;
        if (now)
        {
            // Added before OnEnable runs: if OnEnable sets Enabled to false, the nested refresh
            // removes the component again, whereas adding afterwards would leave a disabled one
            // listed.
            rt.Scene.Callbacks.Add(this);
            try { CallOnEnable(); } catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnEnable on '{Name}'"); }
            if (!Started) rt.Scene.QueueStart(this);
        }
        else
        {
            rt.Scene.Callbacks.Remove(this);
            if (!_gameObject.ActiveInHierarchy) rt.Routines.StopAll(this);
            try { CallOnDisable(); } catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnDisable on '{Name}'"); }
        }
    }

    internal void DestroySelf(bool detach)
    {
        if (IsDestroyed) return;
        // Covers a component destroyed on its own while enabled. GameObject.DestroyTree refreshes
        // an active object's components first, so there the state is already false and OnDisable
        // is not repeated.
        if (EffectiveEnabled)
        {
            EffectiveEnabled = false;
            Runtime.Scene.Callbacks.Remove(this);
            try { CallOnDisable(); } catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnDisable on '{Name}'"); }
        }
        // A component that never woke, because its object was never active, gets no OnDestroy.
        if (_awoken)
        {
            try { CallOnDestroy(); } catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnDestroy on '{Name}'"); }
        }
        IsDestroyed = true;
        // after OnDestroy, so nothing it (or OnDisable) started outlives the component
        Runtime.Routines.StopAll(this);
        Runtime.Invokes.CancelAll(this);
        // DestroyTree passes false because it is walking the component list by index and clears it
        // afterwards.
        if (detach) _gameObject?.DetachComponent(this);
    }

    // ---- routines and delayed calls ----

    public Routine StartCoroutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);
    /// <summary>The same, in <paramref name="reuse"/> once that routine of this component has ended.</summary>
    public Routine StartCoroutine(IEnumerator routine, Routine? reuse) => Runtime.Routines.Start(this, routine, reuse);
    public void StopCoroutine(Routine? routine) => Runtime.Routines.Stop(routine);
    public void StopAllCoroutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Invokes.Schedule(this, methodName, delay, -1f);
    /// <summary>
    /// A delay of 2 and a rate of 0.5 fall due 2, 2.5 and 3 seconds from now, counted from the
    /// planned time, so late frames add no drift. A rate of zero or less calls once.
    /// </summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => Runtime.Invokes.Schedule(this, methodName, delay, rate);
    public void CancelInvoke(string methodName) => Runtime.Invokes.Cancel(this, methodName);
    public void CancelInvoke() => Runtime.Invokes.CancelAll(this);
    public bool IsInvoking(string methodName) => Runtime.Invokes.IsScheduled(this, methodName);

    // ---- look-up shortcuts ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public override string ToString() => $"{GetType().Name}({(_gameObject == null ? "?" : _gameObject.Name)}#{InstanceId})";
}

/// <summary>
/// One bit per callback, so they combine: a type overriding Update and LateUpdate gets 1 | 4 = 5.
/// </summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    OnGUI = 8,
    Start = 16,
}

internal static class CallbackMaskCache
{
    static readonly Dictionary<Type, CallbackMask> Cache = new();
    static readonly object Gate = new();

    public static CallbackMask For(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var m)) return m;
            m = CallbackMask.None;
            if (Overrides(type, "Update")) m |= CallbackMask.Update;
            if (Overrides(type, "FixedUpdate")) m |= CallbackMask.FixedUpdate;
            if (Overrides(type, "LateUpdate")) m |= CallbackMask.LateUpdate;
            if (Overrides(type, "OnGUI")) m |= CallbackMask.OnGUI;
            if (Overrides(type, "Start")) m |= CallbackMask.Start;
            Cache[type] = m;
            return m;
        }
    }

    /// <summary>
    /// The lookup finds the most derived parameterless method, inherited ones included, so an
    /// override in an intermediate base class counts. The base definition must be Component's own:
    /// a method that hides Update with "new" is its own base definition and answers false, as the
    /// virtual call would not reach it.
    /// </summary>
    static bool Overrides(Type type, string name)
    {
        var mi = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component);
    }
}

/// <summary>Marks a component method that native senders may call by name with one string argument.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class MessageReceiverAttribute : Attribute { }
