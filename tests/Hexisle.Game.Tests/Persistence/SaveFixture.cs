using System.Text.Json.Nodes;
using SaveSystem.Internal;

namespace Hexisle.Game.Tests.Persistence;

/// <summary>
/// A fresh data folder per test and "runs" of the game in it: each run is a new world whose loader scene
/// creates a new store, so the class-level document starts over the way it does in a new process.
/// </summary>
internal sealed class SaveFixture : IDisposable
{
    private readonly bool _consoleWas;

    public SaveFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "hexisle-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        DataPaths.Override(Dir);
        Preferences.Reload();
        _consoleWas = Log.Console.Enabled;
        Log.Console.Enabled = false;
        Logs = new LogCapture();
    }

    public string Dir { get; }
    public LogCapture Logs { get; }
    public HeadlessHost? Host { get; private set; }
    public World World => Host!.World;
    public string SavePath => Path.Combine(Dir, "SaveData");

    /// <summary>Waits for each frame's background write before the next frame, so runs are deterministic.</summary>
    public bool SettleWrites { get; set; } = true;

    /// <summary>Starts a run: builds the loader scene (creation steps) and runs its first frame (download, scene pick).</summary>
    public HeadlessHost Start(LoaderScene? scene = null, Action<World>? gameplay = null, Action? beforeFirstFrame = null)
    {
        Host?.Dispose();
        Preferences.Reload();
        Host = new HeadlessHost();
        Host.AfterStep = () => { if (SettleWrites) WaitForWrite(); };
        World.RegisterScene(0, scene ?? new LoaderScene());
        for (int i = 1; i <= 4; i++) World.RegisterScene(i, new CodeScene("Island" + i, gameplay ?? (_ => { })));
        World.LoadSceneNow(0);
        beforeFirstFrame?.Invoke();
        Host.RunFrame();
        return Host;
    }

    public static void WaitForWrite()
    {
        var t = SaveManager.Live?.PendingWrite;
        if (t == null) return;
        try { t.Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
    }

    public bool SaveExists => File.Exists(SavePath);
    public string ReadSave() => File.ReadAllText(SavePath);
    public JsonObject SaveJson() => JsonNode.Parse(ReadSave())!.AsObject();
    public string[] CorruptFiles(string name = "SaveData") => Directory.GetFiles(Dir, name + ".corrupt-*");

    public void WriteSave(string json) => File.WriteAllText(SavePath, json);

    public static Resource Res(string id, int starting) => new() { AssetId = id, _id = id, _startingAmount = starting };

    public static ResourceSystem System(params Resource[] resources) => new() { AssetId = "resources", resources = resources };

    public void Dispose()
    {
        Host?.Dispose();
        InternalSaveHandler.WriteFile = InternalSaveHandler.DefaultWriteFile;
        InternalSaveHandler.WriteFileAsync = InternalSaveHandler.DefaultWriteFileAsync;
        DataPaths.Override(null);
        Preferences.Reload();
        Logs.Dispose();
        Log.Console.Enabled = _consoleWas;
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}
