/*
 * Checks that an animation graph written as JSON loads through the content system and drives an
 * animator in a scene that is also built from JSON. Registry makes the type names in the text
 * resolvable, Content parses the graph, and SceneBinder builds the player whose animator refers to
 * the graph by its asset id. One test then plays the result through its layers, and the other
 * checks where a loading error points.
 */
using Hexisle.Platform.Animation;
using Hexisle.Platform.Authoring;

namespace Hexisle.Platform.Tests.Animation;

public sealed class LevelDataTests : AnimatorFixture
{
    /// <summary>
    /// The animation types are picked by namespace, and StepProbe is registered by itself so that
    /// the scene text can name it as a component.
    /// </summary>
    private static TypeRegistry Registry()
        => new TypeRegistry()
            .RegisterAssembly(typeof(Animator).Assembly, t => t.Namespace == typeof(Animator).Namespace)
            .Register<StepProbe>();

    /// <summary>
    /// Written with single quotes, which are swapped for double quotes before parsing, so no value
    /// may contain an apostrophe. Curve keys are pairs of seconds and value, but event times are
    /// fractions of the clip: in the walk of length 0.5, a key at 0.5 is the end and an event at
    /// 0.5 is the middle.
    /// </summary>
    private const string Graph = """
        { 'assets': [ { 'id': 'character', 'type': 'AnimationGraph', 'fields': {
            'Parameters': [ { 'Name': 'Speed', 'Type': 'Float' }, { 'Name': 'chopAxe', 'Type': 'Bool' } ],
            'Layers': [
              { 'Name': 'Base', 'Entry': 'Idle',
                'States': [
                  { 'Name': 'Idle', 'Clip': { '$type': 'IdleBobClip', 'Path': 'Body', 'Height': 0.1 } },
                  { 'Name': 'Walk', 'SpeedParameter': 'Speed', 'Clip': { 'Name': 'walk', 'Length': 0.5,
                      'Tracks': [ { 'Path': 'Body/LegL', 'Property': 'LocalRotation', 'X': [[0, -30], [0.25, 30], [0.5, -30]] } ],
                      'Events': [ { 'Time': 0, 'Method': 'LeftStep' }, { 'Time': 0.5, 'Method': 'RightStep' } ] } } ],
                'Transitions': [
                  { 'From': 'Idle', 'To': 'Walk', 'Duration': 0.1, 'Conditions': [ { 'Parameter': 'Speed', 'Kind': 'Greater', 'Threshold': 0.1 } ] },
                  { 'From': 'Walk', 'To': 'Idle', 'Duration': 0.1, 'Conditions': [ { 'Parameter': 'Speed', 'Kind': 'Less', 'Threshold': 0.1 } ] } ] },
              { 'Name': 'Hands', 'Weight': 0,
                'States': [ { 'Name': 'Empty' },
                            { 'Name': 'Chop', 'Clip': { '$type': 'ChopSwingClip', 'ArmPath': 'Body/ArmR', 'ImpactMethod': 'CallHitAxe', 'Length': 0.5 } } ],
                'Transitions': [ { 'From': '*', 'To': 'Chop', 'Conditions': [ { 'Parameter': 'chopAxe', 'Kind': 'IsTrue' } ] } ] },
              { 'Name': 'Swim', 'Weight': 0, 'States': [ { 'Name': 'Float', 'Wrap': 'Hold',
                  'Clip': { 'Length': 1, 'Tracks': [ { 'Path': 'Body', 'Property': 'LocalPosition', 'Y': [[0, -0.5]] } ] } } ] } ] } } ] }
        """;

    /// <summary>
    /// The names of the children must match the paths used by the graph's clips, such as Body/ArmR,
    /// or tracks would find no part and log warnings.
    /// </summary>
    private const string Player = """
        { 'objects': [ { 'id': 'player', 'name': 'Player',
            'components': [ { 'type': 'Animator', 'fields': { '_graph': { '$asset': 'character' }, '_speed': 1 } }, { 'type': 'StepProbe' } ],
            'children': [ { 'name': 'Body', 'children': [ { 'name': 'ArmR', 'children': [ { 'name': 'Tool', 'position': [0, -1, 0] } ] },
                                                          { 'name': 'LegL' }, { 'name': 'LegR' } ] } ] } ] }
        """;

    private static ContentSet Content(string graph = Graph)
        => ContentSet.FromFiles(Registry(), new Dictionary<string, string> { ["assets/animation.json"] = graph.Replace('\'', '"') });

    [Fact]
    public void A_graph_authored_as_an_asset_drives_a_scene_animator_with_events_layers_and_procedural_clips()
    {
        var content = Content();
        var built = SceneBinder.BuildObjects(Host.World, Player.Replace('\'', '"'), content);
        var a = built.Get<Animator>("player");
        var probe = built.Get<StepProbe>("player");
        Assert.Empty(content.GetAsset<AnimationGraph>("character").Problems());

        Host.RunSeconds(0.5f);
        Assert.True(a.IsInState("Idle"));
        Assert.InRange(Part(a.SceneObject, "Body").LocalPosition.Y, 0.01f, 0.1f);

        // Speed both satisfies the transition to Walk and scales its playback, so 1 gives normal
        // pace. In 1.1 seconds the steps fall at 0, 0.25, 0.5, 0.75 and 1, hence five calls.
        a.SetFloat("Speed", 1f);
        Host.RunSeconds(1.1f);
        Assert.True(a.IsInState("Walk"));
        Assert.Equal(new[] { "L", "R", "L", "R", "L" }, probe.Calls);

        a.SetBool("chopAxe", true);
        a.SetLayerWeight(1, 1f);
        // Four full swings of 0.5 seconds fit, and the fifth has run for just 0.05 seconds, too
        // short to reach its impact.
        Host.RunSeconds(2.05f);
        Assert.True(a.IsInState("Chop", 1));
        Assert.Equal(4, probe.Hits);

        // The top layer at full weight replaces the body's height with its constant, so the value
        // can be compared exactly.
        a.SetLayerWeight(2, 1f);
        Host.RunFrame();
        Assert.Equal(-0.5f, Part(a.SceneObject, "Body").LocalPosition.Y);
        Assert.Empty(Logs.Warnings);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_misspelt_condition_kind_stops_loading_with_the_file_and_place()
    {
        // The replacement searches the single-quoted text, so it has to run before Content swaps
        // the quotes.
        var e = Assert.Throws<ContentException>(() => Content(Graph.Replace("'Kind': 'Greater'", "'Kind': 'Bigger'")));
        Assert.Equal("assets/animation.json", e.File);
        Assert.Equal("$.assets[0].fields.Layers[0].Transitions[0].Conditions[0].Kind", e.JsonPath);
    }
}
