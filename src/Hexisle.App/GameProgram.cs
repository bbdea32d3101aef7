using Hexisle.Platform;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Hosting;

namespace Hexisle;

/// <summary>Runs the game in a window; the desktop program passes its Raylib one.</summary>
public delegate int WindowRun(World world, LaunchOptions options, string contentDir, FrameWorkMeter meter);

/// <summary>The program's start: options, level data, the world and the host that runs it.</summary>
public static class GameProgram
{
    public const int ExitOk = 0;
    public const int ExitBadInput = 2;
    public const int ExitNoDisplay = 3;

    public static int Main(string[] args, WindowRun window)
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
        return Run(options, window);
    }

    public static int Run(LaunchOptions options, WindowRun window)
    {
        ArgumentNullException.ThrowIfNull(window);
        DataPaths.Override(options.DataDir);
        string contentDir = Path.GetFullPath(options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content"));
        if (!Directory.Exists(contentDir))
        {
            Console.Error.WriteLine($"hexisle: the level data folder '{contentDir}' does not exist");
            return ExitBadInput;
        }

        ContentSet content;
        try
        {
            content = ContentSet.Load(contentDir, GameTypes.Registry);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"hexisle: bad level data: {e.Message}");
            return ExitBadInput;
        }

        using var world = new World(options.Seed);
        content.RegisterScenes(world);
        int start = world.HasScene(0) ? 0 : options.Scene ?? 0;
        if (!world.HasScene(start) || (options.Scene is int s && !world.HasScene(s)))
        {
            Console.Error.WriteLine($"hexisle: the level data has no scene {options.Scene ?? start}");
            return ExitBadInput;
        }
        GameWiring.Apply(world);
        GameLaunch.SceneOverride = options.Scene is int over && over != start ? over : null;
        world.LoadSceneNow(start);

        if (options.Autopilot) AutopilotInstaller.Enable(world);

        var meter = new FrameWorkMeter();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        int code = options.Headless ? HeadlessRun.Run(world, options, meter) : window(world, options, contentDir, meter);
        wall.Stop();
        if (options.ReportPath != null)
        {
            try { RunReport.Write(options.ReportPath, RunReport.Build(world, content, meter, wall.Elapsed.TotalSeconds)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"hexisle: could not write the report '{options.ReportPath}': {e.Message}");
                return ExitBadInput;
            }
        }
        return code;
    }
}
