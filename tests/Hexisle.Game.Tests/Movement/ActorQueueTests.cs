/*
 * Checks how a queue of actors along a path hands out standing spots and serves its head, with a
 * scripted actor and a counting queue in place of game ones. A test calls NewQueue first, which
 * builds the path and the queue and fills _queue, then joins actors and steps the fixture's host.
 * The actors do not move: they record the distances they are sent, and the test decides when one
 * arrives and when its action is finished. Serve bundles one complete turn and needs an actor that
 * is at the head and has not acted yet.
 */
using Hexisle.Game.Tests.Presentation;
using Hexisle.Platform.Paths;

namespace Hexisle.Game.Tests.Movement;

public sealed class ActorQueueTests : SceneFixture
{
    /// <summary>An actor that arrives when told, and acts until told it is done.</summary>
    private sealed class Actor : QueueActorPathBase
    {
        /// <summary>
        /// Targets in the order they came, so the last entry is where the actor should be standing
        /// now.
        /// </summary>
        public readonly List<float> Sent = new();
        public int Acts, Leaves;
        public bool AtSpot;

        public override bool HasReachedDestination => AtSpot;

        public override void UpdateDistanceOnPath(float distance)
        {
            // A repeated order is dropped by exact comparison, so Sent lists changes of target and
            // an actor that has arrived keeps AtSpot. A new distance clears it, since the actor
            // has to walk again.
            if (Sent.Count > 0 && Sent[^1] == distance) return;
            Sent.Add(distance);
            AtSpot = false;
        }

        public void Arrive()
        {
            // Set before the event is raised, so a handler that reads HasReachedDestination
            // already gets true.
            AtSpot = true;
            RaiseDestinationReachedEvent();
        }

        public void Finish() => RaiseActionFinishedEvent();

        public override void Act() => Acts++;

        public override void Leave() => Leaves++;
    }

    private sealed class Queue : ActorQueuePathBase<Actor>
    {
        public int BeforeActs;
        protected override void OnBeforeCurrentActorActs() => BeforeActs++;
    }

    private Queue _queue = null!;

    private Queue NewQueue()
    {
        // With the inner control points at thirds of the line, a cubic Bezier is the straight
        // segment from z 0 to z 10, which gives the length 10 that the spot distances are counted
        // from.
        var path = new SceneObject("line").AddComponent(new BezierPathSource());
        path.SetControlPoints([new(0, 0, 0), new(0, 0, 10f / 3f), new(0, 0, 20f / 3f), new(0, 0, 10)], throughAnchors: false);
        // The path is set in the initializer, so the queue already has it when it is attached to
        // its object.
        _queue = new SceneObject("queue").AddComponent(new Queue { _pathCreator = path });
        Host.RunFrame();
        return _queue;
    }

    private static Actor NewActor(string name = "a") => new SceneObject(name).AddComponent(new Actor());

    /// <summary>Walks the head in, lets it act and finish, and waits for the queue to take the next one.</summary>
    private void Serve(Actor head)
    {
        // The 0.15 s must cover the pause between arriving and acting, and the 0.3 s the step from
        // finishing to leaving. A longer pause in the queue would fail the asserts here.
        head.Arrive();
        Host.RunSeconds(0.15f);
        Assert.Equal(1, head.Acts);
        head.Finish();
        Host.RunSeconds(0.3f);
        Assert.Equal(1, head.Leaves);
    }

    [Fact]
    public void Spots_stand_one_spacing_apart_back_from_the_end_of_a_path_of_length_10_and_crowd_at_its_start()
    {
        NewQueue();
        Assert.Equal(10f, _queue.Path!.Length, 3);
        // Spot i lies at 10 - 0.001 - 3i, so spots 0 to 2 give 9.999, 6.999 and 3.999. Spot 5
        // would be at -5.001 and is held at 0.
        Assert.Equal(9.999f, _queue.SpotDistance(0), 3);
        Assert.Equal(6.999f, _queue.SpotDistance(1), 3);
        Assert.Equal(3.999f, _queue.SpotDistance(2), 3);
        Assert.Equal(0f, _queue.SpotDistance(5), 3);
    }

    [Fact]
    public void Joiners_take_the_front_of_a_fresh_queue_the_spot_behind_the_line_while_serving_and_move_up_one_by_one()
    {
        NewQueue();
        var first = NewActor("first");
        _queue.Join(first);
        // Comparing the whole list also proves that the first joiner got a single order and was
        // not sent to a rear spot first.
        Assert.Equal([9.999f], first.Sent.Select(d => MathF.Round(d, 3)));
        Host.RunFrame();
        Assert.Same(first, _queue.CurrentActor);

        var second = NewActor("second");
        var third = NewActor("third");
        _queue.Join(second);
        _queue.Join(third);
        Assert.Equal(6.999f, second.Sent[^1], 3);
        Assert.Equal(3.999f, third.Sent[^1], 3);

        Serve(first);
        Assert.Same(second, _queue.CurrentActor);
        Assert.Equal(9.999f, second.Sent[^1], 3);
        Assert.Equal(6.999f, third.Sent[^1], 3);
        Serve(second);
        Serve(third);
        Assert.Equal(3, _queue.ServedCount);

        // The queue has served before: a newcomer is sent behind the last head, then up to the front.
        var late = NewActor("late");
        _queue.Join(late);
        Assert.Equal(6.999f, late.Sent[0], 3);
        Host.RunFrame();
        Assert.Equal(9.999f, late.Sent[^1], 3);
        Assert.Same(late, _queue.CurrentActor);
    }

    [Fact]
    public void A_pause_while_the_head_walks_holds_it_after_the_arrival_pause_until_unpaused()
    {
        NewQueue();
        var head = NewActor();
        _queue.Join(head);
        Host.RunFrame();
        _queue.IsPaused = true;
        head.Arrive();
        // Far longer than the 0.15 s after which an unpaused head acts, so zero acts here come
        // from the pause.
        Host.RunSeconds(3f);
        Assert.Equal(0, _queue.BeforeActs);
        Assert.Equal(0, head.Acts);

        _queue.IsPaused = false;
        Host.RunFrames(2);
        Assert.Equal(1, _queue.BeforeActs);
        Assert.Equal(1, head.Acts);
    }

    [Fact]
    public void A_head_that_never_finishes_holds_the_queue()
    {
        NewQueue();
        var head = NewActor();
        var next = NewActor();
        _queue.Join(head);
        _queue.Join(next);
        Host.RunFrame();
        head.Arrive();
        // No time limit ends an action: after 30 s the head has still acted once and the other
        // actor still waits.
        Host.RunSeconds(30f);
        Assert.Equal(1, head.Acts);
        Assert.Equal(0, head.Leaves);
        Assert.Same(head, _queue.CurrentActor);
        Assert.Single(_queue.WaitingActors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_queue_switched_off_and_on_again_goes_on_serving_its_actors(bool whileActing)
    {
        NewQueue();
        var head = NewActor("head");
        var next = NewActor("next");
        _queue.Join(head);
        _queue.Join(next);
        Host.RunFrame();
        if (whileActing)
        {
            head.Arrive();
            Host.RunSeconds(0.2f);
            Assert.Equal(1, head.Acts);
        }

        _queue.SceneObject.SetActive(false);
        Host.RunSeconds(1f);
        _queue.SceneObject.SetActive(true);
        Host.RunFrame();

        // The switch-off hit either a walking head, which arrives now, or an acting one, which
        // finishes now. The signal comes after the queue is back on, so it must still be
        // listening.
        if (whileActing) head.Finish();
        else head.Arrive();
        Host.RunSeconds(0.5f);
        if (!whileActing)
        {
            Assert.Equal(1, head.Acts);
            head.Finish();
            Host.RunSeconds(0.5f);
        }
        // Still one act in both cases: being switched on again must not make the head act a second
        // time.
        Assert.Equal(1, head.Acts);
        Assert.Equal(1, head.Leaves);
        Assert.Same(next, _queue.CurrentActor);
        Serve(next);
        Assert.Equal(2, _queue.ServedCount);
    }
}
