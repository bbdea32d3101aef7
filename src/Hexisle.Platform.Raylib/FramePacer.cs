using System.Diagnostics;

namespace Hexisle.Platform.Raylib;

/// <summary>
/// Holds the window to its frame rate. Frames end on a schedule of whole periods: the pacer sleeps while
/// more than a sleep's overshoot is left and spins the rest, so a frame lasts its period to within
/// microseconds instead of a sleep's millisecond or more. A frame that ran a little late is made up by the
/// next one's shorter wait; one late by more than a period starts the schedule afresh.
/// </summary>
public sealed class FramePacer
{
    // A sleep on a busy machine overshoots by a millisecond or more: the last stretch is spun instead.
    private static readonly long SpinTicks = Stopwatch.Frequency * 2 / 1000;

    private long _deadline;
    private int _fps;

    public FramePacer(int fps) => _fps = fps;

    /// <summary>Frames per second to hold; 0 or less waits for nothing. A change starts the schedule afresh.</summary>
    public int Fps
    {
        get => _fps;
        set
        {
            if (value == _fps) return;
            _fps = value;
            _deadline = 0;
        }
    }

    /// <summary>The stopwatch time the last frame was held to; 0 before the first wait.</summary>
    public long Deadline => _deadline;

    /// <summary>Waits until the current frame's period is over; call once a frame, at its end.</summary>
    public void Wait()
    {
        if (_fps <= 0) return;
        long now = Stopwatch.GetTimestamp();
        long period = Stopwatch.Frequency / _fps;
        long deadline = _deadline == 0 ? now : _deadline + period;
        if (now - deadline > period) deadline = now; // too late to make up
        _deadline = deadline;
        while (deadline - Stopwatch.GetTimestamp() > SpinTicks) Thread.Sleep(1);
        while (Stopwatch.GetTimestamp() < deadline) Thread.SpinWait(16);
    }
}
