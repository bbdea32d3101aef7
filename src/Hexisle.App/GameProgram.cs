using Hexisle.Platform;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Hosting;

namespace Hexisle;

/// <summary>Runs the game in a window until it closes, the run's limits are reached or a stop is asked.</summary>
public delegate int WindowRun(World world, LaunchOptions options, string contentDir, FrameWorkMeter meter, StopSignal stop);

/// <summary>The window the desktop program brings: whether one can open (asked before anything is written), and the run.</summary>
public sealed record WindowHost(Func<string?> Unavailable, WindowRun Run);

/// <summary>The program's start: options, level data, the world and the host that runs it.</summary>
public static class GameProgram
{
    public const int ExitOk = 0;
    public const int ExitBadInput = 2;
    public const int ExitNoDisplay = 3;

    public static int Main(string[] args, WindowHost window)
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

    public static int Run(LaunchOptions options, WindowHost window)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(options);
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

        if (content.Scenes.Count == 0)
        {
            Console.Error.WriteLine($"hexisle: {MissingScenes(contentDir)}");
            return ExitBadInput;
        }
        int start = content.Scenes.Any(sc => sc.BuildIndex == 0) ? 0 : options.Scene ?? 0;
        foreach (int wanted in new[] { start, options.Scene ?? start })
        {
            if (content.Scenes.Any(sc => sc.BuildIndex == wanted)) continue;
            string known = string.Join(", ", content.Scenes.Select(sc => $"{sc.BuildIndex} ({sc.Name})"));
            Console.Error.WriteLine($"hexisle: the level data has no scene {wanted}; its scenes are {known}");
            return ExitBadInput;
        }

        // Nothing touches the data folder before these checks: a run that cannot go on leaves it as it was.
        if (!options.Headless && window.Unavailable() is { } noWindow)
        {
            Console.Error.WriteLine(noWindow);
            return ExitNoDisplay;
        }
        using var folder = DataFolder.TryOpen(DataPaths.PersistentDataPath, out string? folderError);
        if (folder == null)
        {
            Console.Error.WriteLine($"hexisle: {folderError}");
            return ExitBadInput;
        }

        using var stop = StopSignal.Listen();
        using var world = new World(options.Seed);
        content.RegisterScenes(world);
        GameWiring.Apply(world);
        GameLaunch.SceneOverride = options.Scene is int over && over != start ? over : null;
        world.LoadSceneNow(start);

        if (options.Autopilot) AutopilotInstaller.Enable(world);

        var meter = new FrameWorkMeter();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        int code = options.Headless ? HeadlessRun.Run(world, options, meter, stop) : window.Run(world, options, contentDir, meter, stop);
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

    /// <summary>What is missing when the level data lists no scene at all.</summary>
    internal static string MissingScenes(string contentDir)
    {
        bool anyJson;
        try { anyJson = Directory.EnumerateFiles(contentDir, "*.json", SearchOption.AllDirectories).Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { anyJson = false; }
        if (!anyJson) return $"the level data folder '{contentDir}' is empty: it holds no .json level files (scenes.json, scenes/, templates/, assets/)";
        if (!File.Exists(Path.Combine(contentDir, "scenes.json")))
            return $"the level data folder '{contentDir}' has no scenes.json, the list of scenes to load";
        return $"'{Path.Combine(contentDir, "scenes.json")}' lists no scenes";
    }
}
