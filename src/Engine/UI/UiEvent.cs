namespace Inkblade.Engine.UI;

/// <summary>
/// A list of listeners raised by an interface control (a click, a changed value). Listeners added or removed
/// while it is being raised take effect from the next raise; a listener that throws is logged and the rest still run.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new();
    Action[] _snapshot = Array.Empty<Action>();
    bool _stale;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _stale = true;
    }

    /// <summary>Removes one registration of the listener (the same delegate, or an equal one).</summary>
    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _stale = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _stale = true;
    }

    public void Invoke()
    {
        if (_stale) { _snapshot = _listeners.ToArray(); _stale = false; }
        var s = _snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](); } catch (Exception e) { Log.Exception(e, "interface event listener"); }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> that carries a value (the new text, the new slider value...).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    Action<T>[] _snapshot = Array.Empty<Action<T>>();
    bool _stale;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _stale = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener)) _stale = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _stale = true;
    }

    public void Invoke(T value)
    {
        if (_stale) { _snapshot = _listeners.ToArray(); _stale = false; }
        var s = _snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](value); } catch (Exception e) { Log.Exception(e, "interface event listener"); }
        }
    }
}
