/*
 * Checks the player as the content files define it, in contrast to tests that build the rig by
 * hand. One test inspects the animation graph, one the instantiated template's parts and
 * references, and one plays the player through standing, walking, chopping and swimming. Player
 * loads the content and instantiates the template in the world of _host, which therefore has to
 * exist first. The captured logs must be free of warnings and errors at the end of the played run.
 */
using Hexisle.Platform.Animation;
using Hexisle.Platform.Physics;
using Hexisle.Platform.Rendering;

namespace Hexisle.Game.Tests.Movement;

/// <summary>The player as level data builds it: the template, its rig and models, and the graph it plays.</summary>
public sealed class CharacterAnimationTemplateTests : IDisposable
{
    /// <summary>
    /// Paths below the player object, as Find reads them. Each of these parts has to carry a model.
    /// </summary>
    private static readonly string[] RigParts =
        ["Body", "Body/Head", "Body/ArmL", "Body/ArmR", "Body/ArmR/Axe", "Body/ArmR/Pickaxe", "Body/LegL", "Body/LegR"];

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no scene or log carries over
    /// between tests.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _logs = new();

    public void Dispose()
    {
        _host.Dispose();
        _logs.Dispose();
    }

    private SceneObject Player()
    {
        var content = GameContent.Load();
        var player = content.GetTemplate(GameContent.PLAYER_TEMPLATE).Instantiate();
        // The scene hands the joystick asset over; here a fresh one stands in.
        player.GetComponent<DirectionalMovementInputProvider>()!._input = new JoystickInputSO();
        return player;
    }

    /// <summary>
    /// Walks direct children by name and fails the test if a segment is missing, so callers need no
    /// null check.
    /// </summary>
    private static Transform Find(SceneObject root, string path)
    {
        var t = root.Transform;
        foreach (var name in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++) if (t.GetChild(i).SceneObject.Name == name) next = t.GetChild(i);
            t = next ?? throw new Xunit.Sdk.XunitException($"the player has no part '{path}'");
        }
        return t;
    }

    [Fact]
    public void The_character_graph_in_level_data_has_no_problems_and_the_layers_the_game_addresses()
    {
        var graph = GameContent.Load().GetAsset<AnimationGraph>(GameContent.GRAPH_ID);
        Assert.Empty(graph.Problems());
        // The order is checked along with the names because code addresses layers by number: Hands
        // is 1 and Swim is 2.
        Assert.Equal(new[] { "Base", "Hands", "Swim" }, graph.Layers.Select(l => l.Name));
        Assert.Equal(new[] { ("Speed", ParameterType.Float), ("chopAxe", ParameterType.Bool), ("chopPickaxe", ParameterType.Bool) },
            graph.Parameters.Select(p => (p.Name, p.Type)));
    }

    [Fact]
    public void The_player_template_is_the_rig_with_models_wired_to_its_movement_and_animation()
    {
        var player = Player();
        foreach (var path in RigParts)
            Assert.NotNull(Find(player, path).SceneObject.GetComponent<ModelRenderer>()?.Model);

        var mover = player.GetComponent<CharacterControllerDirection>()!;
        var controller = player.GetComponent<CharacterAnimationController>()!;
        var animator = player.GetComponent<Animator>()!;
        // Same rather than Equal: the template's references must lead to the components of this
        // very instance.
        Assert.Same(player.GetComponent<CharacterController>(), mover._characterController);
        Assert.Same(mover, player.GetComponent<DirectionalMovementInputProvider>()!._target);
        Assert.Same(animator, controller._animator);
        Assert.Same(mover, controller._controller);
        Assert.Equal("Speed", controller._speedParameterName);
        Assert.NotNull(player.GetComponent<CharacterStepObserver>());
        Assert.Same(mover, player.GetComponent<CharacterMoveIntensityTracker>()!._movementController);

        // Limbs hang from their pivots: the shoulder and hip sit above the mesh they carry.
        foreach (var limb in new[] { "Body/ArmL", "Body/ArmR", "Body/LegL", "Body/LegR" })
        {
            var part = Find(player, limb);
            var mesh = part.SceneObject.GetComponent<MeshRenderer>()!;
            // Height of the mesh's upper bound in the world. Two corners are enough as long as the
            // limb hangs upright, and no frame has run yet that could swing it.
            float top = Vector3.Transform(mesh.Mesh!.BoundsMax, mesh.Transform.LocalToWorld).Y;
            float bottom = Vector3.Transform(mesh.Mesh!.BoundsMin, mesh.Transform.LocalToWorld).Y;
            // With a pivot at height 0.8 the mesh must reach below 0.6 and may not rise above 0.9.
            Assert.True(bottom < part.Position.Y - 0.2f && top <= part.Position.Y + 0.1f, $"{limb}: mesh from {bottom} to {top}, pivot at {part.Position.Y}");
        }
    }

    [Fact]
    public void An_instantiated_player_walks_steps_chops_and_swims_without_a_warning()
    {
        var ground = new SceneObject("Ground");
        // The box is 1 high and centred at -0.5, so its top is the ground at height 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var player = Player();
        var input = player.GetComponent<DirectionalMovementInputProvider>()!._input!;
        var animator = player.GetComponent<Animator>()!;
        var steps = new List<string>();
        var observer = player.GetComponent<CharacterStepObserver>()!;
        observer.OnLeftStep += () => steps.Add("L");
        observer.OnRightStep += () => steps.Add("R");
        // The template's own impact receiver would take the events first.
        player.GetComponent<HitAnimationEvent>()!.Enabled = false;
        var chops = player.AddComponent<ChopProbe>();

        // A second without input first: the player must rest in Idle and take no steps before it
        // walks.
        _host.RunSeconds(1f);
        Assert.True(animator.IsInState("Idle"));
        Assert.Empty(steps);

        input.UpdateInput(Vector2.UnitY);
        _host.RunSeconds(2f);
        var mover = player.GetComponent<CharacterControllerDirection>()!;
        // Exact equality, since the controller copies the mover's speed without smoothing.
        Assert.Equal(mover.CurrentMoveSpeed, animator.GetFloat("Speed"));
        Assert.True(mover.CurrentMoveSpeed > 0f);
        Assert.True(animator.IsInState("Walk"));
        Assert.True(player.Transform.Position.Z > 1f);
        Assert.True(steps.Count >= 4);
        // Pairs each step with the one after it, so two steps in a row with the same foot fail.
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.NotEqual(p.First, p.Second));

        input.UpdateInput(Vector2.Zero);
        // Layer 1 is Hands. At weight 0 a swing would play but strike nothing.
        animator.SetLayerWeight(1, 1f);
        animator.SetBool("chopAxe", true);
        _host.RunSeconds(1.5f);
        // With swings of 0.7 s and the impact at six tenths, hits fall near 0.42 s and 1.12 s. The
        // next, near 1.82 s, lies past the 1.5 s.
        Assert.Equal(2, chops.Hits.Count);

        player.GetComponent<CharacterAnimationController>()!.ChangeToSwimming();
        _host.RunSeconds(1f);
        // Swimming lowers the whole body, and it must do so although the chop bool is still set.
        Assert.True(Find(player, "Body").LocalPosition.Y < 0.15f);

        // Checked last, so it covers loading, instantiation and each phase of the run.
        Assert.Empty(_logs.Warnings);
        Assert.Empty(_logs.Errors);
    }
}
