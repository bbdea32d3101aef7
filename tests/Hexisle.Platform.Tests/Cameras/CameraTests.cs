/*
 * Tests the camera brain, which picks one virtual camera, blends to it and takes on its pose, and
 * the mapping between screen and world. Each test has its own headless host; the constructor adds
 * the brain to it with blending off. A test then places cameras, runs frames and reads the brain's
 * pose, which reflects a change only once a frame has run.
 */
using System.Numerics;
using Hexisle.Platform.Cameras;
using Hexisle.Platform.Hosting;

namespace Hexisle.Platform.Tests.Cameras;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CameraBrain _brain;

    public CameraTests()
    {
        _brain = new SceneObject("main").AddComponent<CameraBrain>();
        // With no blend time a switch is a cut, so one frame is enough to see the result; the
        // blend tests set their own time.
        _brain.BlendTime = 0f;
    }

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Enabling order decides between equal priorities, so the order in which a test calls this
    /// matters.
    /// </summary>
    private static VirtualCamera Camera(string name, Vector3 position, int priority)
    {
        var c = new SceneObject(name).AddComponent<VirtualCamera>();
        c.Transform.Position = position;
        c.Priority = priority;
        return c;
    }

    [Fact]
    public void The_highest_priority_enabled_camera_wins_and_the_last_enabled_breaks_ties()
    {
        var low = Camera("low", new Vector3(1, 0, 0), 5);
        var high = Camera("high", new Vector3(2, 0, 0), 20);
        _host.RunFrame();
        Assert.Same(high, _brain.ActiveCamera);
        Near(high.Transform.Position, _brain.Position);
        Assert.Same(_brain, CameraBrain.Main);

        var tie = Camera("tie", new Vector3(3, 0, 0), 20);
        _host.RunFrame();
        Assert.Same(tie, _brain.ActiveCamera);

        // Takes the two leaders out in different ways, one by its object and one by its component;
        // both must stop competing.
        tie.SceneObject.SetActive(false);
        high.Enabled = false;
        _host.RunFrame();
        Assert.Same(low, _brain.ActiveCamera);
        Near(new Vector3(1, 0, 0), _brain.Position);

        high.Enabled = true; // enabled again: newest among its priority, and above low
        _host.RunFrame();
        Assert.Same(high, _brain.ActiveCamera);
    }

    [Fact]
    public void A_damped_follow_camera_keeps_its_distance_height_and_angle_while_the_walker_moves()
    {
        var walker = new SceneObject("walker").Transform;
        var cam = Camera("follow", Vector3.Zero, 10);
        cam.Follow = cam.LookAt = walker;
        cam.FollowOffset = new Vector3(0f, 11f, -7.5f);
        cam.FollowDamping = 0.25f;
        // Lets the camera settle first, so that rest holds the angle that each later frame is
        // compared with.
        _host.RunFrame();
        var rest = _brain.Rotation;

        float lag = 0f;
        for (int i = 0; i < 90; i++)
        {
            // Walks, then turns back: the view lags behind but never swings in or out.
            walker.Position += new Vector3(i < 45 ? 0.08f : -0.06f, 0f, 0.05f);
            _host.RunFrame();
            var ahead = Vector3.Transform(Vector3.UnitZ, _brain.Rotation);
            // The dot product of two equal unit rotations is 1; 0.99999 allows a turn of about
            // half a degree.
            Assert.True(Quaternion.Dot(rest, _brain.Rotation) > 0.99999f, $"frame {i}: the view turned");
            // The camera's point of aim is the lagging follow point, always the same offset away.
            Vector3 aim = _brain.Position - cam.FollowOffset;
            // The cross product of two unit vectors is as long as the sine of the angle between
            // them, so 0 means that the camera looks straight along the offset to its aim point.
            Assert.Equal(0f, Vector3.Cross(ahead, Vector3.Normalize(-cam.FollowOffset)).Length(), 3);
            lag = MathF.Max(lag, Vector3.Distance(aim, walker.Position));
        }
        // An undamped camera would keep the aim on the walker and the lag at 0, and the checks
        // above would then prove nothing about damping.
        Assert.True(lag > 0.05f, "the follow is damped");
    }

    [Fact]
    public void A_switch_blends_over_the_blend_time_with_the_easing()
    {
        _brain.BlendTime = 1f;
        _brain.BlendEasing = t => t; // linear, to read the weight off the position
        var a = Camera("a", Vector3.Zero, 10);
        _host.RunFrame();
        var b = Camera("b", new Vector3(6, 0, 0), 20);
        b.FieldOfView = 60f;
        _host.RunFrames(30); // half a second of a one-second blend
        Assert.True(_brain.IsBlending);
        // Halfway from 0 to 6 is 3. A frame moves the view by 6/60 = 0.1, so the tolerance allows
        // about a frame and a half of error.
        Near(new Vector3(3, 0, 0), _brain.Position, 0.15f);
        // Halfway to 60 lands near 50 because the first camera's default field of view is around
        // 40.
        Assert.InRange(_brain.FieldOfView, 48f, 52f);
        // Makes 61 frames since the switch, one more than the sixty in a second, so rounding can't
        // leave the blend just short of its end.
        _host.RunFrames(31);
        Assert.False(_brain.IsBlending);
        Near(new Vector3(6, 0, 0), _brain.Position);
        Assert.Equal(60f, _brain.FieldOfView);
        _ = a;
    }

    [Fact]
    public void Blends_run_on_real_time_so_a_paused_game_still_finishes_them()
    {
        _brain.BlendTime = 0.5f;
        Camera("a", Vector3.Zero, 10);
        _host.RunFrame();
        Camera("b", new Vector3(4, 0, 0), 20);
        _host.World.Clock.TimeScale = 0f;
        // Forty frames are about 0.67 s, longer than the blend. On scaled time the view would stay
        // at the origin.
        _host.RunFrames(40);
        Near(new Vector3(4, 0, 0), _brain.Position);
    }

    [Fact]
    public void Follow_and_look_at_place_the_camera_with_offsets()
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(5, 0, 5);
        var cam = Camera("follow", Vector3.Zero, 10);
        cam.Follow = target.Transform;
        cam.LookAt = target.Transform;
        cam.FollowOffset = new Vector3(0, 10, -10);
        cam.TrackedObjectOffset = new Vector3(0, 1, 0);
        _host.RunFrame();
        // Target (5, 0, 5) plus offset (0, 10, -10). The aim point is raised by 1 to (5, 1, 5), so
        // the view direction is (0, -9, 10).
        Near(new Vector3(5, 10, -5), cam.Transform.Position);
        Near(Vector3.Normalize(new Vector3(0, -9, 10)), cam.Transform.Forward);

        target.Transform.Position = new Vector3(-3, 0, 2);
        // One frame is enough to reach the new place, since this test sets no damping.
        _host.RunFrame();
        Near(new Vector3(-3, 10, -8), _brain.Position);
        // The aim point lies 9 below and 10 ahead, which gives about 42 degrees; a positive X
        // angle looks down.
        Assert.Equal(MathF.Atan2(9f, 10f) * Maths.Rad2Deg, _brain.Transform.EulerAngles.X, 2); // down toward the lifted aim point
    }

    [Fact]
    public void Noise_shakes_only_while_its_gain_is_up_and_stays_bounded()
    {
        var cam = Camera("shake", new Vector3(0, 5, 0), 10);
        cam.Transform.Rotation = Quaternion.Identity;
        _host.RunFrame();
        Near(new Vector3(0, 5, 0), _brain.Position);

        cam.Noise.AmplitudeGain = 2f;
        var seen = new List<Vector3>();
        for (int i = 0; i < 30; i++)
        {
            _host.RunFrame();
            seen.Add(_brain.Position);
            // Gain times amplitude is 2 × AngleAmplitude; the last factor leaves room above that,
            // as the 1.5 does for position.
            Assert.True(Rotations.Angle(Quaternion.Identity, _brain.Rotation) <= 2f * cam.Noise.AngleAmplitude * 2f);
            Assert.True(Vector3.Distance(new Vector3(0, 5, 0), _brain.Position) <= 2f * cam.Noise.PositionAmplitude * 1.5f);
        }
        // A bound alone would also pass for a camera that stands still, so most of the 30
        // positions must differ.
        Assert.True(seen.Distinct().Count() > 20, "the camera should move while shaking");

        cam.Noise.AmplitudeGain = 0f;
        _host.RunFrame();
        // The tight tolerance shows that shaking leaves no drift behind in the camera's resting
        // pose.
        Near(new Vector3(0, 5, 0), _brain.Position, 1e-5f);
        Assert.True(Rotations.Angle(Quaternion.Identity, _brain.Rotation) < 1e-3f);
    }

    [Fact]
    public void Screen_and_world_agree_in_our_axes()
    {
        var pose = new CameraPose(Vector3.Zero, Quaternion.Identity, 60f);
        var viewport = new Vector2(1280, 720);
        Vector3 ahead = CameraBrain.Project(pose, new Vector3(0, 0, 10), viewport);
        // A point straight ahead lands in the middle of the 1280 by 720 viewport, and Z carries
        // its depth of 10.
        Near(new Vector3(640, 360, 10), ahead);
        Assert.True(CameraBrain.Project(pose, new Vector3(1, 0, 10), viewport).X > 640f, "+x is right on screen");
        // Screen Y grows downward, so a higher point has a smaller Y.
        Assert.True(CameraBrain.Project(pose, new Vector3(0, 1, 10), viewport).Y < 360f, "+y is up on screen");
        Assert.True(CameraBrain.Project(pose, new Vector3(0, 0, -10), viewport).Z < 0f, "behind the camera");

        var turned = pose with { Position = new Vector3(3, 4, -2), Rotation = Rotations.FromEuler(30, 70, 0) };
        foreach (var world in new[] { new Vector3(5, 1, 3), new Vector3(-2, 0, 8), new Vector3(10, -3, 1) })
        {
            Vector3 s = CameraBrain.Project(turned, world, viewport);
            // A point behind the camera has no place on the screen to cast a ray from.
            if (s.Z <= 0f) continue;
            var ray = CameraBrain.Unproject(turned, new Vector2(s.X, s.Y), viewport);
            // The screen position alone loses the distance, so the point is taken at its true
            // distance along the ray. This needs a ray that starts at the camera and has a
            // direction of unit length.
            Near(world, ray.GetPoint(Vector3.Distance(turned.Position, world)), 1e-2f);
        }
    }
}
