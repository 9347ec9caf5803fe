using System.Reflection;

namespace Inkblade.Engine;

/// <summary>Delayed calls by method name on game time, with cancel.</summary>
public sealed class InvokeScheduler
{
    sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Call = null!;
        public float At;
        public float Rate;
        public bool Dead;
    }

    static readonly Dictionary<(Type, string), Action<Component>?> MethodCache = new();
    static readonly object CacheGate = new();

    readonly Runtime _rt;
    readonly List<Entry> _entries = new();
    bool _hasDead;

    internal InvokeScheduler(Runtime rt) { _rt = rt; }

    public void Schedule(Component owner, string methodName, float delay, float rate)
    {
        var call = Resolve(owner.GetType(), methodName);
        if (call == null)
        {
            Log.Error($"Invoke: {owner.GetType().Name} has no parameterless method '{methodName}'");
            return;
        }
        Schedule(owner, methodName, () => call(owner), delay, rate);
    }

    /// <summary>Schedules an arbitrary action under a name, so it can be cancelled by that name.</summary>
    public void Schedule(Component owner, string name, Action action, float delay, float rate = -1f)
    {
        _entries.Add(new Entry { Owner = owner, Name = name, Call = action, At = _rt.Time.Time + Math.Max(0, delay), Rate = rate });
    }

    public void Cancel(Component owner, string name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && e.Name == name) { e.Dead = true; _hasDead = true; }
    }

    public void CancelAll(Component owner)
    {
        foreach (var e in _entries)
            if (e.Owner == owner) { e.Dead = true; _hasDead = true; }
    }

    public bool IsScheduled(Component owner, string name)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void Run()
    {
        float now = _rt.Time.Time;
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Dead || e.At > now) continue;
            if (e.Owner.IsDestroyed) { e.Dead = true; _hasDead = true; continue; }
            if (e.Rate > 0) e.At += e.Rate; else { e.Dead = true; _hasDead = true; }
            try { e.Call(); }
            catch (Exception ex) { Log.Exception(ex, $"Invoke '{e.Name}' on '{(e.Owner.IsDestroyed ? "destroyed" : e.Owner.Name)}'"); }
        }
        if (_hasDead)
        {
            _hasDead = false;
            _entries.RemoveAll(static e => e.Dead);
        }
    }

    static Action<Component>? Resolve(Type type, string name)
    {
        lock (CacheGate)
        {
            if (MethodCache.TryGetValue((type, name), out var a)) return a;
            MethodInfo? mi = null;
            for (var t = type; t != null && mi == null; t = t.BaseType)
                mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            a = mi == null ? null : c => mi.Invoke(c, null);
            MethodCache[(type, name)] = a;
            return a;
        }
    }
}
