/*
 * Checks how a verdler's tools are handed out, put away and used on droppers. MakeVerdler builds a
 * character whose handlers each own one tool, and the activator lets one tool at a time be in
 * hand. With the axe in hand, its reach volume decides which dropper is held, and a blade touch
 * then damages that dropper, plays an effect and starts a pause. Tests switch a handler on, run a
 * frame so the reach can find the dropper, then move the blade and run another frame.
 */
using Hexisle.Platform.Animation;
using Hexisle.Platform.Physics;

namespace Hexisle.Game.Tests.Gathering;

public sealed class VerdlerToolTests : GatheringFixture
{
    /// <summary>A second kind of tool slot, to see the activator keep only one in hand.</summary>
    private sealed class Shovel : ToolHandler<VerdlerTool> { }

    /// <summary>
    /// Holds the parts of one built character together with what they report. Effects fills only
    /// when the axe is given its callback; Pickups counts the axe's OnPickup calls.
    /// </summary>
    private sealed class Rig
    {
        public SceneObject Character = null!;
        public Animator Animator = null!;
        public TreeCutter Cutter = null!;
        public Shovel Shovel = null!;
        public VerdlerTool_Axe Axe = null!;
        public VerdlerTool Spade = null!;
        public SceneObject Reach = null!;
        public SceneObject Blade = null!;
        public readonly List<Vector3> Effects = new();
        public readonly List<string> Events = new();
        public int Pickups;
    }

    /// <summary>
    /// A verdler at the origin with an axe and a spade. The reach volume (3 wide, 2 deep, ahead of it) and the
    /// blade see only the choppable layer; the blade starts clear of everything, 5 up.
    /// </summary>
    private static Rig MakeVerdler(float cutTime = 1f, int damage = 2, bool effectsByCode = true)
    {
        var r = new Rig();
        var c = r.Character = new SceneObject("Verdler");
        var verdler = c.AddComponent<Verdler>();
        r.Animator = c.AddComponent(new Animator { Graph = ChopGraph() });

        r.Reach = new SceneObject("Reach", c.Transform);
        var reachBox = r.Reach.AddComponent<BoxCollider>();
        reachBox.IsTrigger = true;
        reachBox.Mask = ChoppableMask;
        // With the centre below, the box spans x -1.5 to 1.5 and z 0 to 2, so a dropper at (0, 0,
        // 1) is in reach while one at z 6 or x 4 is not.
        reachBox.Size = new Vector3(3f, 2f, 2f);
        reachBox.Center = new Vector3(0f, 1f, 1f);
        var reach = r.Reach.AddComponent<TriggerDetector>();

        var axeObject = new SceneObject("Axe", c.Transform);
        r.Blade = new SceneObject("Blade", axeObject.Transform);
        r.Blade.Transform.Position = new Vector3(0f, 5f, 0f);
        var bladeBall = r.Blade.AddComponent<SphereCollider>();
        bladeBall.IsTrigger = true;
        bladeBall.Mask = ChoppableMask;
        bladeBall.Radius = 0.2f;
        var blade = r.Blade.AddComponent<WeaponDetector>();
        // With effectsByCode the hit position goes straight into Effects; otherwise the callback
        // is null and the axe has to look up "hitWood" itself.
        r.Axe = axeObject.AddComponent(new VerdlerTool_Axe
        {
            ownerVerdler = verdler, animator = r.Animator, triggerDetector = reach, weaponDetector = blade,
            damage = damage, cutTime = cutTime, _hitPlayableId = "hitWood", _hitPlayablePool = effectsByCode ? r.Effects.Add : null,
        });
        r.Axe.OnPickup.AddListener(() => r.Pickups++);
        r.Spade = new SceneObject("Spade", c.Transform).AddComponent<VerdlerTool>();

        r.Cutter = c.AddComponent(new TreeCutter { _verdlerTool = r.Axe, _verdler = verdler });
        r.Shovel = c.AddComponent(new Shovel { _verdlerTool = r.Spade, _verdler = verdler });
        r.Cutter.OnActivate += h => r.Events.Add($"on {h.GetType().Name}");
        r.Cutter.OnDeactivate += h => r.Events.Add($"off {h.GetType().Name}");
        // The shovel's deactivation is not recorded, so a missing "off Shovel" in Events proves
        // nothing.
        r.Shovel.OnActivate += h => r.Events.Add($"on {h.GetType().Name}");
        // Added once both handlers are on the character; both tools are already put away when this
        // call returns, with no frame run.
        c.AddComponent<ToolHandlerActivator>();
        return r;
    }

    /// <summary>
    /// Weight of the animator's hands layer: 1 is fully raised, 0 is fully down.
    /// </summary>
    private static float Hands(Rig r) => r.Animator.GetLayerWeight(VerdlerTool.HANDS_LAYER);

    /// <summary>
    /// Places the blade directly, without the chop animation; the touch is noticed when the next
    /// frame runs.
    /// </summary>
    private static void SwingInto(Rig r, ResourceDropper d) => r.Blade.Transform.Position = d.Transform.Position + new Vector3(0f, 0.5f, 0f);

    [Fact]
    public void The_activator_starts_with_every_tool_put_away_and_keeps_at_most_one_in_hand()
    {
        var r = MakeVerdler();
        Assert.False(r.Cutter.Active);
        Assert.False(r.Shovel.Active);
        Assert.False(r.Axe.SceneObject.ActiveSelf);
        Assert.False(r.Reach.ActiveSelf);
        Assert.False(r.Spade.SceneObject.ActiveSelf);

        // Drops anything recorded during set-up, so the list compared below holds only the two
        // activations.
        r.Events.Clear();
        r.Cutter.SetActive(true);
        Assert.True(r.Axe.IsActive);
        Assert.True(r.Axe.SceneObject.ActiveSelf);
        Assert.True(r.Reach.ActiveSelf);
        Assert.Equal(1, r.Pickups);

        r.Shovel.SetActive(true);
        Assert.False(r.Cutter.Active);
        Assert.False(r.Axe.SceneObject.ActiveSelf);
        Assert.False(r.Reach.ActiveSelf);
        Assert.True(r.Spade.SceneObject.ActiveSelf);
        // The new tool announces itself before the old one is put away, so for a moment a listener
        // may see both as active.
        Assert.Equal(new[] { "on TreeCutter", "on Shovel", "off TreeCutter" }, r.Events);
    }

    [Fact]
    public void A_give_zone_hands_the_axe_over_once_takes_it_back_and_ignores_characters_without_a_tree_cutter()
    {
        var r = MakeVerdler();
        var giver = new SceneObject("AxeZone").AddComponent<ToolGiver_Axe>();

        giver.ActivateTool(r.Character);
        // The repeated call must not raise OnPickup again, which is why the count stays at 1.
        giver.ActivateTool(r.Character);
        Assert.True(r.Cutter.Active);
        Assert.Equal(1, r.Pickups);

        giver.DeactivateTool(r.Character);
        Assert.False(r.Cutter.Active);
        Assert.False(r.Axe.SceneObject.ActiveSelf);
        r.Events.Clear();
        giver.DeactivateTool(r.Character);
        Assert.Empty(r.Events);

        var walker = new SceneObject("Walker");
        giver.ActivateTool(walker);
        giver.DeactivateTool(walker);
        // Each of the two calls logs its own warning, and neither throws.
        Assert.Equal(2, Logs.Warnings.Count(w => w.Contains("'Walker' has no TreeCutter", StringComparison.Ordinal)));
        Assert.False(r.Cutter.Active);
    }

    [Fact]
    public void A_blade_touch_strikes_the_dropper_in_reach_once_then_the_blade_rests_for_the_cut_time()
    {
        var r = MakeVerdler(cutTime: 1f, damage: 2);
        var tree = Dropper("Tree", new Vector3(0f, 0f, 1f), ResourceDropper.ToolType.Axe, Wood);
        r.Cutter.SetActive(true);
        Host.RunFrame();
        Assert.Same(tree, r.Axe.resourceStation);
        Assert.Equal(1f, Hands(r));

        SwingInto(r, tree);
        Host.RunFrame();
        Assert.Equal(8, tree.Health);
        Assert.Equal(2, DroppedCount);
        // The blade rests by having its object switched off, so it cannot touch anything during
        // the pause.
        Assert.False(r.Blade.ActiveSelf);
        Near(tree.Transform.Position + new Vector3(0f, 0.5f, 0f), Assert.Single(r.Effects));

        // The pause is 1 second: at 0.9 there is no second hit, and at 1.05 health has gone from
        // 10 through 8 to 6.
        Host.RunSeconds(0.9f);
        Assert.Equal(8, tree.Health);

        // Re-armed after the pause, it finds itself in the trunk again.
        Host.RunSeconds(0.15f);
        Assert.Equal(6, tree.Health);
        Assert.Equal(2, r.Effects.Count);
    }

    /// <summary>An effect that notes where it played.</summary>
    private sealed class Chips : PlayablePooledObject
    {
        /// <summary>
        /// Static because the pool creates the instances from the template and the test holds no
        /// reference to them. It therefore has to be cleared before use.
        /// </summary>
        public static readonly List<Vector3> Played = new();
        public override void Play() => Played.Add(Transform.Position);
    }

    [Fact]
    public void The_axe_finds_its_hit_effect_by_id_like_every_other_effect_user()
    {
        Chips.Played.Clear();
        var template = new CodeTemplate("chips", parent =>
        {
            var o = new SceneObject("chips", parent);
            o.AddComponent(new Chips { _lifeTime = 1f });
            return o;
        });
        // The entry's id has to match the axe's _hitPlayableId, as that is the only link between
        // the two.
        new SceneObject("Playables").AddComponent(new PlayableManager
        {
            _objectPoolDatabase = new PlayablePooledObjectDatabase { AssetId = "effects", _entries = [new("hitWood", template, 1, 4)] },
        });
        var r = MakeVerdler(effectsByCode: false);
        var tree = Dropper("Tree", new Vector3(0f, 0f, 1f), ResourceDropper.ToolType.Axe, Wood);
        r.Cutter.SetActive(true);
        Host.RunFrame();
        SwingInto(r, tree);
        Host.RunFrame();

        Assert.Equal(8, tree.Health);
        Near(tree.Transform.Position + new Vector3(0f, 0.5f, 0f), Assert.Single(Chips.Played));
    }

    [Fact]
    public void The_blade_strikes_the_held_dropper_whatever_it_touched_and_nothing_when_none_is_held()
    {
        var r = MakeVerdler(cutTime: 0.2f);
        var tree = Dropper("Tree", new Vector3(0f, 0f, 1f), ResourceDropper.ToolType.Axe, Wood);
        var rock = Dropper("Rock", new Vector3(0f, 0f, 6f), ResourceDropper.ToolType.Pickaxe, Stone);
        r.Cutter.SetActive(true);
        Host.RunFrame();

        SwingInto(r, rock);   // out of reach, but the blade does not look at what it hit
        Host.RunFrame();
        Assert.Equal(8, tree.Health);
        Assert.Equal(10, rock.Health);

        // Calls the handler directly, since the tree itself never leaves the reach volume.
        r.Axe.HandleTriggerExit(tree.ChoppableCollider!);
        // Three times the cut time, so the blade, still in the rock, would have struck again had a
        // dropper been held.
        Host.RunSeconds(0.6f);
        Assert.Null(r.Axe.resourceStation);
        Assert.Equal(8, tree.Health);
    }

    [Fact]
    public void Something_without_a_dropper_entering_the_reach_leaves_the_held_dropper_and_an_idle_tool_holds_nothing()
    {
        var r = MakeVerdler();
        var tree = Dropper("Tree", new Vector3(0f, 0f, 1f), ResourceDropper.ToolType.Axe, Wood);
        var ground = new SceneObject("Ground").AddComponent<BoxCollider>();

        // The tool is put away, so this entry is dropped. The tree is picked up later because it
        // already stands in the reach when the axe is activated.
        r.Axe.HandleTriggerEnter(tree.ChoppableCollider!);
        Assert.Null(r.Axe.resourceStation);   // not in hand yet

        r.Cutter.SetActive(true);
        Host.RunFrame();
        Assert.Same(tree, r.Axe.resourceStation);
        r.Axe.HandleTriggerEnter(ground);
        Assert.Same(tree, r.Axe.resourceStation);
        r.Axe.HandleTriggerExit(ground);
        Assert.Same(tree, r.Axe.resourceStation);

        SwingInto(r, tree);
        Host.RunFrame();
        Assert.Equal(8, tree.Health);
    }

    [Fact]
    public void A_felled_dropper_is_let_go_and_the_arms_come_down_unless_a_new_dropper_comes_into_reach()
    {
        // Damage equals the dropper's starting health of 10, so a single strike fells it.
        var r = MakeVerdler(damage: 10);
        var tree = Dropper("Tree", new Vector3(0f, 0f, 1f), ResourceDropper.ToolType.Axe, Wood);
        var next = Dropper("Next", new Vector3(4f, 0f, 1f), ResourceDropper.ToolType.Axe, Wood);
        r.Cutter.SetActive(true);
        Host.RunFrame();
        SwingInto(r, tree);
        Host.RunFrame();
        Assert.True(tree.IsDead());

        Host.RunFrame();
        Assert.Null(r.Axe.resourceStation);
        // The arms come down gradually: partly lowered after 0.25 seconds, fully down by 0.55.
        Host.RunSeconds(0.25f);
        Assert.InRange(Hands(r), 0.01f, 0.99f);
        Host.RunSeconds(0.3f);
        Assert.Equal(0f, Hands(r));

        // Held again and felled by hand; a fresh dropper arrives while the arms are still coming down.
        r.Axe.HandleTriggerEnter(tree.ChoppableCollider!);
        // Gives the felled tree one point of health, so that the single point of damage below
        // kills it again without the blade.
        tree._health = 1;
        tree.ReceiveDamage(1);
        // Shorter than the 0.25 seconds after which the arms were seen still partly up, so the
        // next dropper arrives during the lowering.
        Host.RunSeconds(0.2f);
        r.Axe.HandleTriggerEnter(next.ChoppableCollider!);
        Host.RunSeconds(0.5f);
        Assert.Same(next, r.Axe.resourceStation);
        // By now an uninterrupted lowering would have reached 0, so a weight of 1 shows that the
        // new dropper raised the arms again.
        Assert.Equal(1f, Hands(r));
    }
}
