/*
 * Checks how choppable droppers become goals that the autopilot walks to, first in isolation and
 * then in a running scene. The first class asks a goal source for its goals and polls them while a
 * dropper is struck, regrows or is left alone; its striker stands 20 units off, so damage comes
 * from direct calls. The second class runs the whole chain: the driver walks the player to a tree,
 * the reach trigger informs the targeter, the chop clip calls the hit event, and the axe lowers
 * the tree's health.
 */
using Hexisle.Game.Tests.Movement;
using Hexisle.Platform.Animation;
using Hexisle.Platform.Physics;
using StatSystem;

namespace Hexisle.Game.Tests.Gathering;

public sealed class DropperGoalTests : GatheringFixture
{
    private static int Count(DropperAutopilotGoals source)
    {
        var goals = new List<IAutopilotGoal>();
        source.CollectGoals(goals);
        return goals.Count;
    }

    [Fact]
    public void Only_droppers_a_tool_in_hand_can_strike_are_offered_each_by_one_goal_that_tracks_its_collider()
    {
        var s = MakeStriker(new Vector3(20f, 0f, 0f));
        // The pickaxe stays in _tools while disabled, so the missing rock shows that a tool must
        // be enabled, not just listed, for its droppers to be offered.
        s.Pickaxe.Enabled = false;
        var tree = Dropper("Tree", new Vector3(0f, 0f, 3f), ResourceDropper.ToolType.Axe, Wood);
        Dropper("Rock", new Vector3(0f, 0f, 1f), ResourceDropper.ToolType.Pickaxe, Stone);
        var source = s.Character.AddComponent(new DropperAutopilotGoals { _tools = [s.Axe, s.Pickaxe] });
        Host.RunFrame();

        var goals = new List<IAutopilotGoal>();
        source.CollectGoals(goals);
        var goal = Assert.Single(goals);
        Assert.Same(source.GoalFor(tree), goal);
        Near(tree.Transform.Position, goal.Position);
        Near(0.5f + 0.75f, goal.ArriveRadius);
        Assert.True(goal.IsAvailable);

        s.Pickaxe.Enabled = true;
        Assert.Equal(2, Count(source));

        // Felled, resetting and in its grace period it is not worth walking to; regrown it is again.
        tree.ReceiveDamage(10);
        Assert.False(goal.IsAvailable);
        // The fixture's dropper waits 2 s, has its health back by about 3.1 s and its collider on
        // by 3.6 s. So 3.2 s falls inside the grace period and 3.7 s after it.
        Host.RunSeconds(3.2f);
        Assert.Equal(10, tree.Health);
        Assert.False(goal.IsAvailable);
        Host.RunSeconds(0.5f);
        Assert.True(goal.IsAvailable);
    }

    [Fact]
    public void A_dropper_keeps_the_bot_standing_while_strikes_keep_coming_and_a_while_for_the_first()
    {
        var s = MakeStriker(new Vector3(20f, 0f, 0f));
        var tree = Dropper("Tree", new Vector3(0f, 0f, 3f), ResourceDropper.ToolType.Axe, Wood, maxHealth: 100);
        var source = s.Character.AddComponent(new DropperAutopilotGoals { _tools = [s.Axe], _strikeGrace = 1f });
        Host.RunFrame();
        var goal = source.GoalFor(tree);

        // Reads KeepStanding before each frame and stops at the first false, so the result is the
        // last value read. The reads matter: the wait runs while the goal is being asked, and a
        // pause in asking leads to a new wait.
        bool StandFor(float seconds)
        {
            bool keep = true;
            for (float t = 0f; t < seconds && keep; t += HeadlessHost.DefaultStep)
            {
                keep = goal.KeepStanding;
                Host.RunFrame();
            }
            return keep;
        }

        Assert.True(StandFor(0.9f));    // arrived, waiting for the first strike
        Assert.False(StandFor(0.2f));   // none came
        Host.RunSeconds(0.5f);          // walked off and came back: a new wait
        Assert.True(StandFor(0.5f));
        // Four rounds of 0.8 s last 3.2 s, far beyond the 1 s grace, so the goal holds because
        // each strike begins the wait anew. The 100 health keeps these strikes from felling the
        // tree.
        for (int i = 0; i < 4; i++)
        {
            tree.ReceiveDamage(1);
            Assert.True(StandFor(0.8f));
        }
        tree.ReceiveDamage(100);
        Assert.False(goal.KeepStanding);
    }
}

/// <summary>The autopilot on the movement island, chopping with the player's own kit.</summary>
public sealed class DropperAutopilotTests
{
    [Fact]
    public void The_bot_walks_to_the_nearest_tree_it_can_chop_stays_until_it_falls_then_goes_to_the_next()
    {
        var wood = new ResourceType { AssetId = "wood" };
        var stone = new ResourceType { AssetId = "stone" };
        ResourceDropper near = null!, far = null!, rock = null!;
        AutopilotDriver driver = null!;
        using var scene = new MovementScene(extra: m =>
        {
            // The item pool of this world, and the player's chop kit.
            var items = new CodeTemplate("item", parent => { var o = new SceneObject("item", parent); o.AddComponent<ResourceObject>(); return o; });
            new SceneObject("items").AddComponent(new ResourceObjectPool { _pooledObject = items, _startSize = 0 });
            var p = m.Player;
            // The swing clip in ChopGraph moves a child by the name Arm, so this name has to
            // match.
            new SceneObject("Arm", p.Transform);
            var cast = new SceneObject("CastPoint", p.Transform);
            // With half extents of 0.6 the strike box covers 0.2 to 1.4 ahead. A bot that stops
            // 1.25 from a tree's middle and faces it squarely has the near face of the unit box at
            // 0.75, inside that span.
            cast.Transform.LocalPosition = new Vector3(0f, 0.5f, 0.8f);
            var anim = p.AddComponent(new Animator { Graph = GatheringFixture.ChopGraph() });
            var targeter = p.AddComponent(new ChoppableTargeter
            {
                _castPoint = cast.Transform, _choppableLayer = GatheringFixture.ChoppableMask, _size = new Vector3(0.6f, 0.5f, 0.6f), _anim = anim, _animationTransitionSpeed = 0.2f,
            });
            var axe = p.AddComponent(new Axe { _targeter = targeter, _damage = new FloatStatAsset { _value = 3f }, _toolType = ResourceDropper.ToolType.Axe });
            p.AddComponent(new HitAnimationEvent { _axe = axe });
            var reachObject = new SceneObject("Reach", p.Transform);
            var reach = reachObject.AddComponent<BoxCollider>();
            reach.IsTrigger = true;
            reach.Size = new Vector3(3f, 2f, 3f);
            reach.Center = new Vector3(0f, 1f, 0.5f);
            // The reach volume has its own object: the trigger on it tells the targeter.
            var trigger = reachObject.AddComponent(new SimpleTrigger { _triggerType = SimpleTrigger.TriggerType.Layer, _triggerLayerMask = GatheringFixture.ChoppableMask });
            trigger.OnEditorEnter.AddAuthored(targeter.ChoppableEntered);
            trigger.OnEditorExit.AddAuthored(targeter.ChoppableExited);
            p.AddComponent(new DropperAutopilotGoals { _tools = [axe] });

            // Nearest to the start, but the player has no pickaxe; it stands off the way to the trees.
            rock = GatheringFixture.Dropper("Rock", new Vector3(2.5f, 0f, -2.5f), ResourceDropper.ToolType.Pickaxe, stone);
            // The long timer keeps a felled tree from regrowing and drawing the bot back: the far
            // tree must fall within 12 s of the near one, well under 30.
            near = GatheringFixture.Dropper("Near", new Vector3(-3f, 0f, 4f), ResourceDropper.ToolType.Axe, wood, tune: d => d._timer = 30f);
            far = GatheringFixture.Dropper("Far", new Vector3(6f, 0f, 6f), ResourceDropper.ToolType.Axe, wood, tune: d => d._timer = 30f);
            driver = new SceneObject("Autopilot").AddComponent(new AutopilotDriver { _input = m.Joystick, _character = p.Transform });
        });

        Assert.True(scene.Host.RunUntil(() => near.Health < 10, 6f), "the near tree was never struck");
        Assert.Equal(10, far.Health);
        Assert.True(scene.Host.RunUntil(() => driver.IsStanding, 1f));
        Assert.Equal("dropper Near", driver.CurrentGoal!.ToString());
        var standing = scene.Position;

        // At 3 damage a strike, health goes 10, 7, 4, 1, -2, so four swings of 0.5 s need about 2
        // of the 4 s allowed.
        Assert.True(scene.Host.RunUntil(() => near.IsDead(), 4f), "the near tree was not felled");
        Assert.True(Vector3.Distance(standing, scene.Position) < 0.2f, "the bot wandered off while the tree still stood");

        Assert.True(scene.Host.RunUntil(() => far.IsDead(), 12f), "the far tree was not felled");
        Assert.Equal(10, rock.Health);
    }
}
