/*
 * Checks the frame pacer against the Stopwatch clock by reading Deadline after each Wait and
 * comparing it, tick for tick, with whole periods. The first Wait after construction, a rate
 * change or a long delay sets a base, and later deadlines are that base plus multiples of
 * Frequency divided by the rate.
 */
using System.Diagnostics;
using Hexisle.Platform.Raylib;

namespace Hexisle.Smoke.Tests;

public sealed class FramePacerTests
{
    [Fact]
    public void Frames_end_on_a_schedule_of_whole_periods_and_never_before_their_deadline()
    {
        // Periods long enough that a busy machine's stall does not make a frame late.
        var pacer = new FramePacer(20);
        // Whole ticks by integer division, so the equality below is exact: a frequency of
        // 1,000,000,000 gives 50,000,000.
        long period = Stopwatch.Frequency / 20;
        pacer.Wait();
        long first = pacer.Deadline;
        for (int n = 1; n <= 4; n++)
        {
            pacer.Wait();
            Assert.True(Stopwatch.GetTimestamp() >= pacer.Deadline, "the wait returned before its deadline");
            Assert.Equal(first + n * period, pacer.Deadline);
        }
    }

    [Fact]
    public void A_frame_a_little_late_is_made_up_and_one_late_by_more_than_a_period_starts_afresh()
    {
        var pacer = new FramePacer(10);
        long period = Stopwatch.Frequency / 10;
        pacer.Wait();
        long start = pacer.Deadline;
        Thread.Sleep(130); // 30 ms into the next period: that frame ends at once, on the schedule
        pacer.Wait();
        Assert.Equal(start + period, pacer.Deadline);
        // This frame gives back the lost time: it ends 200 ms after start, only about 70 ms after
        // the late one.
        pacer.Wait();
        Assert.Equal(start + 2 * period, pacer.Deadline);

        Thread.Sleep(300); // more than a period past the next deadline
        long before = Stopwatch.GetTimestamp();
        pacer.Wait();
        Assert.True(pacer.Deadline >= before, "a frame far behind holds to its own end, not the old schedule");
        long afresh = pacer.Deadline;
        pacer.Wait();
        Assert.Equal(afresh + period, pacer.Deadline);
    }

    [Fact]
    public void Uncapped_waits_for_nothing_and_a_new_rate_starts_the_schedule_afresh()
    {
        var pacer = new FramePacer(0);
        pacer.Wait();
        Assert.Equal(0, pacer.Deadline);

        pacer.Fps = 20;
        pacer.Wait();
        pacer.Wait();
        long at20 = pacer.Deadline;
        pacer.Fps = 25;
        // Setting Fps clears the deadline at once, before the next Wait.
        Assert.Equal(0, pacer.Deadline);
        long before = Stopwatch.GetTimestamp();
        pacer.Wait();
        Assert.True(pacer.Deadline >= before && pacer.Deadline > at20);
        long first = pacer.Deadline;
        pacer.Wait();
        Assert.Equal(first + Stopwatch.Frequency / 25, pacer.Deadline);
    }
}
