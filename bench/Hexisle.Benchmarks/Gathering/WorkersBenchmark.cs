using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Hexisle.Platform;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Hosting;

namespace Hexisle.Benchmarks.Gathering;

/// <summary>
/// One steady frame of the main island's game work (no drawing, no bot) with ten assistants felling trees and
/// breaking rocks on the bought land and filling their huts, against the same island with no assistants.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Percentiles))]
public class WorkersBenchmark
{
    private sealed class Percentiles : ManualConfig
    {
        public Percentiles() => AddColumn(StatisticColumn.P95);
    }

    private HeadlessHost _host = null!;

    [Params(0, 10)]
    public int Assistants { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.Enabled = false;
        _host = Island(Assistants, Path.Combine(Path.GetTempPath(), "hexisle-bench-workers-" + Guid.NewGuid().ToString("N")));
        _huts = _host.World.FindAll<StorageHut>().ToArray();
    }

    /// <summary>The island with every tile bought and <paramref name="assistants"/> at work, warmed up for three minutes (past the item pool's and the physics' high-water marks).</summary>
    public static HeadlessHost Island(int assistants, string dataDir)
    {
        var host = new HeadlessHost(seed: 1);
        DataPaths.Override(dataDir);
        var content = ContentSet.Load(ContentDir(), GameTypes.Registry);
        content.RegisterScenes(host.World);
        GameWiring.Apply(host.World);
        GameLaunch.SceneOverride = 2;
        host.World.LoadSceneNow(0);
        host.RunUntil(() => host.World.ActiveSceneIndex == 2, maxSeconds: 5f);
        host.RunFrames(3);
        foreach (var tile in host.World.FindAll<Tile>(includeInactive: true)) tile.Buy();
        // The player stands aside on the beach: what it would pick up is the player's work, not the workers'.
        var player = host.World.FindFirst<CharacterControllerDirection>()!;
        player.Transform.Position = new Vector3(0f, 0.5f, -6f);
        host.RunFrames(2);
        if (assistants > 0)
        {
            UnlockableManager.Instance!.UnlockObject("lumber_camp");
            UnlockableManager.Instance!.UnlockObject("quarry_camp");
            host.RunFrames(2);
            var lumberjack = content.GetTemplate("gameplay/lumberjack");
            var miner = content.GetTemplate("gameplay/miner");
            var huts = host.World.FindAll<StorageHut>();
            // Roomy huts, so the workers keep working instead of resting.
            foreach (var hut in huts) hut._hutCapacity = 100_000;
            int have = host.World.FindAll<Assistant>().Count;
            for (int i = have; i < assistants; i++)
            {
                var template = i % 3 == 2 ? miner : lumberjack;
                var hut = huts[i % 3 == 2 ? 1 : 0];
                var o = template.Instantiate(hut.Transform.Position + new Vector3(0.3f * (i % 4), 0f, 0.3f * (i / 4)), Quaternion.Identity);
                o.GetComponent<Assistant>()!.resourceType = hut.HutType;
            }
        }
        var all = host.World.FindAll<StorageHut>().ToArray();
        for (int i = 0; i < 180 * 60; i++) { Empty(all); host.RunFrame(); }
        return host;
    }

    private static string ContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hexisle.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("the repository's content folder was not found above " + AppContext.BaseDirectory);
    }

    private StorageHut[] _huts = [];

    [Benchmark]
    public void Frame()
    {
        Empty(_huts);
        _host.RunFrame();
    }

    // The huts never fill (the workers would rest); now and then their stores are cleared, as a player's visit
    // would, so the amount labels stay among the numbers a hut really shows.
    private static void Empty(StorageHut[] huts)
    {
        foreach (var h in huts)
            if (h._currentResourceAmount >= 500) h._currentResourceAmount = 0;
    }

    /// <summary>
    /// A plain timed loop over the same islands (--workers [seconds]): the frame's game work p50/p95/max and the
    /// bytes allocated per frame in the second half, measured frame by frame as the run report does.
    /// </summary>
    public static int Run(string[] args)
    {
        Log.Console.Enabled = false;
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 120f;
        foreach (int n in new[] { 0, 10 })
        {
            using var host = Island(n, Path.Combine(Path.GetTempPath(), "hexisle-bench-workers-" + Guid.NewGuid().ToString("N")));
            var meter = new FrameWorkMeter();
            var huts = host.World.FindAll<StorageHut>().ToArray();
            int frames = (int)(seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                Empty(huts);
                meter.Begin();
                host.RunFrame();
                meter.End();
                meter.FrameDone();
            }
            int working = Assistant.WorkingCount;
            Console.WriteLine(System.FormattableString.Invariant(
                $"assistants {n,2} (working {working}): p50 {meter.Percentile(0.5):F4} ms, p95 {meter.Percentile(0.95):F4} ms, max {meter.MaxMs:F3} ms, {meter.SteadyAllocatedBytesPerFrame:F1} B/frame over the second half of {frames} frames; huts hold {string.Join(", ", huts.Select(h => h.CurrentResourceAmount))}"));
        }
        return 0;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
