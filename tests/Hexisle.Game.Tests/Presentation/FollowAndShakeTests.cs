/*
 * Covers three presentation components through simulated frames: the camera shaker, a transform
 * that follows another without being its child, and a label that turns to the camera. Each test
 * builds its own small scene, runs one frame so the components can start, then changes something
 * and checks the result after a known time or number of frames.
 */
namespace Hexisle.Game.Tests.Presentation;

public sealed class FollowAndShakeTests : SceneFixture
{
    /// <summary>
    /// Records the gain the shaker writes, so tests can read it without a real camera.
    /// </summary>
    private sealed class Noise : Component, ICameraNoise
    {
        public float AmplitudeGain { get; set; }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_camera_shake_lasts_its_duration_times_the_multiplier(float multiplier)
    {
        var camera = new SceneObject("camera").AddComponent(new Noise());
        var shaker = new SceneObject("shaker").AddComponent(new CameraShaker { _cameraToShake = camera, _shakeAmplitude = 3f, _shakeDuration = 0.5f });
        Host.RunFrame();
        Assert.Same(shaker, CameraShaker.Instance);

        CameraShaker.Instance!.ShakeCamera(multiplier);
        Assert.Equal(3f, camera.AmplitudeGain);
        // Checks on both sides of the end: 0.45 and 0.55 seconds for multiplier 1, 0.95 and 1.05
        // for multiplier 2.
        Host.RunSeconds(0.5f * multiplier - 0.05f);
        Assert.Equal(3f, camera.AmplitudeGain);
        Host.RunSeconds(0.1f);
        Assert.Equal(0f, camera.AmplitudeGain);
    }

    [Fact]
    public void Overlapping_shakes_each_run_their_own_length()
    {
        var camera = new SceneObject("camera").AddComponent(new Noise());
        new SceneObject("shaker").AddComponent(new CameraShaker { _cameraToShake = camera, _shakeAmplitude = 3f, _shakeDuration = 1f });
        Host.RunFrame();

        CameraShaker.Instance!.ShakeCamera(1f);      // ends at 1 s
        Host.RunSeconds(0.5f);
        CameraShaker.Instance!.ShakeCamera(1f);      // ends at 1.5 s
        // Now at 1.1 seconds, between the two ends; the next step reaches 1.6, past both.
        Host.RunSeconds(0.6f);
        Assert.Equal(3f, camera.AmplitudeGain);      // the first has ended, the second has not
        Host.RunSeconds(0.5f);
        Assert.Equal(0f, camera.AmplitudeGain);

        // A short shake inside a long one does not cut the long one short.
        CameraShaker.Instance!.ShakeCamera(2f);
        // The long shake ends at 2 seconds and the short one runs from 0.2 to 0.5. The checks fall
        // at 1.2, where only the long one is left, and at 2.1.
        Host.RunSeconds(0.2f);
        CameraShaker.Instance!.ShakeCamera(0.3f);
        Host.RunSeconds(1f);
        Assert.Equal(3f, camera.AmplitudeGain);
        Host.RunSeconds(0.9f);
        Assert.Equal(0f, camera.AmplitudeGain);
    }

    /// <summary>
    /// The parent starts at the origin, so the child's offset equals its own position (0, 1, 2).
    /// The options are set before the component is added, so it never runs without them. Callers
    /// run a frame before moving the parent, which keeps the offset tied to this starting pose.
    /// </summary>
    private static (Transform parent, Transform child, FakeTransformChild follower) Pair(Action<FakeTransformChild>? configure = null)
    {
        var parent = Obj("parent");
        var child = Obj("child", new Vector3(0, 1, 2));
        var f = new FakeTransformChild { _fakeParentTransform = parent };
        configure?.Invoke(f);
        child.SceneObject.AddComponent(f);
        return (parent, child, f);
    }

    [Fact]
    public void A_fake_child_follows_its_fake_parents_position_rotation_and_scale()
    {
        var (parent, child, _) = Pair(f => f._syncScale = true);
        Host.RunFrame();
        parent.Position = new Vector3(5, 0, 0);
        parent.Rotation = Rotations.FromEuler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 1, 3);
        Host.RunFrame();
        // The offset is scaled and turned as a real child's would be: (0, 1, 2) becomes (0, 1, 6),
        // then (6, 1, 0), and ends at (11, 1, 0).
        Near(parent.TransformPoint(new Vector3(0, 1, 2)), child.Position);
        Near(parent.Rotation, child.Rotation);
        Assert.Equal(new Vector3(2, 1, 3), child.LocalScale);
    }

    [Fact]
    public void Ignored_axes_keep_the_offsets_values()
    {
        var (parent, child, _) = Pair(f => { f._ignoredPositionAxis = AxisFlags.Y; f._ignoredRotationAxis = AxisFlags.X; });
        Host.RunFrame();
        parent.Position = new Vector3(1, 7, 1);
        parent.Rotation = Rotations.FromEuler(20, 90, 0);
        Host.RunFrame();
        // The parent's height of 7 is ignored, so Y stays at the offset's 1 instead of becoming 8.
        // Likewise the 20 degree pitch is dropped while the yaw of 90 comes through.
        Assert.Equal(1f, child.Position.Y, 3);
        Vector3 euler = child.EulerAngles;
        Near(0f, euler.X, 0.01f);
        Near(90f, euler.Y, 0.01f);
    }

    [Fact]
    public void With_position_lerp_speed_one_a_fake_child_covers_a_sixtieth_of_the_way_each_frame()
    {
        var (parent, child, _) = Pair(f => f._lerpPosition = true);
        Host.RunFrame();
        Vector3 start = child.Position;
        parent.Position = new Vector3(60, 0, 0);
        Host.RunFrame();
        // A frame lasts 1/60 second, so the first step covers 60 / 60 = 1 unit. The second covers
        // a sixtieth of the remaining 59, so steps shrink as the child gets closer.
        Near(start + new Vector3(1, 0, 0), child.Position);
        Host.RunFrame();
        Near(start + new Vector3(1 + 59f / 60f, 0, 0), child.Position);
    }

    [Fact]
    public void A_label_turns_about_the_vertical_to_face_the_camera()
    {
        var camera = Obj("camera", new Vector3(0, 5, -10));
        // Find is static, so the previous lookup is put back in the finally block even when an
        // assertion fails.
        var previous = MainCamera.Find;
        MainCamera.Find = () => camera;
        try
        {
            var label = Obj("label", new Vector3(0, 0, 0));
            label.SceneObject.AddComponent(new UIFaceCamera());
            Host.RunFrame();
            // The camera is 5 units up, yet the label's forward stays level: only the horizontal
            // direction counts.
            Near(new Vector3(0, 0, -1), label.Forward);
            camera.Position = new Vector3(10, -3, 0);
            Host.RunFrame();
            Near(new Vector3(1, 0, 0), label.Forward);
        }
        finally
        {
            MainCamera.Find = previous;
        }
    }
}
