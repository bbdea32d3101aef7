using System.Text.Json.Nodes;
using Hexisle.Platform.Authoring;

namespace Hexisle.Game.Tests.Content;

/// <summary>Scene 2 as shipped: it loads, its tiles keep apart, and the bot plays it and comes back to it.</summary>
public sealed class MainIslandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexisle-main-" + Guid.NewGuid().ToString("N"));

    public MainIslandTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Console.Enabled = false;
    }

    public void Dispose()
    {
        Log.Console.Enabled = true;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string ContentDir => Path.Combine(LevelBuilderTests.RepoRoot(), "content");

    private JsonObject Run(string dataDir, int seconds, string content, bool autopilot = true) => RunIsland(_dir, dataDir, seconds, content, autopilot);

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
    private void Open(HeadlessHost host, string content)
    {
        DataPaths.Override(Path.Combine(_dir, "load-data"));
        ContentSet.Load(content, GameTypes.Registry).RegisterScenes(host.World);
        GameWiring.Apply(host.World);
        GameLaunch.SceneOverride = 2;
        host.World.LoadSceneNow(0);
        host.RunUntil(() => host.World.ActiveSceneIndex == 2, maxSeconds: 5f);
        host.RunFrames(3);
    }

    private static string[] Unlocked(JsonObject r) => r["unlocked"]!.AsArray().Select(n => (string)n!).ToArray();

    [Fact]
    public void A_tile_bought_in_play_rises_into_place_and_one_bought_at_load_does_not()
    {
        using var logs = new LogCapture();
        using var host = new HeadlessHost(seed: 1);
        Open(host, ContentDir);
        var tiles = host.World.FindAll<Tile>(includeInactive: true);
        var open = tiles.First(t => t.CurrentState == Tile.TileState.Unlocked);
        var land = open.Transform.Find("Land")!;
        Assert.Equal(0f, land.LocalPosition.Y);

        open.Buy();
        host.RunSeconds(0.2f);
        Assert.True(land.SceneObject.ActiveInHierarchy);
        Assert.True(land.LocalPosition.Y < -0.1f, $"the land is at {land.LocalPosition.Y} early in the rise");
        host.RunSeconds(1f);
        Assert.Equal(0f, land.LocalPosition.Y, 3);

        var startTile = tiles.First(t => t.CurrentState == Tile.TileState.Bought && t != open);
        Assert.Equal(0f, startTile.Transform.Find("Land")!.LocalPosition.Y);
        Assert.DoesNotContain(logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_quest_chain_uses_every_kind_in_play_and_aims_each_quest_at_its_goal()
    {
        using var logs = new LogCapture();
        using var host = new HeadlessHost(seed: 1);
        Open(host, ContentDir);
        var quests = QuestSystem.Instance!.Quests;

        Assert.True(quests.Length >= 12, $"{quests.Length} quests");
        var kinds = quests.Select(q => q is Quest_CollectOrConsumeResource c ? c.QuestType.ToString() : q!.GetType().Name).ToHashSet();
        Assert.Superset(kinds, new HashSet<string> { "Collect", "Consume", nameof(Quest_UnlockHex), nameof(Quest_UnlockObject), nameof(Quest_ClickUIButton) });
        Assert.DoesNotContain(nameof(QuestClickButton), kinds);
        Assert.Equal(quests.Length, quests.Select(q => q!.QuestId).Distinct().Count());
        Assert.All(quests, q =>
        {
            Assert.NotNull(q!.GetDisplaySprite());
            Assert.False(string.IsNullOrWhiteSpace(q.GetDisplayString()), q.QuestId);
            Assert.NotNull(q.AttentionTargetData!.CameraSettings.TargetTransform);
        });
        Assert.True(quests.Count(q => q!.ClaimHandler != null) > quests.Length / 2);

        // A gathering quest points at a real tree or rock of its resource, so a map change cannot leave it over grass.
        static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        var droppers = host.World.FindAll<ResourceDropper>();
        foreach (var gather in quests.OfType<Quest_CollectOrConsumeResource>().Where(q => q.QuestType == Quest_CollectOrConsumeResource.ResourceQuestType.Collect))
        {
            var mark = gather.AttentionTargetData!.PointerSettings.TargetTransform!.Position;
            Assert.True(droppers.Any(d => d._dropResourceType?.Resource == gather.Resource && Flat(d.Transform.Position, mark) < 0.3f),
                $"{gather.QuestId} points at {mark}, where no dropper of {gather.Resource!.AssetId} stands");
        }

        // The first quest is something to do at once, a tile or two from where the player stands.
        var first = Assert.IsType<Quest_CollectOrConsumeResource>(quests[0]);
        var player = host.World.FindFirst<CharacterControllerDirection>()!.Transform.Position;
        Assert.InRange(Flat(first.AttentionTargetData!.PointerSettings.TargetTransform!.Position, player), 0f, 3.5f);
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void After_the_tutorial_plane_the_first_quest_waits_for_the_clouds_to_part()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "load-data"));
        File.WriteAllText(Path.Combine(_dir, "load-data", "SaveData"), """{ "FinishedTutorialPlane": true }""");
        using var logs = new LogCapture();
        using var host = new HeadlessHost(seed: 1);
        Open(host, ContentDir);

        // Past the chain's usual second, the arrival still has the view.
        host.RunSeconds(2f);
        Assert.True(IslandLoader.IsArriving);
        Assert.Null(QuestSystem.Instance!.CurrentQuest);
        Assert.False(AttentionCamera.HasAttention);

        host.RunUntil(() => !IslandLoader.IsArriving, maxSeconds: 10f);
        host.RunFrames(2);
        Assert.Equal("chop_wood_1", QuestSystem.Instance.CurrentQuest?.QuestId);
        Assert.True(AttentionCamera.HasAttention);
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void The_level_loads_with_its_tiles_on_distinct_indexes()
    {
        using var logs = new LogCapture();
        using var host = new HeadlessHost(seed: 1);
        Open(host, ContentDir);

        var tiles = host.World.FindAll<Tile>(includeInactive: true);
        Assert.True(tiles.Count >= 40, $"{tiles.Count} tiles");
        Assert.Equal(tiles.Count, tiles.Select(t => t.DbIndex).Distinct().Count());
        Assert.All(tiles, t => Assert.True(t.DbIndex >= 100));
        // The start land and the islet; one site open per chain.
        Assert.Equal(24, tiles.Count(t => t.CurrentState == Tile.TileState.Bought));
        var open = tiles.Where(t => t.CurrentState == Tile.TileState.Unlocked).ToList();
        Assert.Equal(6, open.Count);
        Assert.All(open, t => Assert.Contains(t.SpawnedTriggers, d => d != null && d.SceneObject.ActiveInHierarchy && d.Collector == t.MultiResourceCollector));
        Assert.True(!logs.Errors.Any(), string.Join("\n", logs.Errors));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void The_player_stopping_beside_a_tree_on_any_side_strikes_it_within_half_a_second(float side)
    {
        using var host = new HeadlessHost(seed: 1);
        Open(host, ContentDir);
        var tree = host.World.FindAll<ResourceDropper>().First(d => d.ToolNeeded == ResourceDropper.ToolType.Axe && d.Name == "h3_2_prop");
        var player = host.World.FindFirst<CharacterControllerDirection>()!.Transform;
        float rad = side * MathF.PI / 180f;
        var at = tree.Transform.Position + new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * 0.85f;
        player.Position = new Vector3(at.X, player.Position.Y, at.Z);
        // Facing straight away from the tree.
        player.Rotation = Rotations.LookRotation(new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)));
        int health = tree.Health;

        Assert.True(host.RunUntil(() => tree.Health < health, 0.5f), $"no strike within half a second from {side} degrees");
    }

    [Fact]
    public void The_boardwalk_is_walled_off_until_the_bridge_unlocks_then_leads_onto_the_islet()
    {
        using var host = new HeadlessHost(seed: 1);
        Open(host, ContentDir);
        var input = host.World.FindFirst<DirectionalMovementInputProvider>()!._input!;
        var player = host.World.FindFirst<CharacterControllerDirection>()!.Transform;
        var islet = host.World.FindObject("Tile 4,9 I0")!.Transform.Position;
        var deck = host.World.FindObject("Crossing 4,7 (bridge)")!.Transform.Position;

        // From the start land's south edge, straight at the boardwalk and the islet behind it.
        void WalkSouth(float seconds)
        {
            player.Position = new Vector3(deck.X, 0.5f, deck.Z + 1.6f);
            var to = Vector3.Normalize(new Vector3(islet.X - player.Position.X, 0f, islet.Z - player.Position.Z));
            for (float t = 0f; t < seconds; t += HeadlessHost.DefaultStep)
            {
                input.UpdateInput(AutopilotDriver.ToDeflection(to, MainCameraYaw.Degrees));
                host.RunFrame();
            }
            input.UpdateInput(Vector2.Zero);
            host.RunFrame();
        }

        WalkSouth(2f);
        Assert.True(player.Position.Z > deck.Z + 0.5f, $"walked into the sea at {player.Position}");

        UnlockableManager.Instance!.UnlockObject("bridge");
        host.RunFrame();
        WalkSouth(2.5f);
        Assert.True(player.Position.Z < islet.Z + 1f, $"stopped at {player.Position}, the islet is at {islet}");
        Assert.InRange(player.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_copy_with_two_tiles_on_one_index_takes_the_second_out_of_play()
    {
        string copy = Path.Combine(_dir, "content");
        CopyFolder(ContentDir, copy);
        string tilesFile = Path.Combine(copy, "templates", "levels", "main_island_tiles.json");
        File.WriteAllText(tilesFile, File.ReadAllText(tilesFile).Replace("\"_dbIndex\": 101,", "\"_dbIndex\": 100,", StringComparison.Ordinal));

        using var logs = new LogCapture();
        using var host = new HeadlessHost(seed: 1);
        Open(host, copy);

        var shared = host.World.FindAll<Tile>(includeInactive: true).Where(t => t.DbIndex == 100).ToList();
        Assert.Equal(2, shared.Count);
        Assert.Single(shared, t => t.SceneObject.ActiveSelf);
        Assert.Contains(logs.Errors, e => e.Contains("share the index 100", StringComparison.Ordinal));
    }

    [Fact]
    public void The_bot_buys_tiles_unlocks_levels_up_and_claims_quests_and_a_second_run_starts_from_the_save()
    {
        string data = Path.Combine(_dir, "data");
        var first = Run(data, 1200, ContentDir);
        Assert.True((int)first["tilesBought"]! >= 5, first.ToJsonString());
        Assert.True(Unlocked(first).Length >= 2, first.ToJsonString());
        Assert.True((int)first["level"]! >= 2, first.ToJsonString());
        Assert.True((int)first["questsClaimed"]! >= 8, first.ToJsonString());
        Assert.Equal((int)first["questsClaimed"]!, (int)first["questIndex"]!);
        var saved = SavedQuest(data);

        // Left alone for 5 seconds, the game resumes the same quest with the same progress.
        var idle = Run(data, 5, ContentDir, autopilot: false);
        Assert.Equal((int)first["questIndex"]!, (int)idle["questIndex"]!);
        Assert.Equal(0, (int)idle["questsClaimed"]!);
        Assert.Equal(saved, SavedQuest(data));

        // One timeline entry per minute, ending where the run ends; the bot waits on neither resource alone
        // for more than half of the run.
        var timeline = first["timeline"]!.AsArray();
        Assert.Equal(Enumerable.Range(1, 20), timeline.Select(e => (int)e!["minute"]!));
        var last = timeline[^1]!;
        Assert.Equal(2, (int)last["scene"]!);
        Assert.Equal((int)first["tilesBought"]!, (int)last["tilesBought"]!);
        Assert.Equal((int)first["level"]!, (int)last["level"]!);
        Assert.Equal(first["resources"]!.ToJsonString(), last["resources"]!.ToJsonString());
        foreach (string r in new[] { "wood", "stone" })
        {
            double waited = timeline.Sum(e => (double?)e!["waitingOnlyFor"]![r] ?? 0);
            Assert.True(waited < 600, $"waited {waited} s for {r} alone");
        }

        var second = Run(data, 1, ContentDir);
        Assert.True((int)second["tilesBought"]! >= (int)first["tilesBought"]!);
        Assert.Subset(Unlocked(second).ToHashSet(), Unlocked(first).ToHashSet());
        Assert.Equal((int)first["level"]!, (int)second["level"]!);
    }

    /// <summary>The chain position and the running quest's record, as saved.</summary>
    private static string SavedQuest(string data)
    {
        var save = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "SaveData")))!.AsObject();
        Assert.NotNull(save["questSystemSaveData"]);
        return save["questSystemSaveData"]!.ToJsonString() + " " + (save["currentQuestSaveData"]?.ToJsonString() ?? "none");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
