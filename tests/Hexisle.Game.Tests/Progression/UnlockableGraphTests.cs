/*
 * Checks how unlocks spread through a graph of dependency groups, and how that state is loaded,
 * saved and used by scene objects. Each test starts a run through the fixture, usually with a
 * small database made by Db and U, then drives the graph through Graph. The outcome is read from
 * the lock state, the order of raised events, the captured error log or the saved JSON. Start has
 * to come before any use of Graph, and listeners are added after it, so they run behind the
 * handlers the graph adds for itself.
 */
using static Hexisle.Game.Tests.Progression.ProgressionFixture;

namespace Hexisle.Game.Tests.Progression;

public sealed class UnlockableGraphTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so every case, including each
    /// Expressions row, gets its own fixture and disposes it.
    /// </summary>
    private readonly ProgressionFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A row holds the reason, the groups, the ids to unlock and the expected state. The outer
    /// array is the OR and the inner arrays are the ANDs, so [["X", "Y"], ["Z"]] reads as (X and Y)
    /// or Z. An empty group would count as true under a plain "all of" test, which is why two rows
    /// pin it down.
    /// </summary>
    public static TheoryData<string, string[][], string[], bool> Expressions => new()
    {
        { "one member of an AND group is not enough", [["X", "Y"], ["Z"]], ["X"], false },
        { "the whole AND group holds", [["X", "Y"], ["Z"]], ["X", "Y"], true },
        { "any one group of the OR holds", [["X", "Y"], ["Z"]], ["Z"], true },
        { "no groups never hold", [], ["X", "Y", "Z"], false },
        { "an empty group never holds", [[]], ["X", "Y", "Z"], false },
        { "an empty group beside one that holds", [[], ["Y"]], ["Y"], true },
    };

    [Theory]
    [MemberData(nameof(Expressions))]
    public void A_dependency_expression_is_an_OR_of_ANDs(string because, string[][] groups, string[] unlocks, bool expected)
    {
        // The dependant comes first: its groups point forward in the database.
        _f.Start(Db(U("D", false, groups), U("X"), U("Y"), U("Z")));
        // D must start locked in every row; for [] and [[]] this also shows that loading does not
        // open it.
        Assert.False(Graph.IsObjectUnlocked("D"));

        foreach (var id in unlocks) Graph.UnlockObject(id);

        // Assert.True is used instead of Assert.Equal because it takes a message, so a failing row
        // prints its reason.
        Assert.True(expected == Graph.IsObjectUnlocked("D"), because);
    }

    [Fact]
    public void One_unlock_cascades_depth_first_raising_each_unlock_event_once_and_ObjectUnlocked_once_after()
    {
        // Z needs Y or X, so unlocking X reaches it by two paths, yet it may appear in the list
        // only once.
        _f.Start(Db(U("X"), U("Y", false, ["X"]), U("Z", false, ["Y"], ["X"])));
        var seen = new List<string>();
        foreach (var id in new[] { "X", "Y", "Z" }) Graph.SubscribeToUnlockEvent(id, () => seen.Add(id));
        Graph.ObjectUnlocked += id => seen.Add("ObjectUnlocked " + id);

        Graph.UnlockObject("X");

        // The graph's own handlers were subscribed first, so a dependant's listeners run inside its dependency's event.
        Assert.Equal(["Z", "Y", "X", "ObjectUnlocked X"], seen);
        Assert.True(Graph.IsObjectUnlocked("Y") && Graph.IsObjectUnlocked("Z"));

        seen.Clear();
        // Repeating an unlock raises ObjectUnlocked again, but neither the id's own event nor the
        // cascade.
        Graph.UnlockObject("X");
        Assert.Equal(["ObjectUnlocked X"], seen);
    }

    [Fact]
    public void An_explicitly_unlocked_dependant_stays_quiet_when_its_dependencies_hold_later()
    {
        _f.Start(Db(U("X"), U("Y", false, ["X"]), U("Z", false, ["Y"])));
        var seen = new List<string>();
        foreach (var id in new[] { "X", "Y", "Z" }) Graph.SubscribeToUnlockEvent(id, () => seen.Add(id));

        Graph.UnlockObject("Y");
        Assert.Equal(["Z", "Y"], seen);

        seen.Clear();
        // Y's group holds only now, but Y is already open, so neither Y nor Z raises its event a
        // second time.
        Graph.UnlockObject("X");
        Assert.Equal(["X"], seen);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_does_not_cut_the_cascade_short()
    {
        _f.Start(Db(U("X"), U("Y", false, ["X"])));
        // The graph's own handler has opened Y before this listener throws, so what the exception
        // could still cut off is the ObjectUnlocked call checked below.
        Graph.SubscribeToUnlockEvent("X", () => throw new InvalidOperationException("boom"));
        var unlocked = new List<string>();
        Graph.ObjectUnlocked += unlocked.Add;

        Graph.UnlockObject("X");

        Assert.True(Graph.IsObjectUnlocked("Y"));
        Assert.Equal(["X"], unlocked);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("Unlockable with id:[X]", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_locked_cycle_waits_for_one_explicit_unlock_and_then_closes_through_the_cycle()
    {
        // A needs C, B needs A and C needs B, so none of them can open without an explicit unlock.
        _f.Start(Db(U("A", false, ["C"]), U("B", false, ["A"]), U("C", false, ["B"])));
        Assert.DoesNotContain(new[] { "A", "B", "C" }, Graph.IsObjectUnlocked);
        var seen = new List<string>();
        foreach (var id in new[] { "A", "B", "C" }) Graph.SubscribeToUnlockEvent(id, () => seen.Add(id));

        Graph.UnlockObject("B");

        // B opens C, C opens A, and A leads back to B, which already counts as unlocked and ends
        // the chain. The events come out innermost first.
        Assert.Equal(["A", "C", "B"], seen);
        Assert.All(new[] { "A", "B", "C" }, id => Assert.True(Graph.IsObjectUnlocked(id)));
    }

    [Fact]
    public void Loading_takes_defaults_over_saved_false_derives_dependants_and_saves_every_live_object_in_database_order()
    {
        // D, E and Loop1 have no stored entry, and Gone has one but is not in the database.
        const string save = """
            {"unlockableData": {
              "Gone": {"Unlocked": true},
              "A": {"Unlocked": false},
              "B": {"Unlocked": true},
              "C": {"Unlocked": false},
              "Loop2": {"Unlocked": true}
            }}
            """;
        _f.Start(Db(
            U("A", true),
            U("C", false, ["B"]),          // stored false, but its dependency is stored true
            U("B"),
            U("D", false, ["A", "E"]),
            U("E"),
            U("Loop1", false, ["Loop2"]),
            U("Loop2", false, ["Loop1"])), save: save);

        Assert.True(Graph.IsObjectUnlocked("A"));
        // C is listed ahead of B, so a dependant must pick up a stored unlock whatever the
        // database order.
        Assert.True(Graph.IsObjectUnlocked("C"));
        // A holds but E does not, and half a group is not enough.
        Assert.False(Graph.IsObjectUnlocked("D"));
        Assert.True(Graph.IsObjectUnlocked("Loop1"));
        Assert.False(Graph.IsObjectUnlocked("Gone"));

        // The exact text also pins the key order: C comes before B as in the database, D and E are
        // written although they were never stored, and Gone is dropped.
        Assert.Equal(
            """{"A":{"Unlocked":true},"C":{"Unlocked":true},"B":{"Unlocked":true},"D":{"Unlocked":false},"E":{"Unlocked":false},"Loop1":{"Unlocked":true},"Loop2":{"Unlocked":true}}""",
            _f.SavedUnlockables());
    }

    [Fact]
    public void Explicit_unlocks_reach_the_file_at_the_next_save_and_come_back_in_the_next_run()
    {
        var db = Db(U("A"), U("B", false, ["A"]), U("C"));
        _f.Start(db);
        Graph.UnlockObject("A");
        // An unlock alone writes no file; the state stays in memory until a save.
        Assert.False(_f.Save.SaveExists);
        SaveManager.ForceSave();

        // No entry is unlocked by default, so what is open in this second run comes from the file.
        _f.Start(db);

        Assert.True(Graph.IsObjectUnlocked("A"));
        Assert.True(Graph.IsObjectUnlocked("B"));
        Assert.False(Graph.IsObjectUnlocked("C"));
    }

    [Fact]
    public void A_destroyed_manager_no_longer_writes_its_record()
    {
        _f.Start(Db(U("A")));
        Graph.UnlockObject("A");
        SceneObject.Destroy(_f.Host.World.FindObject("Unlockables"));
        // The destruction has to be carried out before the save, so a frame runs in between.
        _f.Host.RunFrame();

        SaveManager.ForceSave();

        Assert.False(_f.Save.SaveJson().ContainsKey("unlockableData"));
    }

    [Fact]
    public void Unknown_ids_are_reported_and_change_nothing()
    {
        _f.Start(Db(U("A"), U("B", false, ["A", "Ghost"])));
        Assert.Contains(NotFound("Ghost"), _f.Logs.Errors);
        int raised = 0;
        Graph.ObjectUnlocked += _ => raised++;
        int called = 0;

        Graph.UnlockObject("Nope");
        Graph.SubscribeToUnlockEvent("Nope", () => called++);
        Graph.UnsubscribeToUnlockEvent("Nope", () => called++);
        Assert.False(Graph.IsObjectUnlocked("Nope"));
        Graph.UnlockObject(null!);

        Assert.Equal(0, raised);
        // Unlock, subscribe, unsubscribe and query each report the unknown id once, which makes
        // four.
        Assert.Equal(4, _f.Logs.Errors.Count(e => e == NotFound("Nope")));
        // A null id is reported as an empty one and does not throw.
        Assert.Contains(NotFound(""), _f.Logs.Errors);

        // A group naming a missing id can never hold.
        Graph.UnlockObject("A");
        Assert.False(Graph.IsObjectUnlocked("B"));
    }

    [Fact]
    public void An_id_listed_twice_is_reported_and_the_first_entry_kept()
    {
        // The two D entries differ on purpose: the first waits for A, the second would be open
        // from the start, so the locked D below shows which one was kept.
        _f.Start(Db(U("A"), U("D", false, ["A"]), U("D", true)));

        Assert.Contains(_f.Logs.Errors, e => e.Contains("id:[D]", StringComparison.Ordinal) && e.Contains("more than once", StringComparison.Ordinal));
        Assert.False(Graph.IsObjectUnlocked("D"));
        Graph.UnlockObject("A");
        Assert.True(Graph.IsObjectUnlocked("D"));
        Assert.Equal("""{"A":{"Unlocked":true},"D":{"Unlocked":true}}""", _f.SavedUnlockables());
    }

    [Fact]
    public void Without_a_database_the_graph_is_empty_and_the_saved_record_is_kept()
    {
        const string save = """{"unlockableData": {"A": {"Unlocked": true}}}""";
        _f.Start(db: null, scene: _ => new SceneObject("Unlockables").AddComponent(new UnlockableManager()), save: save);

        Assert.Contains(_f.Logs.Errors, e => e.Contains("_unlockableDatabase is not set", StringComparison.Ordinal));
        Assert.False(Graph.IsObjectUnlocked("A"));
        // Writing out the empty graph instead would lose the player's stored unlocks.
        Assert.Equal("""{"A":{"Unlocked":true}}""", _f.SavedUnlockables());
    }

    [Fact]
    public void The_graph_is_built_before_the_loadables_load_and_before_the_xp_manager_unlocks()
    {
        var xp = new Resource { AssetId = "xp", _id = "xp" };
        // 15 is past the second threshold of 10, so level index 1 is reached during the start and
        // unlocks the hut without a call from the test.
        xp.InitializeValue(15);
        var levels = new XPLevelData { AssetId = "levels", _xpResource = xp, _levels = [new() { XpThreshold = 0 }, new() { XpThreshold = 10, UnlockableIds = ["Hut"] }] };
        SceneObject? hut = null;
        int loaded = 0, runtime = 0;

        // Added in the worst order: loadable, level manager, loader, and the graph last.
        _f.Save.Start(gameplay: _ =>
        {
            hut = new SceneObject("Hut");
            var obj = hut.AddComponent(new UnlockableObject { _unlockableId = "Hut" });
            obj.OnUnlocked_Loaded.AddListener(() => loaded++);
            obj.OnUnlocked_Runtime.AddListener(() => runtime++);
            new SceneObject("Levels").AddComponent(new XPManager { _levelData = levels });
            new SceneObject("SceneLoader").AddComponent(new SceneObjectsDataLoader());
            new SceneObject("Unlockables").AddComponent(new UnlockableManager { _unlockableDatabase = Db(U("Hut")) });
        });

        // An unlock or lookup of Hut before the graph was built would have been logged as an
        // unknown id.
        Assert.Empty(_f.Logs.Errors);
        Assert.Equal(1, XPManager.Instance!.CurrentLevelIndex);
        Assert.True(Graph.IsObjectUnlocked("Hut"));
        // The loader runs ahead of the managers, so the hut loads locked and opens when the level unlocks it.
        Assert.True(hut!.ActiveSelf);
        Assert.Equal((0, 1), (loaded, runtime));
    }
}
