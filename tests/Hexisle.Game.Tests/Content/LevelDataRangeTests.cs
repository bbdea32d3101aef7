/*
 * Feeds small pieces of level data to the content checker and compares the ContentException with
 * the expected JSON path and problem text. Asset files go through Refused, which builds a
 * ContentSet from one in-memory file. Scene components go through RefusedInScene, which wraps them
 * in a one-object scene and has SceneBinder check it. A case that is accepted, or that throws
 * another exception type, fails in Assert.Throws.
 */
using Hexisle.Platform.Authoring;

namespace Hexisle.Game.Tests.Content;

/// <summary>Numbers in level data that would fail or stall in play are refused by the checker, with where and why.</summary>
public sealed class LevelDataRangeTests
{
    private static ContentException Refused(string file, string json)
        => Assert.Throws<ContentException>(() => ContentSet.FromFiles(Hexisle.GameTypes.Registry, new Dictionary<string, string> { [file] = json }));

    /// <summary>
    /// With $$ a single brace is plain JSON and only the doubled braces insert. The component lands
    /// at $.objects[0].components[0], the prefix that the paths in SceneCases depend on.
    /// </summary>
    private static string Scene(string component) => $$"""{ "name": "S", "objects": [ { "id": "o", "components": [ {{component}} ] } ] }""";

    private static ContentException RefusedInScene(string component)
    {
        // A set without files is enough here, because the components in SceneCases refer to no
        // asset.
        var content = ContentSet.FromFiles(Hexisle.GameTypes.Registry, new Dictionary<string, string>());
        return Assert.Throws<ContentException>(() => SceneBinder.Check(Scene(component), content, "scenes/s.json"));
    }

    /// <summary>
    /// Each row holds the component, the path and the problem. In the collector row the first
    /// amount, 5, passes and the second, -5, is reported, hence index [1]. The tile limits fit
    /// together: 4096 tiles take the indexes 0 to 4095.
    /// </summary>
    public static TheoryData<string, string, string> SceneCases => new()
    {
        { """{ "type": "ResourceObjectPool", "fields": { "_startSize": 2000000000 } }""", "$.objects[0].components[0].fields._startSize", "2000000000 is outside the allowed range 0 to 10000" },
        { """{ "type": "ResourceObjectPool", "fields": { "_maxSize": -1 } }""", "$.objects[0].components[0].fields._maxSize", "-1 is outside the allowed range 0 to 100000" },
        { """{ "type": "MultiResourceCollector", "fields": { "_resourceData": [ { "Amount": 5 }, { "Amount": -5 } ] } }""", "$.objects[0].components[0].fields._resourceData[1].Amount", "-5 is outside the allowed range 0 to 1000000" },
        { """{ "type": "TileDatabase", "fields": { "_tilesCount": 100000000 } }""", "$.objects[0].components[0].fields._tilesCount", "100000000 is outside the allowed range 0 to 4096" },
        { """{ "type": "Tile", "fields": { "_dbIndex": 5000 } }""", "$.objects[0].components[0].fields._dbIndex", "5000 is outside the allowed range 0 to 4095" },
        { """{ "type": "ResourceDropper", "fields": { "_resourceDropPerCutMax": -3 } }""", "$.objects[0].components[0].fields._resourceDropPerCutMax", "-3 is outside the allowed range 0 to 100" },
    };

    [Theory]
    [MemberData(nameof(SceneCases))]
    public void A_component_field_outside_its_range_is_refused_with_path_and_range(string component, string path, string problem)
    {
        var e = RefusedInScene(component);
        Assert.Equal(("scenes/s.json", path, problem), (e.File, e.JsonPath, e.Problem));
    }

    [Fact]
    public void Model_sizes_and_segment_counts_stay_in_range()
    {
        var e = Refused("assets/models.json", """{ "assets": [ { "id": "m", "type": "ModelAsset", "fields": { "_parts": [ { "_shape": "Cylinder", "_segments": 100000000 } ] } } ] }""");
        Assert.Equal(("$.assets[0].fields._parts[0]._segments", "100000000 is outside the allowed range 3 to 256"), (e.JsonPath, e.Problem));
        // A vector is written as an array, so the path ends in the position of the bad number: -2
        // is the second, hence [1].
        e = Refused("assets/models.json", """{ "assets": [ { "id": "m", "type": "ModelAsset", "fields": { "_parts": [ { "_size": [1, -2, 1] } ] } } ] }""");
        Assert.Equal(("$.assets[0].fields._parts[0]._size[1]", "-2 is outside the allowed range 0 to 1000"), (e.JsonPath, e.Problem));
    }

    [Fact]
    public void Xp_thresholds_that_go_down_are_refused()
    {
        // Each threshold is held against its neighbour: 50 after 0 passes, 20 after 50 does not,
        // and the later entry, index 2, is the one reported.
        var e = Refused("assets/xp.json", """{ "assets": [ { "id": "xp", "type": "XPLevelData", "fields": { "_levels": [ { "XpThreshold": 0 }, { "XpThreshold": 50 }, { "XpThreshold": 20 } ] } } ] }""");
        Assert.Equal(("$.assets[0].fields._levels[2].XpThreshold", "20 is less than the 50 before it; the values may not go down"), (e.JsonPath, e.Problem));
    }
}
