/*
 * Checks that Log.RemoveSink waits for a call in progress on another thread, yet not for one it is
 * made from. Both tests count only lines holding their own marker, since the log is shared, and
 * put time limits on their waits so a deadlock fails the test instead of hanging it.
 */
using Inkblade.Engine;

namespace Inkblade.Tests.Engine;

public class LogTests
{
    [Fact]
    public void A_sink_removed_during_a_write_is_waited_for_and_never_called_again()
    {
        const string Marker = "log-removal-probe";
        int calls = 0;
        bool removerStarted = false, removerReturned = false, returnedWhileInside = false;
        using var entered = new ManualResetEventSlim();
        void Sink(LogLevel level, string text)
        {
            if (!text.Contains(Marker)) return;
            // Later calls are counted and then leave, so the final count would reveal them.
            if (Interlocked.Increment(ref calls) > 1) return;
            entered.Set();
            // hold the write open until the removal has begun, then give a removal that does not wait time to return
            SpinWait.SpinUntil(() => Volatile.Read(ref removerStarted), TimeSpan.FromSeconds(30));
            // True would mean the removal came back while this call was still running.
            returnedWhileInside = SpinWait.SpinUntil(() => Volatile.Read(ref removerReturned), TimeSpan.FromMilliseconds(300));
        }
        Log.AddSink(Sink);
        var writer = new Thread(() => Log.Warning(Marker));
        writer.Start();
        // The removal may start only once the write is inside the sink.
        Assert.True(entered.Wait(TimeSpan.FromSeconds(30)));

        var remover = new Thread(() =>
        {
            Volatile.Write(ref removerStarted, true);
            // A new delegate for the same local function equals the one added, so it is found.
            Log.RemoveSink(Sink);
            Volatile.Write(ref removerReturned, true);
        });
        remover.Start();
        Assert.True(remover.Join(TimeSpan.FromSeconds(30)));
        Assert.True(writer.Join(TimeSpan.FromSeconds(30)));
        Assert.False(returnedWhileInside);

        Log.Warning(Marker);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_sink_that_removes_itself_inside_its_call_does_not_wait_on_itself()
    {
        const string Marker = "log-self-removal-probe";
        int calls = 0;
        // Declared first so that the lambda can refer to itself.
        Action<LogLevel, string>? sink = null;
        sink = (_, text) =>
        {
            if (!text.Contains(Marker)) return;
            calls++;
            Log.RemoveSink(sink!);
            Log.Info(Marker); // a line written from inside the sink reaches it no more
        };
        Log.AddSink(sink);
        var writer = new Thread(() => Log.Info(Marker));
        writer.Start();
        Assert.True(writer.Join(TimeSpan.FromSeconds(30)), "the removal waited on its own call");
        Log.Info(Marker);
        Assert.Equal(1, calls);
    }
}
