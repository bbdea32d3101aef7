using System.Text.Json.Nodes;
using Hexisle.Platform;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Tweening;
using SaveSystem.Internal;

namespace Hexisle;

/// <summary>
/// The report's timeline: once every simulated minute, where play stands (scene, quest and its progress, tiles, level, every
/// resource, workers, upgrades), how long in that minute the bot's next build site waited on one resource
/// alone, and what a long run could pile up (pools, scene objects, tweens, routines, the save's size).
/// </summary>
public sealed class RunTimeline : WorldSystem
{
    public const double MinuteSeconds = 60;

    private readonly List<Entry> _entries = new();
    private Resource[] _resources = [];
    private object[] _assets = [];
    private double[] _waitedBefore = [];
    private int _minute;
    private bool _heapEveryMinute;

    /// <summary>Simulated seconds at which the main island (scene 2) first ran after another scene; null until then.</summary>
    public double? MainIslandAtSeconds { get; private set; }
    /// <summary>Simulated seconds at which the tenth tile was bought; null until then.</summary>
    public double? TenthTileAtSeconds { get; private set; }
    private int _firstScene = -1;

    private sealed record Entry(int Minute, int Scene, int TilesBought, int Level, int[] Amounts, double[] Waited,
        int QuestIndex, double QuestProgress, int QuestSitePaid, int Workers, int Upgrades, Soak Soak);

    /// <summary>What a long run must not pile up; the heap only when asked (-1 otherwise).</summary>
    public readonly record struct Soak(long HeapBytes, int PooledOut, int PooledIn, int SceneObjects, int Tweens, int Routines, long SaveBytes);

    /// <summary>
    /// Starts recording on this world for the resources of the loaded content; <paramref name="heapEveryMinute"/>
    /// adds the managed heap after a full collection to every minute.
    /// </summary>
    public static RunTimeline Start(World world, ContentSet content, bool heapEveryMinute = false)
    {
        var timeline = world.GetSystem<RunTimeline>();
        timeline._resources = content.Assets.Values.OfType<Resource>().OrderBy(r => r.Id, StringComparer.Ordinal).ToArray();
        timeline._assets = content.Assets.Values.ToArray();
        timeline._waitedBefore = new double[timeline._resources.Length];
        timeline._heapEveryMinute = heapEveryMinute;
        return timeline;
    }

    protected override void EndOfFrame()
    {
        int scene = World.ActiveSceneIndex;
        if (_firstScene < 0 && scene > 0) _firstScene = scene;
        if (MainIslandAtSeconds == null && scene == 2 && _firstScene != 2) MainIslandAtSeconds = Math.Round(World.Clock.TimeD, 1);
        if (TenthTileAtSeconds == null && scene == 2 && (ReportProbes.TilesBought?.Invoke() ?? 0) >= 10) TenthTileAtSeconds = Math.Round(World.Clock.TimeD, 1);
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
        int upgrades = 0;
        foreach (var (_, rung) in EconomyReport.Upgrades(World, _assets)) upgrades += (int)rung!;
        _entries.Add(new Entry(_minute, World.ActiveSceneIndex, ReportProbes.TilesBought?.Invoke() ?? 0,
            (XPManager.Instance?.CurrentLevelIndex ?? 0) + 1, amounts, waited,
            QuestSystem.QuestIndex, Math.Round(QuestSystem.Instance?.CurrentQuest?.GetProgress() ?? 0, 3), PaidIntoQuestSite(), Assistant.WorkingCount, upgrades, TakeSoak()));
    }

    // A build-this-tile quest shows 0 or 1; what has been paid into its site is where it stands meanwhile.
    private static int PaidIntoQuestSite()
    {
        if (QuestSystem.Instance?.CurrentQuest is not Quest_UnlockHex { Site: { IsDestroyed: false } site }) return 0;
        int paid = 0;
        for (int i = 0; i < site.ResourcesCount; i++) paid += site.GetIndexCollectedAmount(i);
        return paid;
    }

    private Soak TakeSoak()
    {
        var pools = PoolCensus.Take(World);
        int pooledOut = 0, pooledIn = 0;
        foreach (var p in pools) { pooledOut += p.Out; pooledIn += p.Idle; }
        return new Soak(_heapEveryMinute ? RunReport.HeapAfterCollection() : -1, pooledOut, pooledIn, World.CountSceneObjects(),
            World.GetSystem<TweenSystem>().ActiveCount, World.RoutinesRunning, InternalSaveHandler.SavedFileBytes);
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
            var entry = new JsonObject
            {
                ["minute"] = e.Minute,
                ["scene"] = e.Scene,
                ["tilesBought"] = e.TilesBought,
                ["level"] = e.Level,
                ["resources"] = resources,
                ["waitingOnlyFor"] = waiting,
                ["questIndex"] = e.QuestIndex,
                ["questProgress"] = e.QuestProgress,
                ["questSitePaid"] = e.QuestSitePaid,
                ["money"] = resources["money"]?.GetValue<int>() ?? 0,
                ["workers"] = e.Workers,
                ["upgrades"] = e.Upgrades,
            };
            if (e.Soak.HeapBytes >= 0) entry["heapBytes"] = e.Soak.HeapBytes;
            entry["pooledOut"] = e.Soak.PooledOut;
            entry["pooledIn"] = e.Soak.PooledIn;
            entry["sceneObjects"] = e.Soak.SceneObjects;
            entry["tweens"] = e.Soak.Tweens;
            entry["routines"] = e.Soak.Routines;
            entry["saveBytes"] = e.Soak.SaveBytes;
            array.Add(entry);
        }
        return array;
    }
}
