/*
 * Plays the shipped main island headless and checks its tiles, quests, crossing, panels and saves.
 * Most tests open scene 2 in process with the fixture's Open, then step the host and inspect live
 * components; singletons such as QuestSystem.Instance are used only after that call. The long bot
 * test runs the whole program with Run instead, and reads its JSON report and the save it leaves
 * in the data folder. Tests that need altered content edit a copy under _dir, so the shipped files
 * stay as they are.
 */
using System.Text.Json.Nodes;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.UI;

namespace Hexisle.Game.Tests.Content;

/// <summary>Scene 2 as shipped: it loads, its tiles keep apart, and the bot plays it and comes back to it.</summary>
public sealed class MainIslandTests : MainIslandFixture
{
    [Fact]
    public void A_tile_bought_in_play_rises_into_place_and_one_bought_at_load_does_not()
    {
        using var logs = new LogCapture();
        using var host = new HeadlessHost(seed: 1);
        Open(host, ContentDir);
        var tiles = host.World.FindAll<Tile>(includeInactive: true);
        // Unlocked means that the tile's site is open for payment but the tile is not yet bought,
        // so Buy below is its first purchase.
        var open = tiles.First(t => t.CurrentState == Tile.TileState.Unlocked);
        var land = open.Transform.Find("Land")!;
        // The land already rests at height 0 before the purchase, so the negative height checked
        // below comes from the rise itself.
        Assert.Equal(0f, land.LocalPosition.Y);

        open.Buy();
        host.RunSeconds(0.2f);
        Assert.True(land.SceneObject.ActiveInHierarchy);
        Assert.True(land.LocalPosition.Y < -0.1f, $"the land is at {land.LocalPosition.Y} early in the rise");
        host.RunSeconds(1f);
        // 1.2 seconds after the purchase the rise must be over; the height is compared to three
        // decimals, as it is the result of a movement.
        Assert.Equal(0f, land.LocalPosition.Y, 3);

        // The tile bought above is in the Bought state by now too, so it has to be left out to
        // find one that was bought at load.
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
        // Collecting and consuming share one class and are told apart by QuestType; other quests
        // count under their type name.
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
        // The division drops the remainder, so this asks for more than half: of 13 quests, at
        // least 7 need a claim handler.
        Assert.True(quests.Count(q => q!.ClaimHandler != null) > quests.Length / 2);

        // A gathering quest points at a real tree or rock of its resource, so a map change cannot leave it over grass;
        // one for money, which no dropper drops, at a pile of notes.
        static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        var droppers = host.World.FindAll<ResourceDropper>();
        var piles = host.World.FindAll<CollectableMoneyStack>(includeInactive: true);
        foreach (var gather in quests.OfType<Quest_CollectOrConsumeResource>().Where(q => q.QuestType == Quest_CollectOrConsumeResource.ResourceQuestType.Collect))
        {
            // Distances are taken with Flat, which ignores height, so a pointer hovering above a
            // tree still counts as being at it.
            var mark = gather.AttentionTargetData!.PointerSettings.TargetTransform!.Position;
            // Decides which rule applies. If some dropper gives this resource, the mark must lie
            // within 0.3 of a dropper of that same resource; otherwise it must lie within 0.3 of a
            // money pile.
            bool dropped = droppers.Any(d => d._dropResourceType?.Resource == gather.Resource);
            Assert.True(dropped
                ? droppers.Any(d => d._dropResourceType?.Resource == gather.Resource && Flat(d.Transform.Position, mark) < 0.3f)
                : piles.Any(p => Flat(p.Transform.Position, mark) < 0.3f),
                $"{gather.QuestId} points at {mark}, where no {(dropped ? "dropper" : "pile")} of {gather.Resource!.AssetId} stands");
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
        // Open uses the load-data folder when it is given no data folder, so the save has to be
        // there before Open is called.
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

        // The wait ends as soon as the arrival does, and two more frames let the chain start its
        // first quest and the quest draw the camera.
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
        // Two tiles on one index would make the distinct count smaller than the tile count.
        Assert.Equal(tiles.Count, tiles.Select(t => t.DbIndex).Distinct().Count());
        Assert.All(tiles, t => Assert.True(t.DbIndex >= 100));
        // The start land and the islet; one site open per chain.
        Assert.Equal(24, tiles.Count(t => t.CurrentState == Tile.TileState.Bought));
        var open = tiles.Where(t => t.CurrentState == Tile.TileState.Unlocked).ToList();
        Assert.Equal(6, open.Count);
        // Each open tile needs an active trigger that pays into the tile's own collector; empty
        // entries in SpawnedTriggers are passed over.
        Assert.All(open, t => Assert.Contains(t.SpawnedTriggers, d => d != null && d.SceneObject.ActiveInHierarchy && d.Collector == t.MultiResourceCollector));
        Assert.True(!logs.Errors.Any(), string.Join("\n", logs.Errors));
    }

    /// <summary>
    /// The angle goes round the tree seen from above: 0 puts the player on its +Z side, 90 on +X,
    /// 180 on -Z and 270 on -X.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void The_player_stopping_beside_a_tree_on_any_side_strikes_it_within_half_a_second(float side)
    {
        using var host = new HeadlessHost(seed: 1);
        Open(host, ContentDir);
        // The tree is picked by its object name in the level data, so renaming or removing
        // h3_2_prop makes First throw before anything is tested.
        var tree = host.World.FindAll<ResourceDropper>().First(d => d.ToolNeeded == ResourceDropper.ToolType.Axe && d.Name == "h3_2_prop");
        var player = host.World.FindFirst<CharacterControllerDirection>()!.Transform;
        float rad = side * MathF.PI / 180f;
        var at = tree.Transform.Position + new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * 0.85f;
        // Only the horizontal place comes from the tree; the player keeps its own height, so it is
        // neither sunk into the ground nor lifted.
        player.Position = new Vector3(at.X, player.Position.Y, at.Z);
        // Facing straight away from the tree.
        player.Rotation = Rotations.LookRotation(new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)));
        // Health is read after the player is placed and before a frame runs, so a single strike is
        // enough to fall below it.
        int health = tree.Health;

        Assert.True(host.RunUntil(() => tree.Health < health, 0.5f), $"no strike within half a second from {side} degrees");
    }

    [Fact]
    public void The_boardwalk_is_walled_off_until_the_bridge_unlocks_then_leads_onto_the_islet()
    {
        using var host = new HeadlessHost(seed: 1);
        Open(host, ContentDir);
        // The test writes to the provider's own input object, so the player is moved by the normal
        // movement code and meets walls as in play.
        var input = host.World.FindFirst<DirectionalMovementInputProvider>()!._input!;
        var player = host.World.FindFirst<CharacterControllerDirection>()!.Transform;
        var islet = host.World.FindObject("Tile 4,9 I0")!.Transform.Position;
        var deck = host.World.FindObject("Crossing 4,7 (bridge)")!.Transform.Position;

        // From the start land's south edge, straight at the boardwalk and the islet behind it.
        void WalkSouth(float seconds)
        {
            // Both walks start from the same spot, 1.6 north of the deck's centre, so they differ
            // only in whether the bridge is unlocked.
            player.Position = new Vector3(deck.X, 0.5f, deck.Z + 1.6f);
            // The direction is worked out once, from the start, and flattened. It is not corrected
            // on the way, so a player held by a wall keeps pushing the same way.
            var to = Vector3.Normalize(new Vector3(islet.X - player.Position.X, 0f, islet.Z - player.Position.Z));
            for (float t = 0f; t < seconds; t += HeadlessHost.DefaultStep)
            {
                // Stick input is relative to the camera, so the world direction is converted with
                // the camera's yaw; without that the player would head off at an angle.
                input.UpdateInput(AutopilotDriver.ToDeflection(to, MainCameraYaw.Degrees));
                host.RunFrame();
            }
            // The stick is released and a frame run, so the last push does not carry on into what
            // follows.
            input.UpdateInput(Vector2.Zero);
            host.RunFrame();
        }

        WalkSouth(2f);
        // From 1.6 north of the deck the player may come closer, but must still be more than 0.5
        // north of its centre after two seconds.
        Assert.True(player.Position.Z > deck.Z + 0.5f, $"walked into the sea at {player.Position}");

        UnlockableManager.Instance!.UnlockObject("bridge");
        host.RunFrame();
        WalkSouth(2.5f);
        Assert.True(player.Position.Z < islet.Z + 1f, $"stopped at {player.Position}, the islet is at {islet}");
        // The height must still be about the starting 0.5, which shows that the player crossed on
        // the deck and did not sink on the way.
        Assert.InRange(player.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_copy_with_two_tiles_on_one_index_takes_the_second_out_of_play()
    {
        string copy = Path.Combine(_dir, "content");
        CopyFolder(ContentDir, copy);
        string tilesFile = Path.Combine(copy, "templates", "levels", "main_island_tiles.json");
        // The trailing comma keeps longer numbers such as 1010 from matching. Replace does nothing
        // when the text is not found, but the count of two tiles below would then fail.
        File.WriteAllText(tilesFile, File.ReadAllText(tilesFile).Replace("\"_dbIndex\": 101,", "\"_dbIndex\": 100,", StringComparison.Ordinal));

        using var logs = new LogCapture();
        using var host = new HeadlessHost(seed: 1);
        Open(host, copy);

        // Inactive tiles are included because the second tile on the index is expected to be
        // switched off; the search would otherwise miss it.
        var shared = host.World.FindAll<Tile>(includeInactive: true).Where(t => t.DbIndex == 100).ToList();
        Assert.Equal(2, shared.Count);
        Assert.Single(shared, t => t.SceneObject.ActiveSelf);
        Assert.Contains(logs.Errors, e => e.Contains("share the index 100", StringComparison.Ordinal));
    }

    [Fact]
    public void The_bot_buys_tiles_unlocks_levels_up_and_claims_quests_and_a_second_run_starts_from_the_save()
    {
        string data = Path.Combine(_dir, "data");
        // 1200 seconds are 20 minutes, which is where the 20 timeline entries and the 600-second
        // limit on waiting below come from.
        var first = Run(data, 1200, ContentDir);
        Assert.True((int)first["tilesBought"]! >= 5, first.ToJsonString());
        Assert.True(Unlocked(first).Length >= 2, first.ToJsonString());
        Assert.True((int)first["level"]! >= 2, first.ToJsonString());
        Assert.True((int)first["questsClaimed"]! >= 8, first.ToJsonString());
        // On a fresh save the chain starts at 0 and moves on by one with each claim, so the two
        // numbers must agree.
        Assert.Equal((int)first["questsClaimed"]!, (int)first["questIndex"]!);
        // Read now, because the later runs use the same data folder and may write the save again.
        var saved = SavedQuest(data);

        // Left alone for 5 seconds, the game resumes the same quest with the same progress.
        var idle = Run(data, 5, ContentDir, autopilot: false);
        Assert.Equal((int)first["questIndex"]!, (int)idle["questIndex"]!);
        // The report counts the claims of its own run only, so an idle run shows 0 although the
        // chain position is kept.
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
            // A minute without an entry for the resource counts as 0 seconds waited.
            double waited = timeline.Sum(e => (double?)e!["waitingOnlyFor"]![r] ?? 0);
            Assert.True(waited < 600, $"waited {waited} s for {r} alone");
        }

        // The bot spends at the workshop; what it bought comes back with the save, the tools' damage included.
        var bought = first["upgrades"]!.AsObject();
        Assert.Contains(bought, u => (int)u.Value! > 0);

        // The bot is on for this one second, so tiles, unlocks and upgrades may already have
        // grown. They are compared as "at least", which still catches a loss.
        var second = Run(data, 1, ContentDir);
        Assert.True((int)second["tilesBought"]! >= (int)first["tilesBought"]!);
        Assert.Subset(Unlocked(second).ToHashSet(), Unlocked(first).ToHashSet());
        Assert.Equal((int)first["level"]!, (int)second["level"]!);
        foreach (var (id, rung) in bought) Assert.True((int)second["upgrades"]![id]! >= (int)rung!, $"{id} fell back");

        // The world is opened in process to reach the tools themselves, and on a copy of the save,
        // so that data stays as the runs left it.
        string reopened = Path.Combine(_dir, "reopened");
        CopyFolder(data, reopened);
        using var host = new HeadlessHost(seed: 1);
        Open(host, ContentDir, reopened);
        var stations = host.World.FindAll<ToolUpgrade>(includeInactive: true);
        Assert.Equal(2, stations.Count);
        // Damage follows the upgrade index only up to APPLIED_STEPS; rungs above that must leave
        // the bonus at the cap.
        foreach (var station in stations)
            Assert.Equal(Math.Min(station.UpgradeIndex, ToolUpgrade.APPLIED_STEPS), station.Tool!.DamageBonus);
    }

    [Fact]
    public void Frames_with_the_exchanger_panel_open_and_an_order_in_production_allocate_nothing()
    {
        // A copy whose units take a minute, so the measured second is all bar ticks: a finished unit changes an
        // amount, and the save that follows a change is written (and allocates) once, a moment later.
        string content = Path.Combine(_dir, "content");
        CopyFolder(ContentDir, content);
        string scene = Path.Combine(content, "scenes", "main.json");
        string text = File.ReadAllText(scene);
        // Replace would silently change nothing if the shipped time were different, and units
        // would then finish during the measurement, so the text is checked first.
        Assert.Contains("\"_producingTime\": 1.5", text);
        File.WriteAllText(scene, text.Replace("\"_producingTime\": 1.5", "\"_producingTime\": 60"));

        using var host = new HeadlessHost(seed: 1);
        Open(host, content);
        var exchanger = host.World.FindFirst<ResourceExchanger>()!;
        var player = host.World.FindFirst<MultiResourceCollectorSource>()!;
        // The payment is added straight to the resource, so the order can be paid for without
        // gathering anything.
        exchanger.PaidResource!.Add(100);
        player.Transform.Position = exchanger._trigger!.Transform.Position;
        // Half a second lets the trigger notice the player moved onto it; the order is placed only
        // once the exchanger has the player as entered.
        host.RunSeconds(0.5f);
        Assert.Same(player.SceneObject, exchanger.EnteredPlayer);

        exchanger.ExchangeUnits(3);
        // The order's one-off work gets three seconds to settle before the measurement. At 60
        // seconds a unit none is finished by then, so all 3 are still to make.
        host.RunSeconds(3f);
        Assert.Equal(3, exchanger.AmountToMake);
        // The counter covers the current thread only, so work done on other threads does not show
        // up in the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunSeconds(1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes over a second of production");
    }

    [Fact]
    public void The_pause_menu_privacy_button_opens_the_store_data_safety_page()
    {
        var opened = new List<string>();
        // The handler is static and outlives the test, so the old one is kept and put back in the
        // finally block, even when an assertion fails.
        var handlerWas = Application.OpenUrlHandler;
        Application.OpenUrlHandler = opened.Add;
        try
        {
            using var host = new HeadlessHost(seed: 1);
            Open(host, ContentDir);
            var menu = host.World.FindFirst<PauseMenu>()!;
            menu.Open();
            host.RunFrames(2);
            // Single also fails when the panel has two buttons of this name, so the test cannot
            // press the wrong one unnoticed.
            var privacy = menu._panel!.GetComponentsInChildren<Button>().Single(b => b.Name == "Privacy");
            privacy.OnClick.Invoke();
            Assert.Equal([$"https://store.example/apps/datasafety?id={Application.Identifier}"], opened);
        }
        finally { Application.OpenUrlHandler = handlerWas; }
    }

    /// <summary>The chain position and the running quest's record, as saved.</summary>
    private static string SavedQuest(string data)
    {
        var save = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "SaveData")))!.AsObject();
        Assert.NotNull(save["questSystemSaveData"]);
        // Both records are joined into one text, so a single comparison covers chain position and
        // quest progress; "none" stands for a save without a running quest.
        return save["questSystemSaveData"]!.ToJsonString() + " " + (save["currentQuestSaveData"]?.ToJsonString() ?? "none");
    }

    [Fact]
    public void The_pop_up_quest_button_presses_the_quest_panel_preview()
    {
        using var host = new HeadlessHost(seed: 1);
        Open(host, ContentDir);
        var panel = host.World.FindFirst<UI_QuestDisplay>(includeInactive: true)!;
        int pressed = 0;
        // A listener of the test's own counts the presses, which shows that the pop-up reaches the
        // panel's real button, and just once.
        panel.PreviewButton!.OnClick.AddListener(() => pressed++);
        var popup = host.World.FindFirst<UI_QuestPreviewButton>(includeInactive: true)!;
        popup.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(1, pressed);

        // A panel gone takes its hook with it.
        SceneObject.DestroyNow(panel.SceneObject);
        Assert.Null(UI_QuestPreviewButton.ShowPreview);
    }

    /// <summary>
    /// Copies a whole tree into a new folder. File.Copy does not overwrite, so a file already
    /// present in the target makes it throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // The loop makes only subfolders, so a source without any, as a save folder may be, still
        // needs its target created here before files are copied.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
