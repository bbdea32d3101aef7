using BenchmarkDotNet.Attributes;
using Hexisle.Platform;
using Hexisle.Platform.Hosting;
using SaveSystem.Internal;

namespace Hexisle.Benchmarks.Persistence;

/// <summary>
/// The part of a save that runs on the frame loop's thread: every saving component stores its record
/// (200 keys) and the document is rendered for the writer. The file write itself runs on a worker in the game;
/// here it is replaced by a finished task.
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

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "hexisle-bench-" + Guid.NewGuid().ToString("N"));
        DataPaths.Override(_dir);
        Preferences.Reload();
        Log.Console.Enabled = false;
        _host = new HeadlessHost();
        _host.World.RegisterScene(0, new LoaderScene { Subsystems = [BuildResources()] });
        _host.World.RegisterScene(1, new CodeScene("empty", _ => { }));
        _host.World.LoadSceneNow(0);
        for (int i = 0; i < Keys - 1; i++)
        {
            string key = "object_" + i;
            var record = new Record { Count = i, Done = i % 2 == 0, Values = [i, i + 1, i + 2, i + 3] };
            SaveManager.OnUpload += () => SaveManager.Upload(key, record);
        }
        _host.RunFrame();
        InternalSaveHandler.WriteFileAsync = static (_, _, _) => Task.CompletedTask;
    }

    private static ResourceSystem BuildResources()
    {
        var list = new Resource[12];
        for (int i = 0; i < list.Length; i++) list[i] = new Resource { AssetId = "r" + i, _id = "r" + i, _startingAmount = i * 10 };
        return new ResourceSystem { AssetId = "resources", resources = list };
    }

    [Benchmark]
    public bool CollectAndRender()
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
}
