/*
 * Builds a content set from JSON held in memory, loads its one scene and checks that the authored
 * values reach the component fields. It covers references between objects, links to templates and
 * assets, enum names, a generic type name and event listeners. The order matters: the quotes are
 * converted, the content is parsed, its scenes are registered with the world, and only then can
 * scene 0 be loaded by index.
 */
using Hexisle.Platform.Authoring;

namespace Hexisle.Game.Tests.Presentation;

/// <summary>Level data sets these components' fields by their names; a renamed field breaks the levels.</summary>
public sealed class LevelDataTests : SceneFixture
{
    [Fact]
    public void A_scene_authors_pools_doors_triggers_and_shared_animations_by_field_name()
    {
        // The game's own registry: triggers resolve the kinds they name through it.
        var registry = Hexisle.GameTypes.Registry;
        // References point both ways through the text: the listener on "volume" names "sign",
        // which is written later, while "door" names the earlier "volume" and its own child
        // "leaf". Loading therefore cannot depend on the order in which objects are written.
        var files = new Dictionary<string, string>
        {
            ["scenes.json"] = "{ 'scenes': [ { 'index': 0, 'name': 'Main', 'file': 'scenes/main.json' } ] }",
            ["assets/anims.json"] = "{ 'assets': [ { 'id': 'pulse', 'type': 'SharedPunchscaleAnimation', 'fields': { '_duration': 0.5, '_animateIfTweening': true } } ] }",
            ["templates/items/wood.json"] = "{ 'id': 'wood', 'components': [ { 'type': 'ResourceObject', 'fields': { '_pickupable': true } } ] }",
            ["scenes/main.json"] = """
                { 'name': 'Main', 'objects': [
                  { 'id': 'pool', 'components': [ { 'type': 'ResourceObjectPool', 'fields': { '_pooledObject': { '$template': 'items/wood' }, '_maxSize': 5 } } ] },
                  { 'id': 'volume', 'components': [
                      { 'type': 'BoxCollider', 'fields': { '_isTrigger': true } },
                      { 'type': 'TriggerCounter', 'fields': { '_triggerType': 'Layer', '_triggerLayerMask': 3, 'OnEditorEnter': [ { 'target': { '$ref': 'sign' }, 'method': 'OnEnter' } ] } } ] },
                  { 'id': 'door', 'components': [ { 'type': 'DoorController', 'fields': {
                      '_triggerCounter': { '$ref': 'volume' }, '_doorTransform': { '$ref': 'leaf' }, '_openAngle': 100, '_closeDelay': 1 } } ],
                    'children': [ { 'id': 'leaf' } ] },
                  { 'id': 'sign', 'components': [ { 'type': 'InteractionTriggerAnimation', 'fields': { '_simpleTrigger': { '$ref': 'volume' }, '_scaleTransform': { '$ref': 'sign' }, '_upScale': 2 } } ] },
                  { 'id': 'filter', 'components': [ { 'type': 'SimpleTrigger', 'fields': { '_genericTypeInfo': { 'TypeName': 'IValueHolder', 'GenericParameterTypeNames': [ 'int' ] } } } ] },
                  { 'id': 'bouncer', 'components': [ { 'type': 'DelayedSharedAnimator', 'fields': { '_animation': { '$asset': 'pulse' }, '_delay': 0.25 } } ] }
                ] }
                """,
        };
        // The JSON above uses single quotes for legibility, so an apostrophe inside a value would
        // also become a double quote and break the parse. The keys are copied first because the
        // loop writes to the dictionary.
        foreach (var k in files.Keys.ToList()) files[k] = files[k].Replace('\'', '"');
        var content = ContentSet.FromFiles(registry, files);
        content.RegisterScenes(Host.World);
        Host.World.LoadSceneNow(0);

        var door = Host.World.FindObject("door")!.GetComponent<DoorController>()!;
        var volume = Host.World.FindObject("volume")!.GetComponent<TriggerCounter>()!;
        Assert.Same(volume, door._triggerCounter);
        Assert.Equal("leaf", door._doorTransform!.SceneObject.Name);
        Assert.Equal((100f, 1f), (door._openAngle, door._closeDelay));
        // The enum is authored by its member name, "Layer", while the mask is authored as a plain
        // number and arrives unchanged.
        Assert.Equal((SimpleTrigger.TriggerType.Layer, 3), (volume._triggerType, volume._triggerLayerMask));
        Assert.Equal(1, volume.OnEditorEnter.AuthoredCount);

        var filter = Host.World.FindObject("filter")!.GetComponent<SimpleTrigger>()!;
        // The open name "IValueHolder" and the parameter list [ "int" ] are joined into the closed
        // type IValueHolder<int>.
        Assert.Equal(typeof(IValueHolder<int>), filter._componentType);

        // The pool is reached statically, so it must have come up with the scene. The new item is
        // pickupable because the wood template says so, which shows that the "$template" link was
        // followed.
        var item = ResourceObjectPool.GetObject(new ResourceType());
        Assert.True(item.Pickupable);
        Assert.Equal(5, ResourceObjectPool.GetPool()!._maxSize);

        var pulse = content.GetAsset<SharedPunchscaleAnimation>("pulse");
        // The asset is shared: the instance that the content set hands out must be the same one
        // the bouncer registered itself with.
        Assert.True(pulse.IsRegistered(Host.World.FindObject("bouncer")!.GetComponent<DelayedSharedAnimator>()!));
        Assert.Empty(Logs.Errors);
    }
}
