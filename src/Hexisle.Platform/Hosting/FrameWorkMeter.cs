using System.Diagnostics;

namespace Hexisle.Platform.Hosting;

/// <summary>
/// Measures the game work of each frame (updates, routines, tweens, physics, end of frame; not drawing):
/// its time and the bytes it allocates. A host calls Begin/End around each piece of work and FrameDone once a frame.
/// It keeps a fixed-size summary, so a run of any length costs the same memory: times go into a histogram
/// whose buckets are 0.2 % apart, allocations into a fixed number of blocks of frames.
/// </summary>
public sealed class FrameWorkMeter
{
    // Buckets cover 10 ns to well past a minute; a frame outside lands in the first or last and still counts.
    private const double MinMs = 1e-5;
    private const double BucketRatio = 1.002;
    private static readonly double LogRatio = Math.Log(BucketRatio);
    internal static readonly int BucketCount = (int)Math.Ceiling(Math.Log(1e5 / MinMs) / LogRatio) + 1;

    // Allocation blocks: when all are used, neighbours merge and each block holds twice the frames.
    internal const int BlockCount = 1024;

    private readonly long[] _buckets = new long[BucketCount];
    private readonly long[] _blockBytes = new long[BlockCount];
    private int _blocksUsed;
    private long _framesPerBlock = 1;
    private long _framesInBlock;

    private long _startTicks, _startBytes;
    private long _frameTicks, _frameBytes;
    private long _frames;
    private double _minMs = double.MaxValue, _maxMs, _maxAfterFirstMs;

    public int Frames => (int)Math.Min(_frames, int.MaxValue);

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
        Record(_frameTicks * 1000.0 / Stopwatch.Frequency, _frameBytes);
        _frameTicks = 0;
        _frameBytes = 0;
    }

    /// <summary>Counts one frame of the given work (tests feed known figures through it).</summary>
    internal void Record(double ms, long bytes)
    {
        _frames++;
        _buckets[BucketOf(ms)]++;
        if (ms < _minMs) _minMs = ms;
        if (ms > _maxMs) _maxMs = ms;
        if (_frames > 1 && ms > _maxAfterFirstMs) _maxAfterFirstMs = ms;

        if (_blocksUsed == 0) _blocksUsed = 1;
        _blockBytes[_blocksUsed - 1] += bytes;
        if (++_framesInBlock < _framesPerBlock) return;
        _framesInBlock = 0;
        if (_blocksUsed < BlockCount) { _blocksUsed++; return; }
        // Full: pair the blocks up; the second half of the array is free again.
        for (int i = 0; i < BlockCount / 2; i++) _blockBytes[i] = _blockBytes[2 * i] + _blockBytes[2 * i + 1];
        Array.Clear(_blockBytes, BlockCount / 2, BlockCount / 2);
        _framesPerBlock *= 2;
        _blocksUsed = BlockCount / 2 + 1;
    }

    private static int BucketOf(double ms)
    {
        if (!(ms > MinMs)) return 0;
        int i = (int)(Math.Log(ms / MinMs) / LogRatio) + 1;
        return Math.Min(i, BucketCount - 1);
    }

    /// <summary>The q-quantile (0..1) of frame work in milliseconds: the frame at rank ceil(q·n), to within 0.1 %.</summary>
    public double Percentile(double q)
    {
        if (_frames == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(q * _frames), 1, _frames);
        long seen = 0;
        for (int i = 0; i < BucketCount; i++)
        {
            seen += _buckets[i];
            if (seen < rank) continue;
            // The middle of the bucket (geometrically), never outside what was measured.
            double mid = i == 0 ? MinMs : MinMs * Math.Pow(BucketRatio, i - 0.5);
            return Math.Clamp(mid, _minMs, _maxMs);
        }
        return _maxMs;
    }

    public double MaxMs => _maxMs;

    /// <summary>The slowest frame but the first (a window's first frame also waits for its first picture).</summary>
    public double MaxAfterFirstMs => _maxAfterFirstMs;

    /// <summary>Mean bytes allocated per frame over the second half of the run, once start-up is over.</summary>
    public double SteadyAllocatedBytesPerFrame
    {
        get
        {
            if (_frames == 0) return 0;
            // Whole blocks from the first one that starts at or after the middle frame: at most one block
            // (a 512th of the run) short of the exact half, and never a start-up frame in it.
            long from = _frames / 2;
            int firstBlock = (int)Math.Min((from + _framesPerBlock - 1) / _framesPerBlock, _blocksUsed - 1);
            long frames = _frames - firstBlock * _framesPerBlock;
            long sum = 0;
            for (int i = firstBlock; i < _blocksUsed; i++) sum += _blockBytes[i];
            return frames == 0 ? 0 : (double)sum / frames;
        }
    }
}
