/*
 * Runs workers through simulated frames and follows their states: find a dropper, walk to it,
 * gather, carry the load to the hut and search again, or rest while the hut is full. The fixture
 * builds trees, huts and workers. RunUntilState advances the host until the worker is in the given
 * state or the time runs out, and returns whether it got there. Scenes get one frame before the
 * worker is hired. Where the random choice would get in the way, a test sets chosenDropper and
 * enters the walking state by hand.
 */
using Hexisle.Platform.Physics;

namespace Hexisle.Game.Tests.Gathering;

/// <summary>Assistants on a flat field: the work cycle, a full hut, pausing, and choosing droppers.</summary>
public sealed class AssistantTests : WorkerFixture
{
    /// <summary>
    /// The reach volume doubles as a switch: it has size zero while the worker walks or searches
    /// and size one while it gathers.
    /// </summary>
    private static Vector3 ReachSize(Assistant a) => a.choppableTargeter!.GetComponent<BoxCollider>()!.Size;

    [Fact]
    public void A_worker_fells_a_tree_carries_everything_to_its_hut_and_goes_on()
    {
        var tree = Tree("tree", new Vector3(6f, 0f, 0f));
        var hut = Hut(new Vector3(-4f, 0f, 0f), capacity: 20, props: 4);
        var worker = Worker(Vector3.Zero);
        Host.RunFrame();
        Hire(worker);
        Assert.IsType<Assistant_FindAvailableResourceStation>(worker.CurrentState);
        Assert.Equal(Vector3.Zero, ReachSize(worker));

        Assert.True(RunUntilState<Assistant_GatherResources>(worker, 5f));
        Assert.Same(tree, worker.chosenDropper);
        Assert.Equal(Vector3.One, ReachSize(worker));

        // Three strikes of two items each; every item is picked up before the walk back ends.
        Assert.True(RunUntilState<Assistant_GoToStorageHut>(worker, 10f));
        Assert.True(tree.IsDead());
        Assert.Equal(Vector3.Zero, ReachSize(worker));
        Assert.True(RunUntilState<Assistant_FindAvailableResourceStation>(worker, 10f));
        Assert.Equal(6, hut.CurrentResourceAmount);
        Assert.Equal(0f, worker.CurrentResourceAmount);
        Assert.Equal("6", hut._amountText!.Text);
        // 6 / 20 of 4 props is 1.2 and two are showing, so a partly filled prop counts as a whole
        // one.
        Assert.Equal(2, hut._resourceSetter!.resources.Count(p => p!.SceneObject.ActiveSelf));   // 6 of 20 over 4 props
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_worker_that_cannot_hurt_its_tree_gives_it_up_and_works_another()
    {
        // The near tree stands where the strikes never land (a blunt axe here, a building beside it in play).
        var stuck = Tree("stuck", new Vector3(3f, 0f, 0f));
        var other = Tree("other", new Vector3(-3f, 0f, 3f));
        Hut(new Vector3(-4f, 0f, 0f), capacity: 20, props: 4);
        var worker = Worker(Vector3.Zero);
        Host.RunFrame();
        Hire(worker);
        // Forces the hopeless tree; left to the random choice, the worker might start with the
        // other one and never get stuck.
        worker.chosenDropper = stuck;
        var axe = worker.GetComponentInChildren<Axe>()!;
        float damage = axe._damage!.Value;
        // Zero damage keeps the strikes coming but leaves the tree at full health, so only the
        // time limit can end the gathering.
        axe._damage.Value = 0f;
        worker._stateMachine!.EnterState<Assistant_GoToResourceStation>();

        Assert.True(RunUntilState<Assistant_GatherResources>(worker, 5f));
        // Expected to time out: half a second before the limit the worker must not have left for
        // the hut. The next line then allows 1.5 seconds for it to give up and set off for the
        // other tree.
        Assert.False(RunUntilState<Assistant_GoToStorageHut>(worker, Assistant_GatherResources.GIVE_UP_SECONDS - 0.5f));
        Assert.True(RunUntilState<Assistant_GoToResourceStation>(worker, 1.5f));
        Assert.Same(other, worker.chosenDropper);
        Assert.Equal(3, stuck.Health);

        // The stat has to be restored, or the second tree could not be felled either.
        axe._damage.Value = damage;
        Assert.True(Host.RunUntil(() => other.IsDead(), 15f), "the other tree was never felled");
    }

    [Fact]
    public void A_full_hut_sends_the_worker_to_rest_from_gathering_and_from_arrival_until_the_player_collects()
    {
        // Full before the tree falls: straight from gathering to rest, the reach left on.
        var hut = Hut(new Vector3(-4f, 0f, 0f), capacity: 10, amount: 10);
        Tree("tree", new Vector3(4f, 0f, 0f));
        var worker = Worker(Vector3.Zero);
        Host.RunFrame();
        Hire(worker);
        Assert.True(RunUntilState<Assistant_GatherResources>(worker, 5f));
        Assert.True(RunUntilState<Assistant_GoToRest>(worker, 10f));
        Assert.Equal(Vector3.One, ReachSize(worker));
        // Long enough to walk to the rest point and show that the worker stays there while the hut
        // is full.
        Host.RunSeconds(4f);
        Assert.IsType<Assistant_GoToRest>(worker.CurrentState);
        Near(hut.RestPoint!.Position, worker.Transform.Position, 1f);

        // Emptying the hut is the only thing that changes, and one frame is enough for the resting
        // worker to notice it.
        hut.GiveResources();
        Host.RunFrame();
        Assert.IsType<Assistant_FindAvailableResourceStation>(worker.CurrentState);
    }

    [Fact]
    public void A_delivery_that_fills_the_hut_leaves_it_above_capacity_and_the_worker_rests_on_arrival()
    {
        // One free place is enough for the hut to accept a worker. Two strikes drop four items, so
        // the hut ends between 9 + 2 = 11, with only the first strike's items picked up, and 9 + 4
        // = 13.
        var hut = Hut(new Vector3(-4f, 0f, 0f), capacity: 10, amount: 9);
        Tree("tree", new Vector3(4f, 0f, 0f), health: 2);
        var worker = Worker(Vector3.Zero);
        Host.RunFrame();
        Hire(worker);
        Assert.True(RunUntilState<Assistant_GoToStorageHut>(worker, 10f));
        Assert.True(RunUntilState<Assistant_GoToRest>(worker, 10f));
        // The felling strike's items are still in the air when the worker leaves; it brings what it picked up.
        Assert.InRange(hut.CurrentResourceAmount, 11, 13);
        Assert.Equal(0f, worker.CurrentResourceAmount);
        Assert.False(hut.IsHutAvailable());
    }

    [Fact]
    public void A_tree_felled_by_someone_else_on_the_way_sends_the_worker_on_to_the_hut_on_arrival()
    {
        var tree = Tree("tree", new Vector3(8f, 0f, 0f));
        Hut(new Vector3(-4f, 0f, 0f), capacity: 10);
        var worker = Worker(Vector3.Zero);
        Host.RunFrame();
        Hire(worker);
        Assert.True(RunUntilState<Assistant_GoToResourceStation>(worker, 1f));
        // Felled in mid-walk. The worker does not turn round: it finishes the walk, enters
        // gathering and leaves it on the next frame, since nothing is left to strike.
        tree.ReceiveDamage(100);
        Assert.True(RunUntilState<Assistant_GatherResources>(worker, 5f));
        Host.RunFrame();
        Assert.IsType<Assistant_GoToStorageHut>(worker.CurrentState);
    }

    [Fact]
    public void A_paused_worker_still_arrives_but_changes_state_only_once_it_may_work_again()
    {
        var tree = Tree("tree", new Vector3(6f, 0f, 0f));
        Hut(new Vector3(-4f, 0f, 0f), capacity: 10);
        var worker = Worker(Vector3.Zero);
        Host.RunFrame();
        Hire(worker);
        Assert.True(RunUntilState<Assistant_GoToResourceStation>(worker, 1f));
        Host.RunSeconds(0.3f);
        // Pausing stops changes of state, not movement, so the worker still covers the rest of the
        // way.
        worker.MakeWork(false);
        Assert.True(Host.RunUntil(() => worker.controller!.HasReachedDestination, 5f));
        Assert.True(worker.DistanceTo(tree.Transform.Position) < Assistant_StateBase.ARRIVAL_DISTANCE);
        Host.RunSeconds(1f);
        Assert.IsType<Assistant_GoToResourceStation>(worker.CurrentState);
        // Full health shows that no strike landed while the worker stood paused within arrival
        // distance.
        Assert.Equal(3, tree.Health);

        worker.MakeWork(true);
        Host.RunFrame();
        Assert.IsType<Assistant_GatherResources>(worker.CurrentState);
    }

    [Fact]
    public void The_random_choice_splits_between_living_droppers_and_skips_inactive_felled_and_foreign_ones()
    {
        var a = Tree("a", new Vector3(5f, 0f, 0f));
        var b = Tree("b", new Vector3(-5f, 0f, 0f));
        var hidden = Tree("hidden", new Vector3(0f, 0f, 5f));
        var felled = Tree("felled", new Vector3(0f, 0f, -5f));
        var rock = GatheringFixture.Dropper("rock", new Vector3(3f, 0f, 3f), ResourceDropper.ToolType.Pickaxe, Stone);
        Hut(new Vector3(-4f, 0f, 4f), capacity: 10);
        var worker = Worker(Vector3.Zero);
        Host.RunFrame();
        // Builds the worker's list of droppers by type, which is where the rock drops out. The
        // next two trees are hidden and felled only afterwards, so they stay in the list and must
        // be skipped at each choice.
        worker.FindAllResourceStationsAndStorageHut();
        Assert.DoesNotContain(rock, worker.droppers);
        hidden.SceneObject.SetActive(false);
        felled.ReceiveDamage(100);

        int picksOfA = 0;
        for (int i = 0; i < 1000; i++)
        {
            var d = worker.FindAvailableResourceStation();
            Assert.True(d == a || d == b, $"picked {d?.Name}");
            if (d == a) picksOfA++;
        }
        // An even split gives 500 with a standard deviation of about 16, so the range allows more
        // than four deviations either way.
        Assert.InRange(picksOfA, 430, 570);

        // A disabled component is enough to rule a tree out, even though its object is still
        // active.
        a.Enabled = false;
        b.ReceiveDamage(100);
        Assert.Null(worker.FindAvailableResourceStation());
    }

    [Fact]
    public void A_worker_without_a_hut_of_its_type_reports_it_once_and_stays_idle()
    {
        Tree("tree", new Vector3(4f, 0f, 0f));
        Hut(new Vector3(-4f, 0f, 0f), capacity: 10, type: Stone);
        var worker = Worker(Vector3.Zero, name: "lumberjack");
        Host.RunFrame();
        Hire(worker);
        Host.RunSeconds(2f);
        Assert.IsType<Assistant_FindAvailableResourceStation>(worker.CurrentState);
        Assert.Equal(Vector3.Zero, worker.Transform.Position);
        // Two seconds cover many frames, so a single entry proves that the error is not repeated
        // on each failed search.
        var error = Assert.Single(Logs.Errors);
        Assert.Contains("'lumberjack'", error);
    }

    [Fact]
    public void A_worker_chopping_inside_the_huts_volume_still_hands_its_load_over_at_the_trigger_point()
    {
        var hut = Hut(new Vector3(-1f, 0f, 0f), capacity: 20);
        var tree = Tree("tree", new Vector3(0.5f, 0f, 0f));
        // Starts the worker within the hut's volume, so the delivery cannot depend on entering it
        // from outside.
        var worker = Worker(new Vector3(0f, 0f, -0.5f));
        Host.RunFrame();
        Hire(worker);
        Assert.True(RunUntilState<Assistant_GoToStorageHut>(worker, 10f));
        Assert.True(RunUntilState<Assistant_FindAvailableResourceStation>(worker, 5f));
        // Three strikes drop six items, but the last two may still be in the air when the worker
        // leaves, so four is the sure minimum.
        Assert.True(hut.CurrentResourceAmount >= 4, $"the hut holds {hut.CurrentResourceAmount}");
        Assert.Equal(0f, worker.CurrentResourceAmount);
        Assert.True(tree.IsDead());
    }

    [Fact]
    public void A_dropper_out_of_reach_over_the_ground_sends_the_worker_to_choose_again()
    {
        // A tree on a patch of ground of its own, beyond a gap no path crosses.
        var patch = new SceneObject("patch") { Layer = GroundLayer };
        // The box is one unit high and centred at -0.5, so its top lies at 0, level with the
        // field, and spans x from 38 to 42.
        patch.Transform.Position = new Vector3(40f, -0.5f, 0f);
        patch.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
        var far = Tree("far", new Vector3(40f, 0f, 0f));
        var near = Tree("near", new Vector3(5f, 0f, 0f));
        Hut(new Vector3(-4f, 0f, 0f), capacity: 20);
        var worker = Worker(Vector3.Zero);
        Host.RunFrame();
        Hire(worker);
        worker.chosenDropper = far;
        worker._stateMachine!.EnterState<Assistant_GoToResourceStation>();
        // Both conditions must hold in the same frame: the worker has changed its choice and has
        // also arrived there.
        Assert.True(Host.RunUntil(() => worker.chosenDropper == near && worker.CurrentState is Assistant_GatherResources, 20f));
        Assert.Equal(3, far.Health);
    }
}
