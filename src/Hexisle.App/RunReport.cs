/*
 * Gathers the state of a finished run into one JSON object and writes it to disk. Build reads live
 * objects, static counters and the world's systems, so it must run after the last frame and before
 * the world is disposed, as GameProgram.Run does. It fills the common fields first, lets
 * MarketReport and AddKept add theirs to the same object, then appends sections that exist only
 * when their data does. ReportProbes holds static hooks that GameWiring.Apply sets. The order
 * matters in two places: collections are counted before the report forces its own, and resources
 * are filled before the market part reads them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Hexisle.Platform;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Hosting;

namespace Hexisle;

/// <summary>The JSON report of a run (--report): frames, timings, allocations and the state of play.</summary>
public static class RunReport
{
    public static JsonObject Build(World world, ContentSet content, FrameWorkMeter meter, double wallSeconds, WindowStats? window = null)
    {
        var resources = new JsonObject();
        // Sorted ordinally by id, so two reports list resources in the same order whatever the
        // dictionary's order or the machine's culture.
        foreach (var r in content.Assets.Values.OfType<Resource>().OrderBy(r => r.Id, StringComparer.Ordinal))
            resources[r.Id] = r.Amount;

        // Stays an empty array, not a missing key, when the scene has no unlock manager.
        var unlocked = new JsonArray();
        if (UnlockableManager.Instance is { } unlocks)
        {
            foreach (var db in content.Assets.Values.OfType<UnlockableDatabase>())
                foreach (var u in db.Unlockables)
                    if (u != null && unlocks.IsObjectUnlocked(u.Id)) unlocked.Add(u.Id);
        }

        // The run's own collections, counted before the report's: one during the start or in play is a hitch.
        var collections = new JsonObject
        {
            ["gen0"] = GC.CollectionCount(0),
            ["gen1"] = GC.CollectionCount(1),
            ["gen2"] = GC.CollectionCount(2),
            ["pauseMs"] = Math.Round(GC.GetTotalPauseDuration().TotalMilliseconds, 1),
        };
        // May be null in a scene without a player; the "player" key is then left out at the end.
        var player = world.FindFirst<CharacterControllerDirection>();
        // Absent managers and unset probes give plain defaults: no XPManager reads as level 1,
        // from index 0 plus 1, and an unset probe reads as 0. A reader cannot tell those from real
        // values.
        var report = new JsonObject
        {
            ["frames"] = world.Clock.FrameCount,
            ["simulatedSeconds"] = Math.Round(world.Clock.TimeD, 3),
            ["wallSeconds"] = Math.Round(wallSeconds, 3),
            ["updateMs"] = new JsonObject
            {
                ["p50"] = Math.Round(meter.Percentile(0.5), 4),
                ["p95"] = Math.Round(meter.Percentile(0.95), 4),
                ["max"] = Math.Round(meter.MaxMs, 4),
            },
            ["allocatedBytesPerFrame"] = Math.Round(meter.SteadyAllocatedBytesPerFrame, 1),
            ["collections"] = collections,
            // What a run keeps: the managed heap once a full collection has freed the rest.
            ["heapBytesAfterCollection"] = HeapAfterCollection(),
            ["resources"] = resources,
            ["tilesBought"] = ReportProbes.TilesBought?.Invoke() ?? 0,
            ["unlocked"] = unlocked,
            ["level"] = (XPManager.Instance?.CurrentLevelIndex ?? 0) + 1,
            ["assistantsWorking"] = Assistant.WorkingCount,
            ["collectedFromHuts"] = StorageHut.CollectedByPlayer,
            ["questIndex"] = QuestSystem.QuestIndex,
            ["questsClaimed"] = QuestSystem.ClaimedCount,
            ["questsInChain"] = QuestSystem.Instance?.Quests.Length ?? 0,
            ["analytics"] = TalvoGames.Analytics.AnalyticsTally.Current?.ToJson() ?? new JsonObject(),
            ["timeline"] = world.GetSystem<RunTimeline>().ToJson(),
            ["scene"] = world.ActiveSceneIndex,
            ["tutorialStep"] = ReportProbes.TutorialStep?.Invoke() ?? 0,
            ["mainIslandAtSeconds"] = world.GetSystem<RunTimeline>().MainIslandAtSeconds,
            ["tenthTileAtSeconds"] = world.GetSystem<RunTimeline>().TenthTileAtSeconds,
        };
        MarketReport.AddTo(report, world, resources);
        AddKept(report, world);
        // Times that were never marked are left out, not written as 0, and without the content
        // time the whole section is missing.
        if (StartupTimes.ContentLoadedMs is { } loaded)
        {
            var startup = new JsonObject { ["contentLoadedMs"] = Math.Round(loaded, 1) };
            if (StartupTimes.SceneBuiltMs is { } built) startup["sceneBuiltMs"] = Math.Round(built, 1);
            if (StartupTimes.FirstFrameShownMs is { } shown) startup["firstFrameShownMs"] = Math.Round(shown, 1);
            report["startup"] = startup;
        }
        // A headless run is never handed the window statistics to fill, so the frame count decides
        // whether this section appears. It also guards the divisions below against zero.
        if (window is { Frames: > 0 } w)
        {
            var f = w.WholeFrame;
            report["frameMs"] = new JsonObject
            {
                ["p50"] = Math.Round(f.Percentile(0.5), 3),
                ["p95"] = Math.Round(f.Percentile(0.95), 3),
                ["p99"] = Math.Round(f.Percentile(0.99), 3),
                ["max"] = Math.Round(f.MaxMs, 3),
                ["maxAfterFirst"] = Math.Round(f.MaxAfterFirstMs, 3),
            };
            report["fps"] = Math.Round(w.FramesPerSecond, 1);
            // The cast keeps the fraction: 90 draw calls over 4 frames is 22.5, not 22.
            report["drawCallsPerFrame"] = Math.Round(w.DrawCalls / (double)w.Frames, 1);
            report["instancesPerFrame"] = Math.Round(w.Instances / (double)w.Frames, 1);
            report["culledPerFrame"] = Math.Round(w.Culled / (double)w.Frames, 1);
        }
        var pools = new JsonArray();
        foreach (var p in PoolCensus.Take(world))
            pools.Add(new JsonObject { ["name"] = p.Name, ["out"] = p.Out, ["idle"] = p.Idle, ["maxIdle"] = p.MaxIdle });
        report["pools"] = pools;
        report["upgrades"] = EconomyReport.Upgrades(world, content.Assets.Values);
        report["exchanged"] = EconomyReport.Exchanged(world);
        if (player != null)
        {
            var p = player.Transform.Position;
            report["player"] = new JsonArray(Math.Round(p.X, 3), Math.Round(p.Y, 3), Math.Round(p.Z, 3));
        }
        return report;
    }

    // What a restart must give back beyond quests, tiles and upgrades: each money pile and each hut's store.
    private static void AddKept(JsonObject report, World world)
    {
        // Keyed by save key, so piles without one are skipped and a repeated key keeps the last
        // value. Inactive objects are included here and for the huts.
        var piles = new JsonObject();
        foreach (var pile in world.FindAll<MoneyStackSaveHandler>(includeInactive: true))
            if (pile.SaveKey.Length > 0) piles[pile.SaveKey] = pile.PileValue;
        report["piles"] = piles;
        // Bare amounts in the order FindAll returns the huts; nothing in the report names which
        // hut each one belongs to.
        var huts = new JsonArray();
        foreach (var hut in world.FindAll<StorageHut>(includeInactive: true)) huts.Add(hut.CurrentResourceAmount);
        report["huts"] = huts;
    }

    /// <summary>
    /// The order counts: the first collection finds dead objects that have finalizers, the wait
    /// lets those run, and GetTotalMemory collects again to free what they released. It blocks the
    /// calling thread, so it does not belong inside a timed stretch.
    /// </summary>
    internal static long HeapAfterCollection()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>
    /// IOException and UnauthorizedAccessException are left to the caller; GameProgram.Run turns
    /// them into a message and the bad-input exit code.
    /// </summary>
    public static void Write(string path, JsonObject report)
        => FileStore.WriteAllTextAtomic(Path.GetFullPath(path), report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
}

/// <summary>The market's part of the report: the money held, visitors served and money spots completed.</summary>
public static class MarketReport
{
    public static void AddTo(JsonObject report, World world, JsonObject resources)
    {
        // Taken from the resources object and not from the world, so that object must already be
        // filled. Without a "money" resource it reports 0. GetValue<int> does not convert: the
        // amount must have been stored as an int.
        report["money"] = resources["money"]?.GetValue<int>() ?? 0;
        int served = 0;
        foreach (var queue in world.FindAll<MarketQueue>(includeInactive: true)) served += queue.ServedCount;
        report["visitorsServed"] = served;
        int completed = 0;
        foreach (var spot in world.FindAll<MoneyCollector>(includeInactive: true))
            if (spot.IsCollected) completed++;
        report["spotsCompleted"] = completed;
    }
}

/// <summary>Numbers the report asks of subsystems that may not be in every scene.</summary>
public static class ReportProbes
{
    /// <summary>
    /// Null until the game is wired. The hooks are static, so setting one replaces it for the whole
    /// process, not for one world.
    /// </summary>
    public static Func<int>? TilesBought { get; set; }

    /// <summary>The tutorial's saved step index.</summary>
    public static Func<int>? TutorialStep { get; set; }
}
