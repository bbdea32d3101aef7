using Hexisle.Platform;
using Hexisle.Platform.Hosting;

namespace Hexisle;

/// <summary>Runs the game with a fixed step and no window, then quits the way a desktop does.</summary>
public static class HeadlessRun
{
    public const float Step = 1f / 60f;
    public const float DefaultSeconds = 1f;

    /// <summary>How many frames the start-up profile records: the start and the first scene's first seconds.</summary>
    public const int ProfiledFrames = 600;

    public static int FramesFor(LaunchOptions options)
    {
        int frames = options.Frames ?? (int)MathF.Round((options.Seconds ?? DefaultSeconds) / Step);
        if (options.Frames != null && options.Seconds != null)
            frames = Math.Min(frames, (int)MathF.Round(options.Seconds.Value / Step));
        return frames;
    }

    public static int Run(World world, LaunchOptions options, FrameWorkMeter meter, StopSignal? stop = null)
    {
        int frames = FramesFor(options);
        for (int i = 0; i < frames && stop?.Requested != true; i++)
        {
            meter.Begin();
            world.Step(Step);
            world.EndFrame();
            meter.End();
            meter.FrameDone();
            if (world.QuitRequested) break;
            if (i + 1 == ProfiledFrames) StartupJitProfile.Current?.FinishInBackground();
        }
        // The start went well: the profile of its compiles is written while the game saves.
        StartupJitProfile.Current?.FinishInBackground();
        // No suspension precedes quitting: the pause signal is what saves.
        world.RaiseApplicationPaused(true);
        return GameProgram.ExitOk;
    }
}
