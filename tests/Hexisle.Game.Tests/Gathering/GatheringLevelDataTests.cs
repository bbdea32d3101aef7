/*
 * Builds a small level from JSON held in memory, loads it through ContentSet and then uses the
 * result, so that authored names are tested by what they make the components do. After the values
 * on the tree are read, one axe hit runs from the player's event component to the tree, and one
 * trigger event switches a verdler's tool on. The order matters: the strike comes after the check
 * for full health, and the log check comes last so that it covers all the steps.
 */
using Hexisle.Game.Tests.Presentation;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Physics;

namespace Hexisle.Game.Tests.Gathering;

/// <summary>Level data sets these components' fields by their names; a renamed field breaks the levels.</summary>
public sealed class GatheringLevelDataTests : SceneFixture
{
    [Fact]
    public void A_scene_authors_a_tree_a_chopping_character_and_a_verdler_by_field_name()
    {
        // Keys are content paths, and the names inside must agree with them: the template
        // items/wood is found at templates/items/wood.json. The player's layer mask 256 is 1 << 8,
        // which matches the tree's layer 8. The cast point lies 1 ahead of the player at height
        // 0.5, where the tree stands, so a strike meets the tree without any walking.
        var files = new Dictionary<string, string>
        {
            ["scenes.json"] = "{ 'scenes': [ { 'index': 0, 'name': 'Main', 'file': 'scenes/main.json' } ] }",
            ["assets/data.json"] = """
                { 'assets': [
                  { 'id': 'wood', 'type': 'ResourceType', 'fields': { } },
                  { 'id': 'axeDamage', 'type': 'FloatStatAsset', 'fields': { '_value': 2.5 } } ] }
                """,
            ["templates/items/wood.json"] = "{ 'id': 'wood', 'components': [ { 'type': 'ResourceObject' } ] }",
            ["scenes/main.json"] = """
                { 'name': 'Main', 'objects': [
                  { 'id': 'pool', 'components': [ { 'type': 'ResourceObjectPool', 'fields': { '_pooledObject': { '$template': 'items/wood' } } } ] },
                  { 'id': 'tree', 'layer': 8, 'position': [0, 0, 1],
                    'components': [
                      { 'type': 'BoxCollider' },
                      { 'type': 'ResourceDropper', 'fields': {
                          '_toolNeeded': 'Axe', '_dropResourceType': { '$asset': 'wood' }, '_maxHealth': 6, '_growthTime': 2,
                          '_meshLevels': [ { '$ref': 'stump' }, { '$ref': 'whole' } ], '_meshLevelsParticles': [ { '$ref': 'chips' } ],
                          '_resourceDropPerCutMin': 1, '_resourceDropPerCutMax': 1, '_jumpEase': 'OutQuad', '_resourceDropOffset': [0, 2, 0],
                          '_choppableCollider': { '$ref': 'tree' }, '_pulser': { 'pulsableTransform': { '$ref': 'whole' }, 'scaleToGetY': 1.2 },
                          '_growTimeAfterReset': 1, '_growEase': 'OutBack', '_rotationEase': 'OutSine', '_timer': 5 } } ],
                    'children': [ { 'id': 'stump', 'active': false }, { 'id': 'whole' }, { 'id': 'chips', 'components': [ { 'type': 'ParticleEmitter' } ] } ] },
                  { 'id': 'player', 'components': [
                      { 'type': 'ChoppableTargeter', 'fields': { '_castPoint': { '$ref': 'cast' }, '_choppableLayer': 256, '_size': [0.5, 0.5, 0.5], '_animationTransitionSpeed': 0.2 } },
                      { 'type': 'Axe', 'fields': { '_targeter': { '$ref': 'player' }, '_damage': { '$asset': 'axeDamage' }, '_toolType': 'Axe' } },
                      { 'type': 'HitAnimationEvent', 'fields': { '_axe': { '$ref': 'player' } } },
                      { 'type': 'DropperAutopilotGoals', 'fields': { '_tools': [ { '$ref': 'player', 'component': 'Axe' } ], '_reach': 1 } } ],
                    'children': [ { 'id': 'cast', 'position': [0, 0.5, 1] } ] },
                  { 'id': 'verdler', 'components': [
                      { 'type': 'Verdler' }, { 'type': 'TreeCutter', 'fields': { '_verdlerTool': { '$ref': 'vaxe' }, '_verdler': { '$ref': 'verdler' } } },
                      { 'type': 'ToolHandlerActivator' } ],
                    'children': [
                      { 'id': 'reach', 'components': [ { 'type': 'TriggerDetector' } ] },
                      { 'id': 'vaxe', 'components': [ { 'type': 'VerdlerTool_Axe', 'fields': {
                          'ownerVerdler': { '$ref': 'verdler' }, 'triggerDetector': { '$ref': 'reach' }, 'weaponDetector': { '$ref': 'blade' },
                          'damage': 3, 'cutTime': 0.75, '_hitPlayableId': 'hitWood' } } ],
                        'children': [ { 'id': 'blade', 'components': [ { 'type': 'WeaponDetector' } ] } ] } ] },
                  { 'id': 'zone', 'components': [ { 'type': 'ToolGiver_Axe' }, { 'type': 'SimpleTrigger', 'fields': { '_triggerType': 'Component', '_stringValue': 'TreeCutter',
                      'OnEditorEnter': [ { 'target': { '$ref': 'zone' }, 'method': 'ActivateTool' } ],
                      'OnEditorExit': [ { 'target': { '$ref': 'zone' }, 'method': 'DeactivateTool' } ] } } ] }
                ] }
                """,
        };
        // JSON needs double quotes. The swap hits every apostrophe, so no value may contain one;
        // ToList takes a snapshot of the keys because the loop writes to the dictionary.
        foreach (var k in files.Keys.ToList()) files[k] = files[k].Replace('\'', '"');
        var content = ContentSet.FromFiles(Hexisle.GameTypes.Registry, files);
        content.RegisterScenes(Host.World);
        Host.World.LoadSceneNow(0);
        Host.RunFrame();

        var tree = Host.World.FindObject("tree")!.GetComponent<ResourceDropper>()!;
        // Health is not authored but starts from _maxHealth, so 6 shows that the field was set
        // before the dropper took its starting health.
        Assert.Equal((6, 5f, ResourceDropper.ToolType.Axe), (tree.Health, tree._timer, tree.ToolNeeded));
        Assert.Same(content.GetAsset<ResourceType>("wood"), tree.DropResourceType);
        // The scene refers to objects by id, and the field receives the part that fits its type:
        // here the tree's BoxCollider, below the Transform of the object named whole.
        Assert.Same(Host.World.FindObject("tree")!.GetComponent<BoxCollider>(), tree.ChoppableCollider);
        Assert.Equal("whole", tree._pulser!.pulsableTransform!.SceneObject.Name);

        var player = Host.World.FindObject("player")!;
        // Called directly in place of the swing clip, since this player has no animator. The hit
        // goes through the axe and the targeter's strike box to the tree.
        player.GetComponent<HitAnimationEvent>()!.CallHitAxe();
        Assert.Equal(4, tree.Health);   // 2.5 strikes for 2
        // Both drop bounds are 1, so one strike takes one item from the pool.
        Assert.Equal(1, ResourceObjectPool.GetPool()!.Pool!.CountActive);
        Assert.True(player.GetComponent<DropperAutopilotGoals>()!.CanStrike(ResourceDropper.ToolType.Axe));

        var cutter = Host.World.FindObject("verdler")!.GetComponent<TreeCutter>()!;
        Assert.False(cutter.Active);
        // Raises the event by hand with the cutter's object as the one that entered, which tests
        // the authored link to ActivateTool without a collision. The check before it shows that
        // the tool is off until then.
        Host.World.FindObject("zone")!.GetComponent<SimpleTrigger>()!.OnEditorEnter.Invoke(cutter.SceneObject);
        Assert.True(cutter.Active);
        Assert.Equal((3, 0.75f), (cutter.VerdlerTool!.damage, cutter.VerdlerTool.cutTime));
        // The axe looks its effect id up; this scene has no effects, which is the one thing reported.
        Assert.Equal(["PlayableManager: there is no playable manager; effect id [hitWood] has no pool."], Logs.Errors.Concat(Logs.Warnings));
    }
}
