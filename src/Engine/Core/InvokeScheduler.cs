using System.Reflection;

namespace Inkblade.Engine;

/// <summary>Delayed calls by method name on game time, with cancel.</summary>
public sealed class InvokeScheduler
{
    sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action? Call;
        public Action<int>? CallWith;
        public int Arg;
        public float At;
        public float Rate;
        public bool Dead;
    }

    static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();
    static readonly object CacheGate = new();

    readonly Runtime _rt;
    readonly List<Entry> _entries = new();
    // entries that ran or were cancelled, for the next calls: a delayed call a frame would otherwise make one each
    readonly Stack<Entry> _free = new();
    bool _hasDead;

    internal InvokeScheduler(Runtime rt) { _rt = rt; }

    public void Schedule(Component owner, string methodName, float delay, float rate)
    {
        var method = Resolve(owner.GetType(), methodName);
        if (method == null)
        {
            Log.Error($"Invoke: {owner.GetType().Name} has no parameterless method '{methodName}'");
            return;
        }
        // bound now: a call through reflection would build its invoker when it first runs, in a frame of play
        Action call = method.ReturnType == typeof(void) ? method.CreateDelegate<Action>(owner) : () => method.Invoke(owner, null);
        Schedule(owner, methodName, call, delay, rate);
    }

    /// <summary>Schedules an arbitrary action under a name, so it can be cancelled by that name.</summary>
    public void Schedule(Component owner, string name, Action action, float delay, float rate = -1f)
    {
        var e = Take(owner, name, delay, rate);
        e.Call = action;
    }

    /// <summary>
    /// Once, with <paramref name="arg"/>: a caller that keeps one <paramref name="action"/> and hands each call what
    /// it needs allocates nothing.
    /// </summary>
    public void Schedule(Component owner, string name, Action<int> action, int arg, float delay)
    {
        var e = Take(owner, name, delay, -1f);
        e.CallWith = action;
        e.Arg = arg;
    }

    Entry Take(Component owner, string name, float delay, float rate)
    {
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.At = _rt.Time.Time + Math.Max(0, delay);
        e.Rate = rate;
        e.Dead = false;
        _entries.Add(e);
        return e;
    }

    /// <summary>Makes <paramref name="count"/> more entries ready for calls to come (made during a load, not mid-round).</summary>
    public void Spare(int count)
    {
        for (int i = 0; i < count; i++) _free.Push(new Entry());
        if (_entries.Capacity < _entries.Count + _free.Count) _entries.Capacity = _entries.Count + _free.Count;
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
            try
            {
                if (e.CallWith != null) e.CallWith(e.Arg);
                else e.Call!();
            }
            catch (Exception ex) { Log.Exception(ex, $"Invoke '{e.Name}' on '{(e.Owner.IsDestroyed ? "destroyed" : e.Owner.Name)}'"); }
        }
        if (_hasDead)
        {
            _hasDead = false;
            int kept = 0;
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (!e.Dead) { _entries[kept++] = e; continue; }
                e.Owner = null!;
                e.Call = null;
                e.CallWith = null;
                _free.Push(e);
            }
            _entries.RemoveRange(kept, _entries.Count - kept);
        }
    }

    static MethodInfo? Resolve(Type type, string name)
    {
        lock (CacheGate)
        {
            if (MethodCache.TryGetValue((type, name), out var found)) return found;
            MethodInfo? mi = null;
            for (var t = type; t != null && mi == null; t = t.BaseType)
                mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            MethodCache[(type, name)] = mi;
            return mi;
        }
    }
}
