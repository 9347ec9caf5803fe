using dedezo.sdk;
using Inkblade.Engine;

namespace Inkblade.Bench;

/// <summary>The main-thread callback queue's drain with 64 waiting entries and one due entry a frame.</summary>
public sealed class CallbackQueueBench : IBenchmark
{
    HeadlessHost? _host;
    AdsProcessCB? _queue;
    Action? _work;
    int _runs;

    public string Name => "callback queue drain";
    public string Target => "< 0.01 ms, 40 B (the queued entry only)";

    public void Setup()
    {
        _host = BenchRunner.NewHost();
        _queue = new GameObject(_host.Runtime, "AdsProcessCB").AddComponent<AdsProcessCB>();
        for (int i = 0; i < 64; i++) _queue.Enqueue(static () => { }, 3600f);
        _work = () => _runs++;
    }

    // The entry record of the enqueue is the only allocation; the drain itself allocates nothing.
    public void Frame()
    {
        _queue!.Enqueue(_work);
        _host!.RunFrames(1);
    }

    public void Teardown() { _host?.Dispose(); _host = null; }
}
