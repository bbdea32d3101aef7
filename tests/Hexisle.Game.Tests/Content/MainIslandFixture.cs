using System.Text.Json.Nodes;
using Hexisle.Platform.Authoring;

namespace Hexisle.Game.Tests.Content;

/// <summary>Scene 2 as the game opens it, in process or as a whole program run, each test in a folder of its own.</summary>
public abstract class MainIslandFixture : IDisposable
{
    protected readonly string _dir = Path.Combine(Path.GetTempPath(), "hexisle-main-" + Guid.NewGuid().ToString("N"));

    protected MainIslandFixture()
    {
        Directory.CreateDirectory(_dir);
        Log.Console.Enabled = false;
    }

    public void Dispose()
    {
        Log.Console.Enabled = true;
        DataPaths.Override(null);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    protected static string ContentDir => Path.Combine(LevelBuilderTests.RepoRoot(), "content");

    /// <summary>The program, headless (with the bot unless told otherwise), for <paramref name="seconds"/>; its report.</summary>
    protected JsonObject Run(string dataDir, int seconds, string content, bool autopilot = true) => RunIsland(_dir, dataDir, seconds, content, autopilot);

    /// <summary>A headless run of the main island as the program makes it; its report, written under <paramref name="dir"/>.</summary>
    internal static JsonObject RunIsland(string dir, string dataDir, float seconds, string content, bool autopilot)
    {
        string report = Path.Combine(dir, $"r{Guid.NewGuid():N}.json");
        int code = GameProgram.Run(new LaunchOptions
        {
            Headless = true, Scene = 2, Seconds = seconds, Autopilot = autopilot, DataDir = dataDir, ContentDir = content, ReportPath = report,
        }, Hexisle.Game.Tests.ProgramRuns.NoWindow.Run);
        Assert.Equal(GameProgram.ExitOk, code);
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    // As the game starts: the loader scene, which opens scene 2.
    protected void Open(HeadlessHost host, string content, string? dataDir = null)
    {
        DataPaths.Override(dataDir ?? Path.Combine(_dir, "load-data"));
        ContentSet.Load(content, GameTypes.Registry).RegisterScenes(host.World);
        GameWiring.Apply(host.World);
        GameLaunch.SceneOverride = 2;
        host.World.LoadSceneNow(0);
        host.RunUntil(() => host.World.ActiveSceneIndex == 2, maxSeconds: 5f);
        host.RunFrames(3);
    }

    protected static string[] Unlocked(JsonObject r) => r["unlocked"]!.AsArray().Select(n => (string)n!).ToArray();
}
