namespace Hexisle.Platform.Hosting;

/// <summary>
/// What a window run measures of itself, for the run report: the whole frame (work, drawing and the wait for
/// the frame rate cap) and the draw calls and instances per frame. Stays empty in a headless run.
/// </summary>
public sealed class WindowStats
{
    public FrameWorkMeter WholeFrame { get; } = new();
    public long DrawCalls { get; private set; }
    public long Instances { get; private set; }
    public long Culled { get; private set; }
    public int Frames { get; private set; }
    public double Seconds { get; private set; }

    public void AddFrame(int drawCalls, int instances, int culled, double seconds)
    {
        Frames++;
        DrawCalls += drawCalls;
        Instances += instances;
        Culled += culled;
        Seconds += seconds;
    }

    public double FramesPerSecond => Seconds > 0 ? Frames / Seconds : 0;
}
