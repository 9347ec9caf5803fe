using System.Collections.Concurrent;

namespace Inkblade.Engine;

/// <summary>Work posted from any thread, run on the main thread at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work);

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // Only what was queued before the drain started runs now; work posted by that work waits a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try { work(); } catch (Exception e) { Log.Exception(e, "main-thread work"); }
        }
    }
}

/// <summary>
/// Messages from outside (another thread, a platform bridge) to a named scene object: the method must be
/// a <see cref="MessageReceiverAttribute"/> method taking one string, or the message is refused.
/// </summary>
public sealed class NativeMessageChannel
{
    readonly Runtime _rt;
    readonly ConcurrentQueue<(string target, string method, string arg)> _queue = new();
    static readonly ConcurrentDictionary<(Type, string), System.Reflection.MethodInfo?> Receivers = new();

    internal NativeMessageChannel(Runtime rt) { _rt = rt; }

    public void Send(string objectName, string method, string argument) => _queue.Enqueue((objectName, method, argument ?? ""));

    internal void Deliver()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var m); i++) DeliverOne(m.target, m.method, m.arg);
    }

    void DeliverOne(string target, string method, string arg)
    {
        var go = _rt.Scene.Find(target);
        if (go == null)
        {
            Log.Warning($"message refused: no active object '{target}' for {method}");
            return;
        }
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            var mi = Receivers.GetOrAdd((c.GetType(), method), static key =>
            {
                var m = key.Item1.GetMethod(key.Item2, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, new[] { typeof(string) });
                return m != null && m.IsDefined(typeof(MessageReceiverAttribute), true) ? m : null;
            });
            if (mi == null) continue;
            try { mi.Invoke(c, new object[] { arg }); }
            catch (System.Reflection.TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"message {method} to '{target}'"); }
            return;
        }
        Log.Warning($"message refused: '{target}' declares no receiver '{method}'");
    }
}
