using System.Reflection;

namespace Inkblade.Engine;

/// <summary>
/// A component that takes every animation event of its object's animator through one call (a switch on the name)
/// instead of by method name.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(Animator animator, AnimationEvent animationEvent);
}

/// <summary>
/// Delivers an animator's clip events to the components of its object: to every <see cref="IAnimationEventReceiver"/>,
/// and to the other components by method name (no argument, or one int, float, string or <see cref="AnimationEvent"/>).
/// Methods are looked up once per component type and bound once per component, so firing allocates nothing.
/// </summary>
internal sealed class AnimationEventDispatcher
{
    sealed class Target
    {
        public Component Owner = null!;
        public Action? Plain;
        public Action<int>? WithInt;
        public Action<float>? WithFloat;
        public Action<string>? WithString;
        public Action<AnimationEvent>? WithEvent;
        public Target? Next;

        public void Invoke(AnimationEvent e)
        {
            if (Plain != null) Plain();
            else if (WithInt != null) WithInt(e.IntParameter);
            else if (WithFloat != null) WithFloat(e.FloatParameter);
            else if (WithString != null) WithString(e.StringParameter ?? "");
            else WithEvent?.Invoke(e);
        }
    }

    static readonly Dictionary<(Type, string), MethodInfo[]> MethodCache = new();
    static readonly object Gate = new();

    readonly Animator _animator;
    // by what picks the method, not by event: the same call in every clip (a combo step's window in each weapon's
    // clips) is bound once an animator
    readonly Dictionary<(string name, AnimationEventArgument argument), Target?> _targets = new();
    readonly List<IAnimationEventReceiver> _receivers = new();
    int _seenComponents = int.MinValue;

    public AnimationEventDispatcher(Animator animator) { _animator = animator; }

    public void Fire(AnimationEvent e)
    {
        var go = _animator.GameObject;
        if (go.ComponentVersion != _seenComponents) Refresh(go);

        bool delivered = false;
        for (int i = 0; i < _receivers.Count; i++)
        {
            var r = _receivers[i];
            if (r is Component { IsDestroyed: false, IsActiveAndEnabled: true })
            {
                delivered = true;
                try { r.OnAnimationEvent(_animator, e); }
                catch (Exception ex) { Log.Exception(ex, $"animation event '{e.FunctionName}' on '{go.Name}'"); }
            }
        }
        var first = TargetsOf(go, e);
        for (var t = first; t != null; t = t.Next)
        {
            if (t.Owner.IsDestroyed || !t.Owner.IsActiveAndEnabled) continue;
            delivered = true;
            try { t.Invoke(e); }
            catch (Exception ex) { Log.Exception(ex, $"animation event '{e.FunctionName}' on '{go.Name}'"); }
        }
        if (!delivered && _receivers.Count == 0 && first == null)
        {
            if (go.Runtime.FirstWarning("animation event", e.FunctionName))
                Log.Warning($"animation event '{e.FunctionName}' on '{go.Name}' has no receiver");
        }
    }

    /// <summary>
    /// Binds every event the controller's clips call, so that none binds (by reflection, on the first firing of each
    /// in a run) while the game plays. What the object's components are is read again when they change.
    /// </summary>
    public void BindAll(AnimatorController controller)
    {
        var go = _animator.GameObject;
        if (go.ComponentVersion != _seenComponents) Refresh(go);
        foreach (var e in controller.Events) TargetsOf(go, e);
    }

    Target? TargetsOf(GameObject go, AnimationEvent e)
    {
        var key = (e.FunctionName, e.Argument);
        if (!_targets.TryGetValue(key, out var t))
        {
            t = Resolve(go, e);
            _targets[key] = t;
        }
        return t;
    }

    void Refresh(GameObject go)
    {
        _seenComponents = go.ComponentVersion;
        _targets.Clear();
        _receivers.Clear();
        foreach (var c in go.Components)
            if (c is IAnimationEventReceiver r && !c.IsDestroyed) _receivers.Add(r);
    }

    Target? Resolve(GameObject go, AnimationEvent e)
    {
        Target? head = null, tail = null;
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed || c is Animator || c is IAnimationEventReceiver) continue;
            var m = Pick(c.GetType(), e);
            if (m == null) continue;
            var t = Bind(c, m);
            if (head == null) head = t; else tail!.Next = t;
            tail = t;
        }
        return head;
    }

    static Target Bind(Component c, MethodInfo m)
    {
        var t = new Target { Owner = c };
        var ps = m.GetParameters();
        if (ps.Length == 0) t.Plain = m.CreateDelegate<Action>(c);
        else if (ps[0].ParameterType == typeof(int)) t.WithInt = m.CreateDelegate<Action<int>>(c);
        else if (ps[0].ParameterType == typeof(float)) t.WithFloat = m.CreateDelegate<Action<float>>(c);
        else if (ps[0].ParameterType == typeof(string)) t.WithString = m.CreateDelegate<Action<string>>(c);
        else t.WithEvent = m.CreateDelegate<Action<AnimationEvent>>(c);
        return t;
    }

    /// <summary>The method an event calls on a type: the one taking the event's argument, else the event itself, else none.</summary>
    static MethodInfo? Pick(Type type, AnimationEvent e)
    {
        var candidates = Candidates(type, e.FunctionName);
        if (candidates.Length == 0) return null;
        Type? exact = e.Argument switch
        {
            AnimationEventArgument.Int => typeof(int),
            AnimationEventArgument.Float => typeof(float),
            AnimationEventArgument.String => typeof(string),
            _ => null,
        };
        MethodInfo? withEvent = null, plain = null, other = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) plain = m;
            else if (ps[0].ParameterType == exact) return m;
            else if (ps[0].ParameterType == typeof(AnimationEvent)) withEvent = m;
            else other ??= m;
        }
        // a method that wants an argument the event does not give gets the argument's default
        return withEvent ?? plain ?? other;
    }

    static MethodInfo[] Candidates(Type type, string name)
    {
        lock (Gate)
        {
            if (MethodCache.TryGetValue((type, name), out var found)) return found;
            var list = new List<MethodInfo>();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(flags))
                {
                    if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (ps.Length > 1) continue;
                    if (ps.Length == 1)
                    {
                        var pt = ps[0].ParameterType;
                        if (pt != typeof(int) && pt != typeof(float) && pt != typeof(string) && pt != typeof(AnimationEvent)) continue;
                    }
                    // an override is found once, on the most derived type
                    if (list.Any(x => x.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                    list.Add(m);
                }
            }
            var arr = list.ToArray();
            MethodCache[(type, name)] = arr;
            return arr;
        }
    }
}
