using System.Text.Json.Nodes;
using Hexisle.Platform;
using Hexisle.Platform.Authoring;

namespace Hexisle;

/// <summary>
/// The report's timeline: once every simulated minute, where play stands (scene, tiles, level, every resource)
/// and, while the bot plays, how long in that minute its next build site waited on one resource alone.
/// </summary>
public sealed class RunTimeline : WorldSystem
{
    public const double MinuteSeconds = 60;

    private readonly List<Entry> _entries = new();
    private Resource[] _resources = [];
    private double[] _waitedBefore = [];
    private int _minute;

    private sealed record Entry(int Minute, int Scene, int TilesBought, int Level, int[] Amounts, double[] Waited);

    /// <summary>Starts recording on this world for the resources of the loaded content.</summary>
    public static RunTimeline Start(World world, ContentSet content)
    {
        var timeline = world.GetSystem<RunTimeline>();
        timeline._resources = content.Assets.Values.OfType<Resource>().OrderBy(r => r.Id, StringComparer.Ordinal).ToArray();
        timeline._waitedBefore = new double[timeline._resources.Length];
        return timeline;
    }

    protected override void EndOfFrame()
    {
        if (World.Clock.TimeD < (_minute + 1) * MinuteSeconds - 1e-6) return;
        _minute++;
        var sites = World.FindFirst<TileSiteAutopilotGoals>();
        var amounts = new int[_resources.Length];
        var waited = new double[_resources.Length];
        for (int i = 0; i < _resources.Length; i++)
        {
            amounts[i] = _resources[i].Amount;
            double total = sites?.OnlyLackingSeconds(_resources[i]) ?? _waitedBefore[i];
            // A new scene brings a new bot and a new count.
            waited[i] = Math.Max(0, total - _waitedBefore[i]);
            _waitedBefore[i] = total;
        }
        _entries.Add(new Entry(_minute, World.ActiveSceneIndex, ReportProbes.TilesBought?.Invoke() ?? 0,
            (XPManager.Instance?.CurrentLevelIndex ?? 0) + 1, amounts, waited));
    }

    public JsonArray ToJson()
    {
        var array = new JsonArray();
        foreach (var e in _entries)
        {
            var resources = new JsonObject();
            var waiting = new JsonObject();
            for (int i = 0; i < _resources.Length; i++)
            {
                resources[_resources[i].Id] = e.Amounts[i];
                if (e.Waited[i] > 0) waiting[_resources[i].Id] = Math.Round(e.Waited[i], 1);
            }
            array.Add(new JsonObject
            {
                ["minute"] = e.Minute,
                ["scene"] = e.Scene,
                ["tilesBought"] = e.TilesBought,
                ["level"] = e.Level,
                ["resources"] = resources,
                ["waitingOnlyFor"] = waiting,
            });
        }
        return array;
    }
}
