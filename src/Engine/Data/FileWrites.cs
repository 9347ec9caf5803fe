namespace Inkblade.Engine;

/// <summary>
/// Whole-file writes done on a worker: the main thread posts how to make a file's bytes and goes on; the worker
/// writes each file atomically, only its latest form when several posts came while it was busy. Everything
/// posted is written before the runtime shuts down.
/// </summary>
public sealed class FileWrites : EngineSystem
{
    readonly object _gate = new();
    readonly List<(string path, Func<byte[]> bytes)> _pending = new();
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    Task? _worker;

    /// <summary>Writes <paramref name="path"/> soon with what <paramref name="bytes"/> makes (called on the worker).</summary>
    public void Post(string path, Func<byte[]> bytes)
    {
        lock (_gate)
        {
            int at = _pending.FindIndex(p => p.path == path);
            if (at >= 0) _pending[at] = (path, bytes);
            else _pending.Add((path, bytes));
            _worker ??= Task.Run(Drain);
        }
    }

    /// <summary>True when nothing is waiting or being written.</summary>
    public bool Idle { get { lock (_gate) return _worker == null; } }

    /// <summary>Waits until everything posted so far is written; false when it took longer than the timeout.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            Task? w;
            lock (_gate) w = _worker;
            if (w == null) return true;
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !w.Wait(left)) return false;
        }
    }

    void Drain()
    {
        while (true)
        {
            (string path, Func<byte[]> bytes) next;
            lock (_gate)
            {
                if (_pending.Count == 0) { _worker = null; return; }
                next = _pending[0];
                _pending.RemoveAt(0);
            }
            try
            {
                AtomicFile.WriteAllBytes(next.path, next.bytes());
                lock (_gate) _warned.Remove(next.path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // once until it works again: a full disk must not flood the log
                bool first;
                lock (_gate) first = _warned.Add(next.path);
                if (first) Log.Warning($"could not write '{next.path}': {Log.Clean(e.Message)}");
            }
            catch (Exception e) { Log.Exception(e, $"writing '{next.path}'"); }
        }
    }

    public override void Shutdown()
    {
        if (!Flush(TimeSpan.FromSeconds(10))) Log.Warning("file writes still running at shutdown");
    }
}
