using Hexisle.Platform;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Hosting;

namespace Hexisle;

/// <summary>Runs the game in a window; the desktop program passes its Raylib one.</summary>
public delegate int WindowRun(World world, LaunchOptions options, string contentDir, FrameWorkMeter meter, WindowStats stats);

/// <summary>
/// Opens the window before the level data is read, so both happen at once; returns an exit code (0 when open)
/// and how to close the window again if the run never starts.
/// </summary>
public delegate int WindowOpen(LaunchOptions options, out Action close);

/// <summary>The program's start: options, level data, the world and the host that runs it.</summary>
public static class GameProgram
{
    public const int ExitOk = 0;
    public const int ExitBadInput = 2;
    public const int ExitNoDisplay = 3;

    public static int Main(string[] args, WindowRun window, WindowOpen? open = null)
    {
        var options = LaunchOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine($"hexisle: {error}");
            return ExitBadInput;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return ExitOk;
        }
        return Run(options, window, open);
    }

    public static int Run(LaunchOptions options, WindowRun window, WindowOpen? open = null)
    {
        ArgumentNullException.ThrowIfNull(window);
        DataPaths.Override(options.DataDir);
        string contentDir = Path.GetFullPath(options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content"));
        if (!Directory.Exists(contentDir))
        {
            Console.Error.WriteLine($"hexisle: the level data folder '{contentDir}' does not exist");
            return ExitBadInput;
        }

        // A window takes about as long to open as the level data takes to read: do both at once.
        Task<ContentSet>? loading = null;
        Action closeUnused = static () => { };
        if (!options.Headless && open != null)
        {
            loading = Task.Run(() => ContentSet.Load(contentDir, GameTypes.Registry));
            int opened = open(options, out closeUnused);
            if (opened != ExitOk)
            {
                try { loading.Wait(); } catch (AggregateException) { } // the window's answer is the one to give
                return opened;
            }
        }

        ContentSet content;
        try
        {
            content = loading != null ? loading.GetAwaiter().GetResult() : ContentSet.Load(contentDir, GameTypes.Registry);
            StartupTimes.MarkContentLoaded();
        }
        catch (ContentException e)
        {
            closeUnused();
            Console.Error.WriteLine($"hexisle: bad level data: {e.Message}");
            return ExitBadInput;
        }

        using var world = new World(options.Seed);
        content.RegisterScenes(world);
        int start = world.HasScene(0) ? 0 : options.Scene ?? 0;
        if (!world.HasScene(start) || (options.Scene is int s && !world.HasScene(s)))
        {
            closeUnused();
            Console.Error.WriteLine($"hexisle: the level data has no scene {options.Scene ?? start}");
            return ExitBadInput;
        }
        GameWiring.Apply(world);
        GameLaunch.SceneOverride = options.Scene is int over && over != start ? over : null;
        world.LoadSceneNow(start);
        StartupTimes.MarkSceneBuilt();

        if (options.Autopilot) AutopilotInstaller.Enable(world);

        var meter = new FrameWorkMeter();
        var windowStats = new WindowStats();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        int code = options.Headless ? HeadlessRun.Run(world, options, meter) : window(world, options, contentDir, meter, windowStats);
        wall.Stop();
        if (options.ReportPath != null)
        {
            try { RunReport.Write(options.ReportPath, RunReport.Build(world, content, meter, wall.Elapsed.TotalSeconds, windowStats)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"hexisle: could not write the report '{options.ReportPath}': {e.Message}");
                return ExitBadInput;
            }
        }
        return code;
    }
}
