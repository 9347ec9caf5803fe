using System.Diagnostics;

namespace Inkblade.Engine;

/// <summary>
/// Holds frames to a fixed beat. Frame n is due at <c>start + n / fps</c> seconds, computed from the start rather than
/// added up, so the beat never drifts, and a late frame is made up by a shorter wait after it. The wait sleeps until
/// shortly before the due time and spins the rest: how long before is learnt from how late the sleeps have woken,
/// since a busy machine wakes a sleeper late and a plain sleep-to-deadline then misses it.
/// </summary>
public sealed class FramePacer
{
    readonly Func<long> _clock;
    readonly Action<int> _sleepMs;
    readonly Action _spin;
    readonly long _ticksPerSecond;
    long _start;
    long _frame;
    // when the last frame was let go: a new rate's beat starts there
    long _last;
    int _fps;
    // the latest a sleep has woken lately, in clock ticks; it fades so one bad moment does not keep the pacer spinning
    long _lateWake;

    public FramePacer(Func<long> clock, Action<int> sleepMs, Action spin, long ticksPerSecond)
    {
        _clock = clock;
        _sleepMs = sleepMs;
        _spin = spin;
        _ticksPerSecond = ticksPerSecond;
        _start = _last = clock();
    }

    /// <summary>The real clock: <see cref="Stopwatch"/> ticks, thread sleeps, a short spin.</summary>
    public static FramePacer Realtime() => new(Stopwatch.GetTimestamp, Thread.Sleep, () => Thread.SpinWait(32), Stopwatch.Frequency);

    /// <summary>Time kept in hand before a due time: at least 1 ms, plus the latest recent late wake, up to a quarter frame.</summary>
    public long MarginTicks(int fps) => Math.Min(_ticksPerSecond / 1000 + _lateWake, _ticksPerSecond / (4L * fps));

    /// <summary>Starts the beat again from now (after a pause in the frames, or when the rate changes).</summary>
    public void Restart() => BeatFrom(_clock());

    void BeatFrom(long at)
    {
        _start = _last = at;
        _frame = 0;
    }

    /// <summary>
    /// Waits until the next frame is due at <paramref name="fps"/> frames a second (0 waits not at all) and returns the
    /// clock then. A frame more than a whole beat late starts a new beat instead of racing through short frames.
    /// </summary>
    public long Wait(int fps)
    {
        if (fps <= 0) { _fps = 0; return _last = _clock(); }
        if (fps != _fps) { _fps = fps; BeatFrom(_last); }
        _frame++;
        long due = _start + (long)((double)_frame * _ticksPerSecond / fps);
        long now = _clock();
        if (now - due > _ticksPerSecond / fps)
        {
            BeatFrom(now);
            return now;
        }
        long margin = MarginTicks(fps);
        long left = due - now;
        if (left > margin)
        {
            int ms = (int)((left - margin) * 1000 / _ticksPerSecond);
            if (ms >= 1)
            {
                _sleepMs(ms);
                long woke = _clock();
                Learn(woke - now - ms * _ticksPerSecond / 1000);
                now = woke;
            }
        }
        while (now < due)
        {
            _spin();
            now = _clock();
        }
        return _last = now;
    }

    void Learn(long late)
    {
        // fades by 1/64 a frame: at 60 fps a late wake is kept in hand for a few seconds
        _lateWake -= _lateWake / 64 + 1;
        if (late > _lateWake) _lateWake = late;
        if (_lateWake < 0) _lateWake = 0;
    }
}
