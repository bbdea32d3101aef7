using BenchmarkDotNet.Attributes;
using Hexisle.Platform;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Hosting;
using SaveSystem.Internal;

namespace Hexisle.Benchmarks.Persistence;

/// <summary>
/// The main-thread part of one save on the main island with the bot's progress of eight minutes (23 tiles
/// bought): every component stores its record and the document is rendered for the writer. The write itself
/// is replaced by a finished task, since it runs on a worker in the game.
/// </summary>
[MemoryDiagnoser]
public class MainIslandSaveBenchmark
{
    private HeadlessHost _host = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "hexisle-bench-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(RepoRoot(), "content");
        Log.Console.Enabled = false;
        // The bot plays eight minutes, which leaves a save with 23 tiles bought.
        int code = GameProgram.Run(
            new LaunchOptions { Headless = true, Scene = 2, Seconds = 480, Autopilot = true, DataDir = _dir, ContentDir = content },
            new WindowHost(() => "no window in a benchmark", (_, _, _, _, _, _) => GameProgram.ExitNoDisplay));
        if (code != GameProgram.ExitOk) throw new InvalidOperationException($"the bot's run ended with {code}");

        DataPaths.Override(_dir);
        Preferences.Reload();
        _host = new HeadlessHost(seed: 1);
        ContentSet.Load(content, GameTypes.Registry).RegisterScenes(_host.World);
        GameWiring.Apply(_host.World);
        GameLaunch.SceneOverride = 2;
        _host.World.LoadSceneNow(0);
        if (!_host.RunUntil(() => _host.World.ActiveSceneIndex == 2, maxSeconds: 5f)) throw new InvalidOperationException("the main island did not open");
        _host.RunFrames(3);
        InternalSaveHandler.WriteFileAsync = static (_, _, _) => Task.CompletedTask;
    }

    [Benchmark]
    public bool UploadAndRender()
    {
        SaveManager.Live!.UploadData();
        return InternalSaveHandler.SaveToStorageAsync().IsCompleted;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        InternalSaveHandler.WriteFileAsync = InternalSaveHandler.DefaultWriteFileAsync;
        _host.Dispose();
        DataPaths.Override(null);
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hexisle.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository (Hexisle.sln) was not found above " + AppContext.BaseDirectory);
    }
}
