/*
 * Runs a character through whole frames of a headless world and checks where it ends up and which
 * callbacks it raises. The constructor lays the ground that the agent walks on, and small
 * factories build the character, so each test adds only a target, a path or a finger. Destinations
 * reach the controller directly, from a follower polling a target, or from a tap; the path
 * follower steers a direction controller instead. Setters only record a wish, so a test must run
 * frames before it reads positions. Most time budgets are generous, while counters and captured
 * values catch repeated or late effects.
 */
using Hexisle.Game.Tests.Presentation;
using Hexisle.Platform.Cameras;
using Hexisle.Platform.Input;
using Hexisle.Platform.Navigation;
using Hexisle.Platform.Paths;
using Hexisle.Platform.Physics;

namespace Hexisle.Game.Tests.Movement;

/// <summary>The destination controller over a navigation agent, the followers, the path follower and the ground tap.</summary>
public sealed class DestinationMovementTests : SceneFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own ground. A box 1
    /// high centred at Y = -0.5 has its top at Y = 0, and a width of 20 makes it end at 10 on
    /// either side of the origin.
    /// </summary>
    public DestinationMovementTests()
    {
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
    }

    /// <summary>
    /// The agent starts with UpdateRotation on, so a test that later finds it off knows the
    /// controller switched it.
    /// </summary>
    private static CharacterControllerDestination Walker(Vector3 at, float speed = 4f,
        CharacterControllerDestination.RotationUpdater rotation = CharacterControllerDestination.RotationUpdater.Controller)
    {
        var o = new SceneObject("walker");
        o.Transform.Position = at;
        var agent = o.AddComponent(new NavigationAgent { UpdateRotation = true });
        return o.AddComponent(new CharacterControllerDestination { _agent = agent, _rotationUpdater = rotation, _baseMoveSpeed = new FloatReference(speed) });
    }

    /// <summary>
    /// The second SetDestination comes before any frame has run, so the first request must be
    /// dropped together with its callback. The walk is 4 units at speed 4, about one second of the
    /// three allowed.
    /// </summary>
    [Fact]
    public void Arrival_is_raised_once_per_destination_and_only_the_last_callback_runs()
    {
        var w = Walker(Vector3.Zero);
        Host.RunFrame();
        int reached = 0, first = 0, second = 0;
        w.DestinationReached += () => reached++;
        w.SetDestination(new Vector3(4f, 0f, 0f), () => first++);
        w.SetDestination(new Vector3(0f, 0f, 4f), () => second++);
        Assert.True(Host.RunUntil(() => reached > 0, 3f));
        // The extra second of standing at the goal would push the counter past 1 if arrival were
        // raised on each frame there.
        Host.RunSeconds(1f);
        Assert.Equal((1, 0, 1), (reached, first, second));
        Near(new Vector3(0f, 0f, 4f), w.Transform.Position, 0.01f);

        // Already there: reported in the next frame.
        w.SetDestination(w.Transform.Position, () => first++);
        // The count of first goes from 0 to 1 only here, which also shows that the callback
        // dropped earlier did not come back.
        Host.RunFrame();
        Assert.Equal((2, 1), (reached, first));
    }

    [Fact]
    public void A_destination_off_the_walkable_ground_ends_at_the_nearest_reachable_point_and_still_arrives()
    {
        var w = Walker(Vector3.Zero);
        Host.RunFrame();
        bool arrived = false;
        w.SetDestination(new Vector3(30f, 0f, 0f), () => arrived = true);
        Assert.True(Host.RunUntil(() => arrived, 5f));
        // The ground ends at X = 10, so the character cannot get nearer to 30 than that; the lower
        // bound lets the walkable area stop up to 0.6 short of the edge.
        Assert.InRange(w.Transform.Position.X, 9.4f, 10f);
    }

    [Fact]
    public void The_controller_turns_toward_its_velocity_the_agent_does_not_and_a_standing_character_keeps_its_heading()
    {
        var w = Walker(Vector3.Zero, speed: 2f);
        Host.RunFrame();
        Assert.False(w.Agent!.UpdateRotation);
        w.SetDestination(new Vector3(6f, 0f, 0f));
        Host.RunSeconds(1f);
        Near(Rotations.LookRotation(Vector3.UnitX), w.Transform.Rotation, 0.5f);
        w.MoveIntensity = 0.01f;    // squared speed 0.0004: nearly stopped
        // The heading is taken before the new destination is set. That destination lies well off
        // the current heading, so a controller that still turned at this crawl would fail the
        // comparison half a second later.
        var heading = w.Transform.Rotation;
        w.SetDestination(new Vector3(3f, 0f, -5f));
        Host.RunSeconds(0.5f);
        Near(heading, w.Transform.Rotation);
        Assert.Equal(0.02f, w.Agent.Speed, 4);
        // The handler takes effect in its setter: the agent's flag is read with no frame in
        // between.
        w.RotationUpdateHandler = CharacterControllerDestination.RotationUpdater.NavigationAgent;
        Assert.True(w.Agent.UpdateRotation);
    }

    /// <summary>
    /// Counts the steps of the base class's routine, which makes its pacing visible without a
    /// controller or a target.
    /// </summary>
    private sealed class CountingFollower : FollowTargetProviderBase
    {
        public int Calls;
        protected override void Provide() => Calls++;
    }

    [Fact]
    public void Starting_a_follower_twice_runs_one_routine_that_stop_ends_and_an_interval_paces_it()
    {
        var f = new SceneObject("follower").AddComponent(new CountingFollower());
        Host.RunFrame();
        f.StartProviding();
        f.StartProviding();
        f.Calls = 0;    // each start steps once at once; from here two routines would step twice a frame
        Host.RunFrames(10);
        // One routine gives one step a frame, with one spare for the frame boundary; two routines
        // would give about 20.
        Assert.InRange(f.Calls, 10, 11);
        f.StopProviding();
        int stopped = f.Calls;
        Host.RunFrames(5);
        Assert.Equal(stopped, f.Calls);

        f.UpdateMode = FollowTargetProviderBase.TargetUpdateMode.PerInterval;
        f.UpdateInterval = 0.5f;
        f.StartProviding();
        Host.RunSeconds(2.01f);
        // An immediate step plus those at 0.5, 1, 1.5 and 2 seconds makes five. The extra 0.01 s
        // and the lower bound of four absorb rounding in the summed frame times.
        Assert.InRange(f.Calls - stopped, 4, 5);
    }

    /// <summary>
    /// Both keyframes hold the same value, so the curve gives it at any distance and the target's 5
    /// units do not matter. An output of 0.04 is cut to a full stop while 0.6 passes unchanged. The
    /// direction is still set and the routine still runs in both rows, so a stopped follower can
    /// resume.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 0f)]
    [InlineData(0.6f, 0.6f)]
    public void A_direction_follower_takes_its_intensity_from_the_curve_and_a_trickle_stops_the_character(float curveValue, float intensity)
    {
        var target = Obj("target", new Vector3(0f, 0f, 5f));
        var mover = new SceneObject("mover").AddComponent(new CharacterControllerDirection { _baseMoveSpeed = new FloatReference(3f) });
        var f = mover.SceneObject.AddComponent(new FollowTargetDirectionProvider
        {
            _controller = mover, _followTransform = target, _stoppingDistance = 1f,
            _speedByRemainingDistance = new AnimationCurve(new Keyframe(0f, curveValue), new Keyframe(10f, curveValue)), _playOnStart = true,
        });
        Host.RunFrame();
        Assert.Equal(intensity, mover.MoveIntensity, 4);
        Near(Vector3.UnitZ, mover.MoveDirection);
        Assert.True(f.IsProviding);
    }

    [Fact]
    public void A_destination_follower_sends_the_controller_to_the_moving_target()
    {
        var target = Obj("target", new Vector3(5f, 0f, 0f));
        var w = Walker(Vector3.Zero);
        w.SceneObject.AddComponent(new FollowTargetDestinationProvider { _controller = w, _followTransform = target, _playOnStart = true });
        Host.RunSeconds(2f);
        Near(target.Position, w.Transform.Position, 0.05f);
        // Only the target moves here and nothing calls the controller, so the follower itself has
        // to send the new position. Each leg is 5 units, 1.25 s at speed 4.
        target.Position = new Vector3(5f, 0f, 5f);
        Host.RunSeconds(2f);
        Near(target.Position, w.Transform.Position, 0.05f);
    }

    /// <summary>
    /// Builds a character on a path that bends from +X to +Z. The capsule is 1.2 high and centred
    /// at 0.6, which puts its bottom at the pivot, level with the path.
    /// </summary>
    private static (BezierPathFollower Follower, CharacterControllerDirection Mover) PathWalker(out VertexPath path)
    {
        path = BezierPath.Through([new Vector3(0f, 0f, 0f), new Vector3(5f, 0f, 0f), new Vector3(5f, 0f, 5f)]).ToVertexPath(0.05f);
        var o = new SceneObject("walker");
        var controller = o.AddComponent<CharacterController>();
        controller.Radius = 0.3f;
        controller.Height = 1.2f;
        controller.Center = new Vector3(0f, 0.6f, 0f);
        var mover = o.AddComponent(new CharacterControllerDirection { _characterController = controller, _baseMoveSpeed = new FloatReference(3f) });
        var follower = o.AddComponent(new BezierPathFollower { _controller = mover });
        follower.SetPath(path);
        return (follower, mover);
    }

    [Fact]
    public void The_path_follower_walks_forward_and_back_and_reports_only_on_reaching_the_desired_distance()
    {
        var (follower, mover) = PathWalker(out var path);
        Host.RunFrame();
        int reached = 0;
        follower.DestinationReached = () => reached++;
        // Asking for the distance already held is no journey: nothing is reported and the
        // character stays put. The destination controller differs, as it does report a goal it
        // already stands on.
        follower.SetDesiredDistanceOnPath(follower.CurrentDistanceOnPath);
        Host.RunSeconds(0.5f);
        Assert.Equal(0, reached);
        Near(Vector3.Zero, follower.Transform.Position, 0.01f);

        follower.SetDesiredDistanceOnPath(path.Length);
        Assert.True(Host.RunUntil(() => reached == 1, 10f));
        Assert.Equal(0f, mover.MoveIntensity);
        // Height is dropped so that only the distance over the ground counts. The tolerance of 0.6
        // lets the character stand a little off the point when the follower reports.
        Near(path.GetPointAtDistance(path.Length), follower.Transform.Position with { Y = 0f }, 0.6f);

        // Behind the carrot: the follower walks back along the path and reports only when it gets there.
        follower.SetDesiredDistanceOnPath(1f);
        Host.RunSeconds(0.5f);
        Assert.Equal(1, reached);
        Assert.True(follower.CurrentDistanceOnPath < path.Length - 1f);
        Assert.True(Host.RunUntil(() => reached == 2, 10f));
        // The follower's own distance must land exactly on the requested 1, while the character's
        // body only has to be near that point.
        Assert.Equal(1f, follower.CurrentDistanceOnPath);
        Near(path.GetPointAtDistance(1f), follower.Transform.Position with { Y = 0f }, 0.6f);
    }

    [Fact]
    public void A_ground_tap_counts_only_while_a_second_finger_is_down()
    {
        var input = ScriptedInput.Attach(Host.World);
        var brainObject = new SceneObject("main camera");
        brainObject.AddComponent<CameraBrain>();
        var cam = new SceneObject("cam").AddComponent<VirtualCamera>();
        // The camera hangs 10 above the origin with a pitch of 90, looking straight down, so a tap
        // at the centre of the window hits the ground at the origin. The walker starts at (2, 0,
        // 2), so any accepted tap shows as movement.
        cam.Transform.SetPositionAndRotation(new Vector3(0f, 10f, 0f), Rotations.FromEuler(90f, 0f, 0f));
        var w = Walker(new Vector3(2f, 0f, 2f));
        w.SceneObject.AddComponent(new GroundClickDestinationProvider { _target = w });
        Host.RunFrame();
        var centre = InputSystem.Current.WindowSize / 2f;

        input.PointerDown(centre, id: 0);
        Host.RunSeconds(0.5f);
        input.PointerUp(0);
        Host.RunFrame();
        Near(new Vector3(2f, 0f, 2f), w.Transform.Position);

        // The other finger goes down first and gets a frame of its own, so it is already held when
        // the same centre tap is repeated. The walk back is about 2.8 units, 0.7 s at speed 4.
        input.PointerDown(centre + new Vector2(300f, 0f), id: 1);
        Host.RunFrame();
        input.PointerDown(centre, id: 0);
        Assert.True(Host.RunUntil(() => w.Transform.Position.LengthSquared() < 0.01f, 3f));
    }
}
