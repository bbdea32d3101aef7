/*
 * Checks how a resource amount is loaded, changed and saved, and how prices and type lookups use
 * resources. StartWithSaved puts a chosen resources object into a save file and runs the loader,
 * after which the tests change amounts directly and read the saved JSON or the dirty flag. The
 * arithmetic, price and lookup tests need no save and work on bare resources.
 */
using Hexisle.Game.Tests.Persistence;
using SaveSystem.Internal;

namespace Hexisle.Game.Tests.Economy;

public sealed class ResourceTests : IDisposable
{
    private readonly SaveFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The resources passed in are the ones the loader serves; an id found only in the JSON has no
    /// object behind it.
    /// </summary>
    private void StartWithSaved(string resourcesJson, params Resource[] resources)
    {
        _f.WriteSave("{\"gameData\":{\"resourceData\":{\"resources\":" + resourcesJson + "}}}");
        Preferences.SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        _f.Start(new LoaderScene { Subsystems = [SaveFixture.System(resources)] });
    }

    [Fact]
    public void Saved_amounts_win_over_starting_amounts_and_unknown_ids_survive_later_saves()
    {
        var wood = SaveFixture.Res("wood", 50);
        var stone = SaveFixture.Res("stone", 50);
        StartWithSaved("{\"wood\":0,\"gone\":9}", wood, stone);

        // A saved 0 is a real amount and replaces the starting 50. Stone has no entry and keeps
        // its 50.
        Assert.Equal(0, wood.Amount);
        Assert.Equal(50, stone.Amount);

        SaveManager.ForceSave();
        Assert.Equal("{\"wood\":0,\"gone\":9,\"stone\":50}", _f.SaveJson()["gameData"]!["resourceData"]!["resources"]!.ToJsonString());
    }

    [Fact]
    public void Only_a_real_change_raises_the_event_and_marks_dirty_and_download_drops_stale_listeners()
    {
        var wood = SaveFixture.Res("wood", 5);
        var seen = new List<int>();
        wood.AmountChanged += _ => seen.Add(-1); // subscribed before the download: dropped by it
        StartWithSaved("{}", wood);
        // Saving first clears the dirty flag, so a later true can only come from the changes
        // below.
        SaveManager.ForceSave();
        wood.AmountChanged += v => seen.Add(v * 100 + wood.Amount);

        wood.Amount = 5;
        Assert.Empty(seen);
        Assert.False(SaveManager.Live!.IsDirty());

        wood.Amount = 6;
        // 6 * 100 + 6 gives 606; a listener called before the value was stored would have recorded
        // 605.
        Assert.Equal([606], seen); // the new value is stored before listeners run
        Assert.True(SaveManager.Live.IsDirty());
    }

    /// <summary>
    /// Plain 32-bit addition would wrap in the last three cases: the maximum less 1, plus 5, would
    /// turn negative instead of stopping at the maximum.
    /// </summary>
    [Theory]
    [InlineData(10, -3, 7)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    [InlineData(int.MinValue + 1, -5, int.MinValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    public void Adding_stops_at_the_32_bit_limits(int start, int add, int expected)
    {
        var r = SaveFixture.Res("r", 0);
        r.InitializeValue(start);
        r.Add(add);
        Assert.Equal(expected, r.Amount);
    }

    [Fact]
    public void A_price_is_affordable_from_its_amount_on()
    {
        var gold = SaveFixture.Res("gold", 0);
        gold.InitializeValue(10);
        Assert.True(new Price(gold, 10).CanAfford());
        Assert.False(new Price(gold, 11).CanAfford());
        // A default price has no resource, and counts as not affordable instead of throwing.
        Assert.False(default(Price).CanAfford());
    }

    [Fact]
    public void The_type_lookup_returns_the_first_type_of_that_very_resource()
    {
        using var host = new HeadlessHost();
        var wood = SaveFixture.Res("wood", 0);
        var twin = SaveFixture.Res("wood", 0);
        var first = new ResourceType { AssetId = "first", Resource = wood };
        var second = new ResourceType { AssetId = "second", Resource = wood };
        // The twin shares the id "wood" but is another object, and its type comes before the right
        // one, so a lookup by id would return the wrong type. The null entry must be passed over.
        new SceneObject("types").AddComponent(new ResourceTypeDatabase { _types = [null, new ResourceType { Resource = twin }, first, second] });

        Assert.Same(first, ResourceTypeDatabase.GetTypeByResource(wood));
        Assert.Null(ResourceTypeDatabase.GetTypeByResource(SaveFixture.Res("stone", 0)));
    }
}
