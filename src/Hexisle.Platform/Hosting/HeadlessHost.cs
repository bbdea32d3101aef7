namespace Hexisle.Platform.Hosting;

/// <summary>
/// Runs the frame loop without a window, with a fixed step: the same seed and inputs give the same run.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultStep = 1f / 60f;

    public HeadlessHost(int seed = 0, float step = DefaultStep)
    {
        if (step <= 0f) throw new ArgumentOutOfRangeException(nameof(step), step, "The step is positive.");
        Step = step;
        World = new World(seed);
    }

    public World World { get; }
    public float Step { get; }

    /// <summary>Called after each frame's game work, where a window would draw.</summary>
    public Action? AfterStep { get; set; }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) RunFrame();
    }

    public void RunFrame()
    {
        World.Step(Step);
        AfterStep?.Invoke();
        World.EndFrame();
    }

    /// <summary>Runs simulated seconds (rounded to whole frames).</summary>
    public void RunSeconds(float seconds) => RunFrames(FramesFor(seconds));

    /// <summary>Runs until the condition holds or the time is up; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int max = FramesFor(maxSeconds);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    public int FramesFor(float seconds) => Math.Max(0, (int)MathF.Round(seconds / Step));

    /// <summary>What a host does when the run ends: the application-paused signal, so progress is saved.</summary>
    public void Quit() => World.RaiseApplicationPaused(true);

    public void Dispose() => World.Dispose();
}
