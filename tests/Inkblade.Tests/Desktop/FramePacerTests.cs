using Inkblade.Engine;

namespace Inkblade.Tests.Desktop;

public class FramePacerTests
{
    // A clock in microseconds whose sleeps wake late by what the test says; a spin moves it on by 20 us.
    sealed class FakeClock
    {
        public long Now;
        public long Spun;
        public Func<int, long> LateWake = _ => 0;
        public int Sleeps;

        public FramePacer Pacer() => new(() => Now, ms => { Now += ms * 1000L + LateWake(Sleeps++); }, () => { Now += 20; Spun += 20; }, 1_000_000);
    }

    [Fact]
    public void Frames_keep_their_beat_without_drift_and_a_late_frame_is_made_up_by_the_next()
    {
        var c = new FakeClock();
        var pacer = c.Pacer();
        var shown = new List<long>();
        for (int i = 0; i < 600; i++)
        {
            c.Now += i == 100 ? 25_000 : 6_000; // the work; frame 100 overruns its beat
            shown.Add(pacer.Wait(60));
        }
        // frame 600 at 60 fps is due 10 s in, to the microsecond
        Assert.InRange(shown[^1], 10_000_000, 10_000_020);
        // the frame after the long one is short, and the beat is back in step at once
        Assert.InRange(shown[101] - shown[99], 33_300, 33_340);
        Assert.InRange(shown[102], 103 * 1_000_000L / 60, 103 * 1_000_000L / 60 + 20);
    }

    [Fact]
    public void A_frame_more_than_a_beat_late_starts_a_new_beat_instead_of_racing()
    {
        var c = new FakeClock();
        var pacer = c.Pacer();
        c.Now += 5_000;
        pacer.Wait(60);
        c.Now += 80_000; // a hitch of five frames
        long late = pacer.Wait(60);
        Assert.Equal(c.Now, late);
        c.Now += 5_000;
        Assert.InRange(pacer.Wait(60) - late, 16_666, 16_686); // a full frame, not a burst of short ones
    }

    // After a sleep wakes late, the pacer keeps that much in hand: the same lateness no longer costs a frame.
    [Theory]
    [InlineData(1_500)]
    [InlineData(3_000)]
    public void Sleeps_that_wake_late_are_learnt_and_no_longer_make_frames_late(long lateBy)
    {
        var c = new FakeClock { LateWake = _ => lateBy };
        var pacer = c.Pacer();
        int late = 0;
        long start = c.Now;
        for (int i = 1; i <= 120; i++)
        {
            c.Now += 5_000;
            long shown = pacer.Wait(60);
            if (shown - (start + i * 1_000_000L / 60) > 100) late++;
        }
        Assert.True(late <= 1, $"{late} frames late");
        // the margin stays a small part of the frame: the pacer spins for what it keeps in hand, never a whole frame
        Assert.True(c.Spun / 120 < 16_666 / 4 + 1_000, $"spun {c.Spun / 120} us a frame");
    }

    [Fact]
    public void Wake_ups_so_late_that_no_margin_covers_them_still_never_spin_more_than_a_quarter_frame()
    {
        var c = new FakeClock { LateWake = _ => 12_000 };
        var pacer = c.Pacer();
        for (int i = 0; i < 60; i++)
        {
            c.Now += 2_000;
            pacer.Wait(60);
        }
        Assert.True(pacer.MarginTicks(60) <= 16_666 / 4);
        Assert.True(c.Spun / 60 <= 16_666 / 4 + 100, $"spun {c.Spun / 60} us a frame");
    }

    [Fact]
    public void Uncapped_frames_do_not_wait_and_a_new_rate_starts_its_own_beat()
    {
        var c = new FakeClock();
        var pacer = c.Pacer();
        c.Now += 3_000;
        Assert.Equal(c.Now, pacer.Wait(0));
        Assert.Equal(0, c.Sleeps);
        long at = c.Now;
        c.Now += 3_000;
        Assert.InRange(pacer.Wait(30) - at, 33_333, 33_353);
    }
}
