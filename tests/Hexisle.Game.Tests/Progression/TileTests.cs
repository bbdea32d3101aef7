/*
 * Covers the life of a tile from its code to its saved state. A code such as A1B reads as groups
 * that open the tile, a number, and groups that the purchase raises; a tile opens when one of its
 * prefix groups has reached its number, and buying it raises the postfix groups to that number
 * plus one. Most tests start a run through TileFixture, call Buy, and read states, group levels or
 * the saved JSON. Group levels are read through static methods of TileDatabase, which answer for
 * the run started last.
 */
using static Hexisle.Game.Tests.Progression.TileFixture;
using static Tile.TileState;

namespace Hexisle.Game.Tests.Progression;

public sealed class TileTests : IDisposable
{
    private readonly TileFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Outer spaces are trimmed, repeated letters collapse to one, case is kept, and either side of
    /// the number may be empty.
    /// </summary>
    [Theory]
    [InlineData("A1B", "[A]1[B]")]
    [InlineData("AB2C", "[A,B]2[C]")]
    [InlineData(" C3 ", "[C]3[]")]
    [InlineData("1AB", "[]1[A,B]")]
    [InlineData("AA12BB", "[A]12[B]")]
    [InlineData("a0A", "[a]0[A]")]
    public void Tile_codes_parse_into_prefixes_number_and_postfixes(string code, string parsed)
    {
        var data = TileCodeParser.Parse(code);
        Assert.True(data.IsValid);
        Assert.Equal(parsed, data.ToString());
    }

    /// <summary>
    /// The rows cover an empty code, no number, a sign, a second number, an inner space, a number
    /// too large for an int, and a character that is neither letter nor digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("AB")]
    [InlineData("A-1")]
    [InlineData("A1B2")]
    [InlineData("A 1")]
    [InlineData("A99999999999")]
    [InlineData("A1_")]
    public void Malformed_tile_codes_are_invalid_with_a_reason(string code)
    {
        Assert.False(TileCodeParser.TryParse(code, out var data, out string error));
        Assert.False(data.IsValid);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void A_new_save_opens_number_1_tiles_and_buying_one_opens_the_next_level()
    {
        // Both groups start at level 1. Buying A1A raises A to 1 + 1 = 2, which opens A2, while B2
        // stays shut because nothing raised B.
        _f.Start("AB", 3, null, T("first", "A1A", 0), T("second", "A2", 1), T("other", "B2", 2));
        var (first, second, other) = (_f.Tiles["first"], _f.Tiles["second"], _f.Tiles["other"]);

        Assert.Equal((Unlocked, Locked, Locked), (first.Tile.CurrentState, second.Tile.CurrentState, other.Tile.CurrentState));
        // One visual per state is on, and its position is the state's value: the second for
        // Unlocked here, the third for Bought in the default-state test.
        Assert.Equal(new[] { false, true, false, false }, first.VisualsOn);
        Assert.Equal(new[] { true }, first.PointsOn);
        Assert.Equal(new[] { false }, second.PointsOn);
        // The ground collider stays off until a tile is bought, also while it is merely open.
        Assert.False(second.Ground.Enabled);
        Assert.False(first.FakeHex.ActiveSelf);

        first.Tile.Buy();
        // State changes can be read straight after Buy, as other tests do; the frame comes before
        // the check that the points are destroyed.
        _f.Host.RunFrame();

        Assert.Equal((Bought, Unlocked, Locked), (first.Tile.CurrentState, second.Tile.CurrentState, other.Tile.CurrentState));
        Assert.True(first.Anim.Bools["Unlock"]);
        Assert.True(first.Ground.Enabled && first.PointsGone);
        Assert.Equal(new[] { true }, second.PointsOn);
        Assert.False(second.Ground.Enabled);
        Assert.Equal(new[] { false, true, false, false }, second.VisualsOn);
        Assert.Equal(2, TileDatabase.GetGroupLevel('A'));
        Assert.Equal(1, TileDatabase.GetGroupLevel('B'));
    }

    [Fact]
    public void A_tile_of_several_groups_opens_when_any_one_of_them_reaches_its_number()
    {
        // The opener raises only B, from 1 to 2. That is enough for AB2 although A stays at 1, and
        // C never needs to reach anything because the opener is unlocked by default.
        _f.Start("ABC", 3, null, T("opener", "C1B", 0, Unlocked), T("both", "AB2", 1));
        Assert.Equal(Locked, _f["both"].CurrentState);

        _f["opener"].Buy();

        Assert.Equal(Unlocked, _f["both"].CurrentState);
        Assert.Equal(1, TileDatabase.GetGroupLevel('A'));
    }

    [Fact]
    public void Raising_a_group_below_its_level_keeps_the_level_and_still_runs_its_listeners()
    {
        // With B saved at 5 the tile B3B is already open. Buying it asks for level 3 + 1 = 4,
        // which is below 5, so the level must hold while the listener still runs once.
        const string save = """{ "tiles": { "Groups": { "B": 5 }, "BoughtIndexes": [false, false] } }""";
        _f.Start("B", 2, save, T("three", "B3B", 0));
        int calls = 0;
        // Added after the start, so only calls caused by the purchase are counted.
        TileDatabase.AddGroupLevelChangeListener('B', () => calls++);

        _f["three"].Buy();

        Assert.Equal(5, TileDatabase.GetGroupLevel('B'));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Default_states_decide_without_the_save_and_a_default_bought_tile_neither_flags_nor_raises()
    {
        // Neither tile could open by level, since A is at 1 and they ask for 9. If the default
        // Bought state counted as a purchase, B would rise to 10 and the first flag would be true.
        _f.Start("AB", 2, null, T("home", "A9B", 0, Bought), T("beach", "A9", 1, Unlocked));
        var home = _f.Tiles["home"];

        Assert.Equal(Bought, home.Tile.CurrentState);
        Assert.Equal(Unlocked, _f["beach"].CurrentState);
        // The key is missing altogether, so the animator flag was never set, not set to false.
        Assert.False(home.Anim.Bools.ContainsKey("Unlock"));
        Assert.True(home.Ground.Enabled && home.PointsGone);
        Assert.Equal(new[] { false, false, true, false }, home.VisualsOn);
        Assert.Equal(1, TileDatabase.GetGroupLevel('B'));
        Assert.Equal("""{"Groups":{"A":1,"B":1},"BoughtIndexes":[false,false]}""", _f.SavedTiles());
    }

    [Fact]
    public void The_save_holds_group_levels_and_bought_flags_and_a_bought_tile_loads_bought_without_the_animation()
    {
        // Only t4 has a postfix, so its purchase alone raises A to 2. Its index 4 is also the
        // position of its flag in the saved list.
        var tiles = new[] { T("t0", "A1", 0), T("t1", "A1", 1), T("t2", "A1", 2), T("t3", "A1", 3), T("t4", "A1A", 4), T("t5", "A2", 5) };
        _f.Start("A", 6, null, tiles);
        _f["t4"].Buy();

        Assert.Equal("""{"Groups":{"A":2},"BoughtIndexes":[false,false,false,false,true,false]}""", _f.SavedTiles());

        // The same setups serve again because Build makes new objects from them; only the save
        // text carries state over.
        _f.Start("A", 6, _f.Save.ReadSave(), tiles);
        var t4 = _f.Tiles["t4"];
        Assert.Equal(Bought, t4.Tile.CurrentState);
        // The animator is new in this run, so a missing key proves that loading did not trigger
        // the unlock animation.
        Assert.False(t4.Anim.Bools.ContainsKey("Unlock"));
        Assert.True(t4.Ground.Enabled && t4.PointsGone);
        Assert.Equal(Unlocked, _f["t5"].CurrentState);
        Assert.Equal(2, TileDatabase.GetGroupLevel('A'));
    }

    [Fact]
    public void A_saved_bought_list_shorter_than_the_tiles_is_padded_with_false()
    {
        const string save = """{ "tiles": { "Groups": { "A": 1 }, "BoughtIndexes": [true] } }""";
        // The saved list has one entry, the count is 2, and the last tile has index 3, beyond
        // both. The list must grow to four entries: the saved true, two padded false values, and
        // the new purchase.
        _f.Start("A", 2, save, T("old", "A1", 0), T("new", "A1", 1), T("later", "A1", 3));

        Assert.Equal((Bought, Unlocked, Unlocked), (_f["old"].CurrentState, _f["new"].CurrentState, _f["later"].CurrentState));
        _f["later"].Buy();
        Assert.Equal("""{"Groups":{"A":1},"BoughtIndexes":[true,false,false,true]}""", _f.SavedTiles());
    }

    [Fact]
    public void Tiles_sharing_an_index_are_reported_and_only_the_first_keeps_it()
    {
        // Two faults in one scene: a shared index and a code without a number. The shared index
        // gives a single error naming both tiles.
        _f.Start("A", 2, null, T("north", "A1", 1), T("south", "A1", 1), T("bad", "A", 0));

        var error = Assert.Single(_f.Logs.Errors, e => e.Contains("share the index 1"));
        Assert.Contains("'north', 'south'", error);
        // The first tile given stays active; the second and the one with the bad code are switched
        // off.
        Assert.True(_f["north"].SceneObject.ActiveSelf);
        Assert.False(_f["south"].SceneObject.ActiveSelf);
        Assert.False(_f["bad"].SceneObject.ActiveSelf);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("'bad'") && e.Contains("not valid"));
    }

    [Fact]
    public void A_group_missing_from_the_list_is_reported_and_still_works()
    {
        // Z is not in the group list, so it is reported, but the purchase still raises it to 2 and
        // opens Z2.
        _f.Start("A", 2, null, T("opener", "A1Z", 0), T("next", "Z2", 1));

        Assert.Contains(_f.Logs.Errors, e => e.Contains("'opener'") && e.Contains("'Z'"));
        _f["opener"].Buy();
        Assert.Equal(Unlocked, _f["next"].CurrentState);
    }

    [Fact]
    public void A_destroyed_tile_is_not_called_when_its_group_rises()
    {
        _f.Start("A", 2, null, T("opener", "A1A", 0), T("gone", "A2", 1));
        var gone = _f.Tiles["gone"];
        // The tile would open at level 2. The C# object can still be read after destruction, and
        // its unchanged Locked state shows that the rise did not reach it.
        SceneObject.Destroy(gone.Tile.SceneObject);
        _f.Host.RunFrame();

        _f["opener"].Buy();

        Assert.Equal(Locked, gone.Tile.CurrentState);
        Assert.Empty(_f.Logs.Errors);
    }

    [Fact]
    public void A_full_site_on_an_unbought_tile_buys_the_tile_at_load_without_taking_more()
    {
        // The save fell in the second between the last item and the completion.
        const string save = """{ "tiles": { "Groups": { "A": 1 }, "BoughtIndexes": [false, false] }, "multi_res_collector_0": { "CollectedAmounts": [5] } }""";
        // The site already holds its 5 of 5, so any drop below 7 would mean it took wood again.
        var wood = new PResourceSO { AssetId = "wood", _id = "wood" };
        wood.InitializeValue(7);
        var paid = T("paid", "A1A", 0);
        paid.Site = parent => new SceneObject("site", parent).AddComponent(new MultiResourceCollector
        {
            SaveSystemID = "multi_res_collector_0",
            _resourceData = [new() { Resource = wood, Amount = 5, CollectInterval = 0.1f }],
        });
        // The player carries a source, so the site has someone to take from if it wrongly kept
        // collecting.
        _f.Start("A", 2, save, _ => new SceneObject("player").AddComponent(new MultiResourceCollectorSource()), paid, T("next", "A2", 1));
        var site = _f["paid"].MultiResourceCollector!;
        // Two seconds leave room for the delayed completion, which then buys the tile as a normal
        // purchase: the animation flag is set and group A rises.
        _f.Host.RunSeconds(2f);

        Assert.Equal(Bought, _f["paid"].CurrentState);
        Assert.True(_f.Tiles["paid"].Anim.Bools["Unlock"]);
        Assert.Equal(Unlocked, _f["next"].CurrentState);
        Assert.False(site.SceneObject.ActiveSelf);
        Assert.Equal(7, wood.Amount);
        Assert.Equal("""{"Groups":{"A":2},"BoughtIndexes":[true,false]}""", _f.SavedTiles());
    }
}
