/*
 * Checks how XPManager turns an XP resource into levels, both at creation and when the amount
 * changes later. Start sets the XP, builds the level data and the level-up events, starts the game
 * with an optional save and returns the manager. Callbacks add to _seen, many with the index saved
 * at that moment, so one list shows the order of notifications and the time of the save: a level
 * is stored only after its own callbacks have run.
 */
using Hexisle.Game.Tests.Progression;
using static Hexisle.Game.Tests.Progression.ProgressionFixture;

namespace Hexisle.Game.Tests.Economy;

public sealed class XpLevelTests : IDisposable
{
    private const string Key = "lastSavedXpLevelIndex";

    private readonly ProgressionFixture _f = new();
    private readonly Resource _xp = new() { AssetId = "xp", _id = "xp" };
    private readonly List<string> _seen = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Calling it without ids gives an empty array, a literal null gives a null array; either way
    /// the level unlocks nothing.
    /// </summary>
    private static XPLevelData.LevelData Level(int threshold, params string[]? ids) => new() { XpThreshold = threshold, UnlockableIds = ids };

    private XPManager Start(int xp, XPLevelData.LevelData[] levels, int levelUpEvents, string? save = null)
    {
        // Set before the manager exists, so creation finds this amount instead of being told of a
        // change.
        _xp.InitializeValue(xp);
        // The elements are structs and can be filled in place. The length need not match the
        // number of levels.
        var events = new XPManager.LevelUpEventData[levelUpEvents];
        for (int i = 0; i < events.Length; i++)
        {
            // Copied for the lambda: the loop variable is shared by all iterations, so capturing i
            // would label every event with its final value.
            int level = i;
            events[i].OnLevelUp = new BoundEvent();
            events[i].OnLevelUp!.AddListener(() => _seen.Add($"event {level} (saved {SaveManager.Download<int>(Key)})"));
        }
        var data = new XPLevelData { AssetId = "levels", _xpResource = _xp, _levels = levels };
        _f.Start(Db(U("A"), U("B")), _ => new SceneObject("Levels").AddComponent(new XPManager { _levelData = data, _levelUpEvents = events }), save);
        return XPManager.Instance!;
    }

    /// <summary>
    /// A threshold counts as reached when the XP equals it: 9 XP gives level 0, 10 gives level 1
    /// and 35 gives level 2.
    /// </summary>
    private static readonly XPLevelData.LevelData[] ThreeLevels = [Level(0), Level(10, "A"), Level(30, "B")];

    [Theory]
    // saved index (null: none), XP at load -> level, level-up events raised during creation, warning
    [InlineData(null, 0, 0, "", false)]
    [InlineData(null, 9, 0, "", false)]
    [InlineData(null, 10, 1, "event 1 (saved 0)", false)]
    [InlineData(null, 35, 2, "event 1 (saved 0)|event 2 (saved 1)", false)]
    [InlineData(1, 40, 2, "event 2 (saved 1)", false)]
    [InlineData(7, 0, 2, "", true)]
    [InlineData(-3, 0, 0, "", true)]
    public void Creation_restores_the_level_clamped_to_the_list_and_applies_thresholds_already_passed(int? saved, int xp, int level, string events, bool warned)
    {
        // 7 and -3 lie outside the indexes 0 to 2 and come back as 2 and 0 with a warning. The row
        // with 7 has 0 XP, so a restored level is not taken back for lack of XP.
        var m = Start(xp, ThreeLevels, 3, saved == null ? null : $"{{\"{Key}\": {saved}}}");

        Assert.Equal(level, m.CurrentLevelIndex);
        Assert.Equal(events, string.Join("|", _seen));
        // Levels restored from the save do not unlock again; levels risen now do.
        Assert.Equal(events.Contains("event 1", StringComparison.Ordinal), Graph.IsObjectUnlocked("A"));
        Assert.Equal(events.Contains("event 2", StringComparison.Ordinal), Graph.IsObjectUnlocked("B"));
        if (events.Length > 0) Assert.Equal(level, SaveManager.Download<int>(Key));
        Assert.Equal(warned, _f.Logs.Warnings.Any(w => w.Contains("saved level index", StringComparison.Ordinal)));
        Assert.Empty(_f.Logs.Errors);
    }

    [Fact]
    public void One_change_crossing_two_thresholds_rises_twice_in_order_then_reports_the_xp_change_once()
    {
        // 5 lies below the first rise at 10, so creation adds nothing to _seen.
        var m = Start(5, ThreeLevels, 3);
        Graph.ObjectUnlocked += id => _seen.Add("unlock " + id);
        m.OnLevelChange += () => _seen.Add($"level {m.CurrentLevelIndex} (saved {SaveManager.Download<int>(Key)})");
        m.OnXpChange += () => _seen.Add($"xp at level {m.CurrentLevelIndex} (saved {SaveManager.Download<int>(Key)})");

        // 35 passes 10 and 30 at once. Each rise runs its event, its unlock and OnLevelChange and
        // is saved before the next begins; OnXpChange follows when the level has settled.
        _xp.Amount = 35;

        Assert.Equal(
            ["event 1 (saved 0)", "unlock A", "level 1 (saved 0)", "event 2 (saved 1)", "unlock B", "level 2 (saved 1)", "xp at level 2 (saved 2)"],
            _seen);
        Assert.Equal(35, _xp.Amount);
    }

    [Fact]
    public void Levels_without_an_event_or_unlocks_rise_quietly_and_the_last_level_only_reports_xp()
    {
        // One event covers index 0 only, so the rise to level 1 finds neither an event nor ids.
        var m = Start(0, [Level(0), Level(10, null)], levelUpEvents: 1);
        int levelChanges = 0, xpChanges = 0;
        m.OnLevelChange += () => levelChanges++;
        m.OnXpChange += () => xpChanges++;

        _xp.Amount = 15;
        Assert.Equal((1, 1, 1), (m.CurrentLevelIndex, levelChanges, xpChanges));
        Assert.True(m.IsLastLevel());

        // Level 1 is the last, so no threshold is left to cross and only the XP count moves, from
        // 1 to 2.
        _xp.Amount = 1000;
        Assert.Equal((1, 1, 2), (m.CurrentLevelIndex, levelChanges, xpChanges));
        Assert.Empty(_seen);
        Assert.Empty(_f.Logs.Errors);

        // A disabled manager no longer reacts to the resource, so the count stays at 2.
        m.Enabled = false;
        _xp.Amount = 2000;
        Assert.Equal(2, xpChanges);
    }
}
