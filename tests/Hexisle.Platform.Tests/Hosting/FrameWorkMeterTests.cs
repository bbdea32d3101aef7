/*
 * Compares the meter's frame statistics with figures computed exactly from the same data. The
 * meter keeps summaries, so percentiles and steady allocations are checked within a tolerance,
 * while the maximum and the frame count must match exactly.
 */
using Hexisle.Platform.Hosting;

namespace Hexisle.Platform.Tests.Hosting;

public sealed class FrameWorkMeterTests
{
    [Fact]
    public void Percentiles_max_and_steady_allocations_match_the_exact_figures_of_every_frame()
    {
        var rng = new Random(3);
        var meter = new FrameWorkMeter();
        int n = 300_001; // odd, and enough frames for the allocation blocks to merge many times
        var ms = new double[n];
        long secondHalf = 0;
        for (int i = 0; i < n; i++)
        {
            // Mostly short frames, a slow tail and a few stalls, like a real run.
            ms[i] = rng.NextDouble() < 0.01 ? 5 + rng.NextDouble() * 200 : 0.02 + rng.NextDouble() * rng.NextDouble() * 0.5;
            // Start-up frames take 4096 bytes and later ones 0 to 6, about 3 on average. One
            // start-up frame counted as steady adds about 0.027 bytes to the average, so around
            // six would break the 5% limit.
            long bytes = i < n / 2 ? 4096 : i % 7;
            if (i >= n / 2) secondHalf += bytes;
            meter.Record(ms[i], bytes);
        }
        Array.Sort(ms);
        foreach (double q in new[] { 0.0, 0.5, 0.95, 0.99, 1.0 })
        {
            // Nearest rank, turned into an index: q = 0.5 gives ceil(150000.5) - 1 = 150000. For q
            // = 0 the result is -1, which the clamp lifts to 0.
            double exact = ms[Math.Clamp((int)Math.Ceiling(q * n) - 1, 0, n - 1)];
            Assert.InRange(meter.Percentile(q), exact * 0.999, exact * 1.001);
        }
        Assert.Equal(ms[^1], meter.MaxMs);
        Assert.Equal(n, meter.Frames);

        var first = new FrameWorkMeter();
        foreach (double f in new[] { 90.0, 12.0, 31.0, 8.0 }) first.Record(f, 0);
        // The first frame, 90, counts for the overall maximum but is left out of the second
        // figure.
        Assert.Equal((90.0, 31.0), (first.MaxMs, first.MaxAfterFirstMs));
        // Within one block of the exact half: the start-up frames of 4 KB must not leak in noticeably.
        double exactSteady = (double)secondHalf / (n - n / 2);
        Assert.InRange(meter.SteadyAllocatedBytesPerFrame, exactSteady * 0.95, exactSteady * 1.05);
    }

    [Fact]
    public void Counting_frames_takes_no_memory_however_long_the_run()
    {
        var meter = new FrameWorkMeter();
        // Warms up first, so that one-time allocations fall before the measurement.
        for (int i = 0; i < 10_000; i++) { meter.Begin(); meter.End(); meter.FrameDone(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2_000_000; i++) { meter.Begin(); meter.End(); meter.FrameDone(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2_010_000, meter.Frames);
    }

    [Fact]
    public void An_empty_meter_reports_zeros()
    {
        var meter = new FrameWorkMeter();
        Assert.Equal(0, meter.Percentile(0.5));
        Assert.Equal(0, meter.MaxMs);
        Assert.Equal(0, meter.MaxAfterFirstMs);
        Assert.Equal(0, meter.SteadyAllocatedBytesPerFrame);
    }
}
