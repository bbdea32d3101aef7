/*
 * Times the same Save call over two documents, each built by a setup of its own. Both setups go
 * through Start, which points the data folder at a temporary directory, creates the host and swaps
 * the static file writer. SetupMainIsland first lets the bot play into that directory, then opens
 * the result in a new host. Cleanup puts the static writer and the data path back before it
 * deletes the directory.
 */
using BenchmarkDotNet.Attributes;
using Hexisle.Platform;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Hosting;
using SaveSystem.Internal;

namespace Hexisle.Benchmarks.Persistence;

/// <summary>
/// The part of a save that runs on the frame loop's thread: every saving component stores its record and the
/// document is rendered for the writer. The file write itself runs on a worker in the game; here it is
/// replaced by a finished task. Two documents: 200 keys of a record type the game does not know, and the
/// main island with the bot's progress of eight minutes (23 tiles bought).
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private const int Keys = 200;
    private HeadlessHost _host = null!;
    private string _dir = "";

    public sealed class Record
    {
        public int Count;
        public bool Done;
        public int[] Values = [];
    }

    /// <summary>
    /// Target ties this setup to one benchmark, so the bot's long run is not paid for here.
    /// </summary>
    [GlobalSetup(Target = nameof(CollectAndRender))]
    public void Setup()
    {
        Start();
        _host.World.RegisterScene(0, new LoaderScene { Subsystems = [BuildResources()] });
        _host.World.RegisterScene(1, new CodeScene("empty", _ => { }));
        _host.World.LoadSceneNow(0);
        // Key and record are declared inside the loop, so each handler captures its own pair; a
        // handler that captured i would see its final value. For i = 3 the key is object_3 and the
        // record holds 3, false and [3, 4, 5, 6].
        for (int i = 0; i < Keys - 1; i++)
        {
            string key = "object_" + i;
            var record = new Record { Count = i, Done = i % 2 == 0, Values = [i, i + 1, i + 2, i + 3] };
            SaveManager.OnUpload += () => SaveManager.Upload(key, record);
        }
        _host.RunFrame();
    }

    [GlobalSetup(Target = nameof(MainIsland))]
    public void SetupMainIsland()
    {
        _dir = NewDir();
        string content = Path.Combine(RepoRoot(), "content");
        Log.Console.Enabled = false;
        int code = GameProgram.Run(
            new LaunchOptions { Headless = true, Scene = 2, Seconds = 480, Autopilot = true, DataDir = _dir, ContentDir = content },
            new WindowHost(() => "no window in a benchmark", (_, _, _, _, _, _) => GameProgram.ExitNoDisplay));
        if (code != GameProgram.ExitOk) throw new InvalidOperationException($"the bot's run ended with {code}");

        // Passing the bot's folder on matters: without an argument Start would pick a new, empty
        // one and the bot's progress would not be loaded.
        Start(_dir);
        ContentSet.Load(content, GameTypes.Registry).RegisterScenes(_host.World);
        GameWiring.Apply(_host.World);
        GameLaunch.SceneOverride = 2;
        _host.World.LoadSceneNow(0);
        // Scene 0 is loaded first and the override leads on to scene 2. If that does not happen in
        // time, setup fails rather than timing the wrong scene.
        if (!_host.RunUntil(() => _host.World.ActiveSceneIndex == 2, maxSeconds: 5f)) throw new InvalidOperationException("the main island did not open");
        _host.RunFrames(3);
    }

    private static string NewDir() => Path.Combine(Path.GetTempPath(), "hexisle-bench-" + Guid.NewGuid().ToString("N"));

    private void Start(string? dir = null)
    {
        _dir = dir ?? NewDir();
        // The override comes before the reload and the new host, so both start from this folder.
        DataPaths.Override(_dir);
        Preferences.Reload();
        Log.Console.Enabled = false;
        _host = new HeadlessHost(seed: 1);
        InternalSaveHandler.WriteFileAsync = static (_, _, _) => Task.CompletedTask;
    }

    private static ResourceSystem BuildResources()
    {
        var list = new Resource[12];
        for (int i = 0; i < list.Length; i++) list[i] = new Resource { AssetId = "r" + i, _id = "r" + i, _startingAmount = i * 10 };
        return new ResourceSystem { AssetId = "resources", resources = list };
    }

    [Benchmark]
    public bool CollectAndRender() => Save();

    [Benchmark]
    public bool MainIsland() => Save();

    private static bool Save()
    {
        SaveManager.Live!.UploadData();
        // With the finished writer there is no disk to wait for. Returning the flag also gives
        // BenchmarkDotNet a result to consume.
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
        // Climbs from the binaries' folder to the nearest parent that holds the solution, so it
        // works at whatever depth the benchmark was built.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hexisle.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository (Hexisle.sln) was not found above " + AppContext.BaseDirectory);
    }
}
