/*
 * Loads a DesignerProps asset to show that properties with non-public setters take their JSON
 * values, and that naming a getter-only property fails the load.
 */
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Tests.Authoring.Fixtures;

namespace Hexisle.Platform.Tests.Authoring;

public sealed class PropertyBindingTests
{
    [Fact]
    public void Designer_set_auto_properties_bind_and_computed_ones_are_unknown()
    {
        var content = ContentFixture.Load(("assets/t.json", "{ 'assets': [ { 'id': 't', 'type': 'DesignerProps', 'fields': { 'TargetFps': 30, 'Label': 'x' } } ] }"));
        var t = content.GetAsset<DesignerProps>("t");
        Assert.Equal(30, t.TargetFps);
        Assert.Equal("x", t.Label);

        // The load itself throws, and the path pins the field down by asset index, not by id.
        var e = Assert.Throws<ContentException>(() => ContentFixture.Load(("assets/t.json", "{ 'assets': [ { 'id': 't', 'type': 'DesignerProps', 'fields': { 'Computed': 1 } } ] }")));
        Assert.Equal("$.assets[0].fields.Computed", e.JsonPath);
    }
}
