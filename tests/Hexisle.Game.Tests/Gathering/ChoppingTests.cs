/*
 * Checks how a striker finds droppers, turns to them and hits them. One group of tests fires the
 * hit events directly and looks at health, drops and meshes. The other drives the targeter, which
 * keeps the droppers in reach, picks the nearest living one, sets the matching chop bool and fades
 * the hands layer with a tween. Several of these place the striker at x = 20, away from a tree
 * near the origin, and call ChoppableEntered by hand, so that physics does not add the tree too.
 */
using Hexisle.Platform.Physics;
using Hexisle.Platform.Rendering;
using Hexisle.Platform.Tweening;
using ToolType = ResourceDropper.ToolType;

namespace Hexisle.Game.Tests.Gathering;

public sealed class ChoppingTests : GatheringFixture
{
    /// <summary>
    /// Pairs the tool with the resource it yields, so the tests choose a dropper by tool alone.
    /// </summary>
    private ResourceDropper Tree(Vector3 at, string name = "Tree") => Dropper(name, at, ToolType.Axe, Wood);
    private ResourceDropper Rock(Vector3 at, string name = "Rock") => Dropper(name, at, ToolType.Pickaxe, Stone);
    private ResourceDropper Of(ToolType tool, Vector3 at, string name) => tool == ToolType.Axe ? Tree(at, name) : Rock(at, name);

    [Theory]
    [InlineData(ToolType.Axe)]
    [InlineData(ToolType.Pickaxe)]
    public void A_strike_hits_every_dropper_of_its_tool_in_the_box_for_the_truncated_stat_and_skips_the_rest(ToolType tool)
    {
        var s = MakeStriker(Vector3.Zero, strikeHalfExtents: new Vector3(1.6f, 0.5f, 0.6f));
        // Damage is cut to a whole number, not rounded: 2.9 counts as 2 and leaves 8 of 10 health,
        // where rounding would leave 7.
        s.AxeDamage.Value = 2.9f;
        s.PickaxeDamage.Value = 2.9f;
        var left = Of(tool, new Vector3(-1.1f, 0f, 1f), "left");
        var right = Of(tool, new Vector3(1.1f, 0f, 1f), "right");
        var other = Of(tool == ToolType.Axe ? ToolType.Pickaxe : ToolType.Axe, new Vector3(0f, 0f, 1f), "other");
        var far = Of(tool, new Vector3(0f, 0f, 4f), "far");
        Host.RunFrame();

        if (tool == ToolType.Axe) s.Events.CallHitAxe();
        else s.Events.CallHitPickaxe();

        Assert.Equal(8, left.Health);
        Assert.Equal(8, right.Health);
        Assert.Equal(10, other.Health);
        Assert.Equal(10, far.Health);
        // Two droppers were hit once and gave two items each; the other two gave none.
        Assert.Equal(4, DroppedCount);
    }

    [Fact]
    public void The_strike_box_lists_each_dropper_once_on_the_searched_layers_and_nothing_when_empty()
    {
        var s = MakeStriker(Vector3.Zero);
        // With nothing in the box the result is null and not an empty list, so callers have to
        // check for it.
        Assert.Null(s.Targeter.GetChoppables());

        var tree = Tree(new Vector3(0f, 0f, 1f));
        tree.SceneObject.AddComponent<SphereCollider>().Radius = 0.4f;   // a second collider of the same dropper
        var post = new SceneObject("post") { Layer = ChoppableLayer };   // on the layer, but no dropper
        post.Transform.Position = new Vector3(0.2f, 0.5f, 1f);
        post.AddComponent<BoxCollider>();
        var hidden = Rock(new Vector3(-0.3f, 0f, 1f));
        hidden.SceneObject.Layer = 0;   // not searched
        Host.RunFrame();

        // Two colliders of the tree are hit, yet it is listed once, and the post is dropped
        // because it carries no dropper.
        Assert.Equal(new[] { tree }, s.Targeter.GetChoppables());
    }

    [Fact]
    public void Box_queries_are_cut_to_the_shared_buffer()
    {
        // The centres run from 0 to 1.29 along x, so every sphere lies inside both queries and
        // only the buffer can limit the count.
        for (int i = 0; i < 130; i++)
        {
            var o = new SceneObject($"c{i}");
            o.Transform.Position = new Vector3(i * 0.01f, 0f, 0f);
            o.AddComponent<SphereCollider>().Radius = 0.1f;
        }
        var hits = CastUtilities.GenerateBoxCast(Vector3.Zero, new Vector3(5f), Hexisle.Platform.Physics.Physics.AllLayers);
        Assert.Equal(CastUtilities.MAX_HITS, hits.Length);
        // The sphere query is cut as well: 128 hits plus 2 make the 130 placed.
        Assert.Equal(130, CastUtilities.GenerateCast(Vector3.Zero, 5f, Hexisle.Platform.Physics.Physics.AllLayers).Length + 2);
        Assert.Empty(CastUtilities.GenerateCast(new Vector3(50f), 1f, Hexisle.Platform.Physics.Physics.AllLayers).ToArray());
        // The shared buffer is emptied after use, so it does not keep destroyed colliders alive or
        // leak old hits into the next query.
        Assert.All(CastUtilities._generatedHits, c => Assert.Null(c));
    }

    [Fact]
    public void Tool_upgrades_add_damage_on_top_of_the_stat_and_swap_the_mesh()
    {
        var s = MakeStriker(Vector3.Zero);
        var renderer = s.Character.AddComponent<MeshRenderer>();
        var meshes = new[] { Shapes.Cylinder(6, 0.1f, 1f, Color.White), Shapes.Cylinder(8, 0.1f, 1f, Color.White) };
        s.Axe._activeMesh = renderer;
        s.Axe._meshes = meshes;
        var tree = Tree(new Vector3(0f, 0f, 1f));
        Host.RunFrame();

        s.Axe.UpradeToolDamage(2);
        s.Axe.UpgradeToolMesh(1);
        s.Events.CallHitAxe();
        // The stat of 1 plus the upgrade of 2 makes 3 damage, which leaves 7 of 10.
        Assert.Equal(7, tree.Health);
        Assert.Same(meshes[1], renderer.Mesh);
        // A workshop rung sets the shared stat to an absolute value; the station's steps stay on top of it.
        s.AxeDamage.Value = 2f;
        // The upgrade is kept apart from the stat: setting the stat to 2 gives 2 + 2 = 4, so the
        // earlier step is not lost.
        Assert.Equal(4, s.Axe.Damage);

        // Index 2 lies past the end of the two meshes; the current mesh stays and a warning is
        // logged instead of an exception.
        s.Axe.UpgradeToolMesh(2);
        Assert.Same(meshes[1], renderer.Mesh);
        Assert.Contains(Logs.Warnings, w => w.Contains("no mesh for upgrade level 2", StringComparison.Ordinal));
    }

    private float Hands(Striker s) => s.Animator!.GetLayerWeight(ChoppableTargeter.HANDS_LAYER);

    [Fact]
    public void With_only_felled_droppers_in_reach_the_hands_come_down_and_both_chop_bools_clear()
    {
        var s = MakeStriker(new Vector3(20f, 0f, 0f), animated: true);
        var tree = Tree(new Vector3(0f, 0f, 1f));
        Host.RunFrame();
        s.Targeter.ChoppableEntered(tree.SceneObject);
        // Sets up a chop in progress, with both bools on and the hands raised, so that the
        // targeter has something to undo.
        s.Animator!.SetBool(ChoppableTargeter.CHOP_AXE, true);
        s.Animator.SetBool(ChoppableTargeter.CHOP_PICKAXE, true);
        s.Animator.SetLayerWeight(ChoppableTargeter.HANDS_LAYER, 1f);
        tree.ReceiveDamage(10);

        Host.RunSeconds(0.3f);
        Assert.Equal(0f, Hands(s));
        Assert.False(s.Animator.GetBool(ChoppableTargeter.CHOP_AXE));
        Assert.False(s.Animator.GetBool(ChoppableTargeter.CHOP_PICKAXE));
    }

    [Fact]
    public void The_nearest_living_dropper_picks_the_tool_and_the_other_chop_bool_clears()
    {
        var s = MakeStriker(new Vector3(20f, 0f, 0f), animated: true);
        var tree = Tree(new Vector3(20f, 0f, 1f));
        var rock = Rock(new Vector3(22f, 0f, 1f));
        Host.RunFrame();
        // The rock enters first on purpose. It is about 2.2 away and the tree 1, so choosing by
        // order of arrival would raise the wrong tool.
        s.Targeter.ChoppableEntered(rock.SceneObject);
        s.Targeter.ChoppableEntered(tree.SceneObject);

        // The rock came first, but the tree is nearer: the axe, not the pickaxe raised at a tree.
        Host.RunSeconds(0.3f);
        Assert.Same(tree, s.Targeter.Target);
        Assert.True(s.Animator!.GetBool(ChoppableTargeter.CHOP_AXE));
        Assert.False(s.Animator.GetBool(ChoppableTargeter.CHOP_PICKAXE));

        // Felled, the tree gives way to the rock, and only the pickaxe bool stays.
        tree.ReceiveDamage(10);
        Host.RunFrame();
        Assert.Same(rock, s.Targeter.Target);
        Assert.True(s.Animator.GetBool(ChoppableTargeter.CHOP_PICKAXE));
        Assert.False(s.Animator.GetBool(ChoppableTargeter.CHOP_AXE));
    }

    [Theory]
    [InlineData(0f)]     // ahead
    [InlineData(90f)]    // beside
    [InlineData(180f)]   // behind
    public void A_character_standing_still_beside_a_tree_on_any_side_turns_to_it_and_strikes_within_half_a_second(float bearing)
    {
        // The player's reach and strike box: all round it, a little ahead.
        var s = MakeStriker(Vector3.Zero, animated: true, strikeHalfExtents: new Vector3(1f, 0.8f, 1f), transition: 0.15f);
        s.Targeter._castPoint!.LocalPosition = new Vector3(0f, 0.6f, 0.15f);
        // Tells the targeter which transform to turn; the cases beside and behind the character
        // depend on it.
        s.Targeter._character = s.Character.Transform;
        float rad = bearing * MathF.PI / 180f;
        // A bearing of 0 puts the tree at +z, 90 at +x and 180 at -z, each 0.9 away from the
        // character.
        var tree = Tree(new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * 0.9f);

        Assert.True(Host.RunUntil(() => tree.Health < tree.MaxHealth, 0.5f), $"no strike within half a second at {bearing} degrees");
        var ahead = Vector3.Transform(Vector3.UnitZ, s.Character.Transform.Rotation);
        // The character stands at the origin, so the tree's position is also its direction. A dot
        // product above 0.9 means facing it within about 26 degrees.
        Assert.True(Vector3.Dot(ahead, Vector3.Normalize(tree.Transform.Position)) > 0.9f, $"facing {ahead}");
    }

    [Fact]
    public void A_dropper_entering_twice_is_kept_once_so_one_exit_lets_it_go()
    {
        var s = MakeStriker(new Vector3(20f, 0f, 0f));
        var tree = Tree(new Vector3(0f, 0f, 1f));
        var post = new SceneObject("post");
        s.Targeter.ChoppableEntered(tree.SceneObject);
        s.Targeter.ChoppableEntered(tree.SceneObject);
        // An object without a dropper is ignored and leaves the list unchanged.
        s.Targeter.ChoppableEntered(post);
        Assert.Equal(new[] { tree }, s.Targeter.Choppables);
        s.Targeter.ChoppableExited(tree.SceneObject);
        Assert.Empty(s.Targeter.Choppables);
    }

    [Fact]
    public void The_hands_reach_full_weight_in_one_transition_with_a_single_tween_running()
    {
        var s = MakeStriker(new Vector3(20f, 0f, 0f), animated: true, transition: 0.5f);
        var tree = Tree(new Vector3(0f, 0f, 1f));
        Host.RunFrame();
        // Counts are taken against this figure, so tweens that were already running do not matter.
        int baseline = Tweens.System.TweensInUse;
        s.Targeter.ChoppableEntered(tree.SceneObject);

        int most = 0;
        for (int frame = 0; frame < 20; frame++)
        {
            Host.RunFrame();
            // The highest count is kept, because a new tween started on each frame would show up
            // here as more than one.
            most = Math.Max(most, Tweens.System.TweensInUse - baseline);
        }
        Assert.Equal(1, most);
        float halfway = Hands(s);
        Assert.InRange(halfway, 0.3f, 0.95f);

        // Runs the rest of the half-second transition plus 0.02 seconds of slack. If the tween
        // were restarted each frame, the weight would still be short of 1 here.
        Host.RunSeconds(0.5f - 20f * HeadlessHost.DefaultStep + 0.02f);
        Assert.Equal(1f, Hands(s));
        Assert.Equal(baseline, Tweens.System.TweensInUse);

        // Turning back replaces the rising tween.
        s.Targeter.ChoppableExited(tree.SceneObject);
        Host.RunSeconds(0.52f);
        Assert.Equal(0f, Hands(s));
    }

    [Fact]
    public void A_character_beside_a_tree_chops_it_down_through_the_animation_and_then_lowers_its_hands()
    {
        var s = MakeStriker(Vector3.Zero, animated: true, transition: 0.25f);
        var tree = Tree(new Vector3(0f, 0f, 1.2f));
        s.AxeDamage.Value = 3f;
        Host.RunSeconds(0.5f);
        Assert.Equal(new[] { tree }, s.Targeter.Choppables);
        Assert.True(s.Animator!.GetBool(ChoppableTargeter.CHOP_AXE));
        Assert.Equal("ChopAxe", s.Animator.CurrentState(ChoppableTargeter.HANDS_LAYER));

        // A half-second swing at three damage: four impacts fell a tree of ten.
        Assert.True(Host.RunUntil(() => tree.IsDead(), 3f));
        // Four strikes of 3 take 10 health to -2, so health is not held at zero, and at two items
        // a strike they drop 8.
        Assert.Equal(-2, tree.Health);
        Assert.Equal(8, DroppedCount);

        Host.RunSeconds(0.4f);
        Assert.Empty(s.Targeter.Choppables);   // its collider went off, so it left the reach volume
        Assert.Equal(0f, Hands(s));
        Assert.False(s.Animator.GetBool(ChoppableTargeter.CHOP_AXE));
        // Health unchanged since the last blow shows that no further strike landed on the felled
        // tree.
        Assert.Equal(-2, tree.Health);

        // Regrown and targetable again, it comes back into reach.
        Assert.True(Host.RunUntil(() => tree.ChoppableCollider!.Enabled, 5f));
        // The collider is back on, but the reach volume needs a frame to report the tree again.
        Host.RunFrame();
        Assert.Equal(new[] { tree }, s.Targeter.Choppables);
    }
}
