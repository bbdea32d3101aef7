using Hexisle.Platform;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.Rendering;

namespace Hexisle;

/// <summary>Runs the game in a window until it closes, the run's limits are reached or a stop is asked.</summary>
public delegate int WindowRun(World world, LaunchOptions options, string contentDir, FrameWorkMeter meter, WindowStats stats, StopSignal stop);

/// <summary>
/// Opens the window before the level data is read, so both happen at once; returns an exit code (0 when open)
/// and how to close the window again if the run never starts.
/// </summary>
public delegate int WindowOpen(LaunchOptions options, out Action close);

/// <summary>
/// The window the desktop program brings: whether one can open (asked before anything is written), the run,
/// and optionally a way to open it early.
/// </summary>
public sealed record WindowHost(Func<string?> Unavailable, WindowRun Run, WindowOpen? Open = null);

/// <summary>The program's start: options, level data, the world and the host that runs it.</summary>
public static class GameProgram
{
    public const int ExitOk = 0;
    public const int ExitBadInput = 2;
    public const int ExitNoDisplay = 3;

    /// <summary>
    /// Parses the options and runs. The desktop program passes <paramref name="startupProfile"/> so its start-up
    /// compiles are recorded and played back on the next run, and its start runs without garbage collections
    /// (tests that call this in-process do neither).
    /// </summary>
    public static int Main(string[] args, WindowHost window, bool startupProfile = false)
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
        if (!startupProfile) return Run(options, window);
        StartupCollections.Hold();
        using var profile = StartupJitProfile.Begin(StartupJitProfile.DefaultFolder(), options.Headless ? "headless" : "window");
        int code = Run(options, window);
        profile?.Finish(keep: code == ExitOk);
        return code;
    }

    public static int Run(LaunchOptions options, WindowHost window)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(options);
        DataPaths.Override(options.DataDir);
        string contentDir = ContentFolder(options);
        if (!Directory.Exists(contentDir))
        {
            Console.Error.WriteLine($"hexisle: the level data folder '{contentDir}' does not exist");
            return ExitBadInput;
        }

        // The game's types are gathered by reflection while the level files are read and parsed.
        var types = Task.Run(static () => GameTypes.Registry);
        ContentSet LoadContent() => ContentSet.Load(contentDir, () => types.GetAwaiter().GetResult());

        // A window takes about as long to open as the level data takes to read: do both at once.
        Task<ContentSet>? loading = null;
        Action closeUnused = static () => { };
        if (!options.Headless && window.Open != null && window.Unavailable() == null)
        {
            loading = Task.Run(LoadContent);
            int opened = window.Open(options, out closeUnused);
            if (opened != ExitOk)
            {
                try { loading.Wait(); } catch (AggregateException) { } // the window's answer is the one to give
                return opened;
            }
        }

        ContentSet content;
        try
        {
            content = loading != null ? loading.GetAwaiter().GetResult() : LoadContent();
            StartupTimes.MarkContentLoaded();
        }
        catch (ContentException e)
        {
            closeUnused();
            Console.Error.WriteLine($"hexisle: bad level data: {e.Message}");
            return ExitBadInput;
        }

        if (content.Scenes.Count == 0)
        {
            closeUnused();
            Console.Error.WriteLine($"hexisle: {MissingScenes(contentDir)}");
            return ExitBadInput;
        }
        int start = content.Scenes.Any(sc => sc.BuildIndex == 0) ? 0 : options.Scene ?? 0;
        foreach (int wanted in new[] { start, options.Scene ?? start })
        {
            if (content.Scenes.Any(sc => sc.BuildIndex == wanted)) continue;
            string known = string.Join(", ", content.Scenes.Select(sc => $"{sc.BuildIndex} ({sc.Name})"));
            closeUnused();
            Console.Error.WriteLine($"hexisle: the level data has no scene {wanted}; its scenes are {known}");
            return ExitBadInput;
        }

        // Nothing touches the data folder before these checks: a run that cannot go on leaves it as it was.
        // A window opened early has answered this already.
        if (!options.Headless && loading == null && window.Unavailable() is { } noWindow)
        {
            Console.Error.WriteLine(noWindow);
            return ExitNoDisplay;
        }
        using var folder = DataFolder.TryOpen(DataPaths.PersistentDataPath, out string? folderError);
        if (folder == null)
        {
            closeUnused();
            Console.Error.WriteLine($"hexisle: {folderError}");
            return ExitBadInput;
        }

        // The models' meshes are built on a worker while the first scene starts; the island finds them made. A
        // window builds them between frames instead, while the next scene is made, and starts its first frame sooner.
        if (options.Headless) _ = ModelAsset.BuildAhead(content.Assets.Values.OfType<ModelAsset>());

        using var stop = StopSignal.Listen();
        using var world = new World(options.Seed);
        content.RegisterScenes(world);
        // A scene made over several frames gets ready meanwhile what its switch and first frames would otherwise wait
        // for: the animation graphs, the save's record contracts and (the window's host) the model meshes. A
        // headless run builds scenes at once and never gets here.
        world.StagedLoadPreparations.Add(new Hexisle.Platform.Animation.StagedGraphs(content.Assets.Values.OfType<Hexisle.Platform.Animation.AnimationGraph>()).Step);
        world.StagedLoadPreparations.Add(new SaveSystem.Internal.StagedRecordContracts().Step);
        world.GetSystem<LevelModels>().All.AddRange(content.Assets.Values.OfType<ModelAsset>());
        GameWiring.Apply(world);
        DebugMode.Enabled = options.Debug;
        using var analytics = new TalvoGames.Analytics.AnalyticsTally();
        GameLaunch.SceneOverride = options.Scene is int over && over != start ? over : null;
        world.LoadSceneNow(start);
        StartupTimes.MarkSceneBuilt();

        if (options.Autopilot) AutopilotInstaller.Enable(world, options.AutopilotPace);
        if (options.ReportPath != null) RunTimeline.Start(world, content, heapEveryMinute: options.Soak);

        var meter = new FrameWorkMeter();
        var windowStats = new WindowStats();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        int code = options.Headless ? HeadlessRun.Run(world, options, meter, stop) : window.Run(world, options, contentDir, meter, windowStats, stop);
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

    /// <summary>The level data folder a run reads: the option's, else the one next to the program.</summary>
    public static string ContentFolder(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Path.GetFullPath(options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content"));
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
