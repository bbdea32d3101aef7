using System.Diagnostics;

namespace Hexisle.Platform.Hosting;

/// <summary>
/// Measures the game work of each frame (updates, routines, tweens, physics, end of frame; not drawing):
/// its time and the bytes it allocates. A host calls Begin/End around each piece of work and FrameDone once a frame.
/// </summary>
public sealed class FrameWorkMeter
{
    private readonly List<double> _ms = new(4096);
    private readonly List<long> _bytes = new(4096);
    private long _startTicks, _startBytes;
    private long _frameTicks, _frameBytes;

    public int Frames => _ms.Count;

    public void Begin()
    {
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _startTicks = Stopwatch.GetTimestamp();
    }

    public void End()
    {
        _frameTicks += Stopwatch.GetTimestamp() - _startTicks;
        _frameBytes += GC.GetAllocatedBytesForCurrentThread() - _startBytes;
    }

    public void FrameDone()
    {
        _ms.Add(_frameTicks * 1000.0 / Stopwatch.Frequency);
        _bytes.Add(_frameBytes);
        _frameTicks = 0;
        _frameBytes = 0;
    }

    /// <summary>The q-quantile (0..1) of frame work in milliseconds.</summary>
    public double Percentile(double q)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public double MaxMs => _ms.Count == 0 ? 0 : _ms.Max();

    /// <summary>Mean bytes allocated per frame over the second half of the run, once start-up is over.</summary>
    public double SteadyAllocatedBytesPerFrame
    {
        get
        {
            if (_bytes.Count == 0) return 0;
            int from = _bytes.Count / 2;
            long sum = 0;
            for (int i = from; i < _bytes.Count; i++) sum += _bytes[i];
            return (double)sum / (_bytes.Count - from);
        }
    }
}
