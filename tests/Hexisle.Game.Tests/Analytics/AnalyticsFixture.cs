/*
 * Gives a test a headless world whose data path points at a fresh temp folder, so the lines the
 * SDKs write can be read back as JSON. The constructor changes process-wide state (the data path
 * and console logging) before it builds the host, and Dispose puts that state back, so each
 * instance must be disposed.
 */
using System.Text.Json.Nodes;
using TalvoGames.Analytics;

namespace Hexisle.Game.Tests.Analytics;

/// <summary>A data folder of its own, a scene with the two loggers, and the lines each stand-in SDK wrote.</summary>
internal sealed class AnalyticsFixture : IDisposable
{
    private readonly bool _consoleWas;

    public AnalyticsFixture(bool withLoggers = true)
    {
        Dir = Path.Combine(Path.GetTempPath(), "hexisle-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        DataPaths.Override(Dir);
        _consoleWas = Log.Console.Enabled;
        Log.Console.Enabled = false;
        Logs = new LogCapture();
        Host = new HeadlessHost();
        // The SceneObject below is given no world, so the world has to be current before it is
        // created.
        Host.World.MakeCurrent();
        if (withLoggers)
        {
            Loggers = new SceneObject("Analytics");
            Loggers.AddComponent(new AnalyticsServiceEventsLogger());
            Loggers.AddComponent(new PublisherAnalyticsEventsLogger());
        }
        Host.RunFrame();
    }

    public string Dir { get; }
    public LogCapture Logs { get; }
    public HeadlessHost Host { get; }
    public SceneObject? Loggers { get; }

    public string ServicePath => Path.Combine(Dir, AnalyticsServiceSdk.FileName);
    public string PublisherPath => Path.Combine(Dir, PublisherSdk.FileName);

    public List<JsonObject> Service() => Lines(ServicePath);
    public List<JsonObject> Publisher() => Lines(PublisherPath);

    /// <summary>Each line without its time: what the SDK was asked to send.</summary>
    public static List<JsonObject> Lines(string path)
    {
        // A file that was never written reads as no lines.
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l =>
        {
            var o = JsonNode.Parse(l)!.AsObject();
            // RoundtripKind keeps the zone: a time ending in Z parses as Utc, while one without a
            // zone comes out Unspecified and fails.
            Assert.True(DateTime.TryParse((string)o["time"]!, null, System.Globalization.DateTimeStyles.RoundtripKind, out var t) && t.Kind == DateTimeKind.Utc,
                $"'{o["time"]}' is a UTC time");
            o.Remove("time");
            return o;
        }).ToList();
    }

    public static string Show(IEnumerable<JsonObject> lines) => string.Join("\n", lines.Select(l => l.ToJsonString()));

    public void Dispose()
    {
        // The host goes first, while the data path still points at the temp folder.
        Host.Dispose();
        DataPaths.Override(null);
        Logs.Dispose();
        Log.Console.Enabled = _consoleWas;
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
