/*
 * Joins game components to the platform's own renderers and cameras and checks what those end up
 * showing. Each test builds a few objects in code, acts through the game component and then reads
 * the platform side: a trail's points, a renderer's mesh, a camera's noise gain or the transform
 * chosen as the main camera.
 */
using Hexisle.Platform.Cameras;
using Hexisle.Platform.Rendering;
using Hexisle.Platform.Tweening;

namespace Hexisle.Game.Tests.Presentation;

/// <summary>The item, camera and label seams bound to the engine's trail and mesh renderers and cameras.</summary>
public sealed class PlayablePlatformSeamTests : SceneFixture
{
    /// <summary>
    /// The base class takes the deriving type as its own type argument, so a concrete class is
    /// needed before it can be put on an object.
    /// </summary>
    public sealed class Note : TrailedAnimatedPooledObject<Note> { }

    [Fact]
    public void A_trail_renderer_behind_an_item_draws_only_while_it_animates()
    {
        var o = new SceneObject("note");
        var renderer = o.AddComponent<TrailRenderer>();
        // Nothing here links the view to the renderer, so the view has to find the one on its own
        // object.
        var note = o.AddComponent(new Note { trail = o.AddComponent(new TrailView()) });
        note.Spawn();
        Assert.False(renderer.Enabled);

        // The move lasts 0.5 s: the first check falls halfway, the second 0.25 s after its end,
        // when the trail must be both off and emptied.
        note.BeginAnimation(note.Transform.MoveTo(new Vector3(5, 0, 0), 0.5f), null);
        Assert.True(renderer.Enabled);
        Host.RunSeconds(0.25f);
        Assert.True(renderer.PointCount > 1);
        Host.RunSeconds(0.5f);
        Assert.False(renderer.Enabled);
        Assert.Equal(0, renderer.PointCount);
    }

    /// <summary>
    /// The type is private to this test, so the holder can learn of its mesh only by inspecting the
    /// asset at run time.
    /// </summary>
    private sealed class MeshAsset(Mesh mesh) : Asset
    {
        public Mesh Model => mesh;
    }

    [Fact]
    public void A_mesh_holder_shows_a_mesh_or_the_mesh_an_asset_exposes_and_nothing_for_anything_else()
    {
        var log = Shapes.Cylinder(6, 0.2f, 1f, Color.White);
        var rock = Shapes.Sphere(0.3f, Color.Grey);
        var o = new SceneObject("item");
        var renderer = o.AddComponent<MeshRenderer>();
        var item = o.AddComponent(new ResourceObject { _meshFilter = o.AddComponent(new MeshHolder()) });

        item.SetType(new ResourceType { Mesh = new MeshAsset(log) });
        Assert.Same(log, renderer.Mesh);
        o.GetComponent<MeshHolder>()!.Mesh = rock;
        Assert.Same(rock, renderer.Mesh);
        // This resource type has no mesh to offer, so the renderer must be cleared and not go on
        // showing the rock.
        item.SetType(new ResourceType { Mesh = new ResourceType() });
        Assert.Null(renderer.Mesh);
    }

    [Fact]
    public void The_shaker_turns_up_a_virtual_cameras_noise_for_the_shake()
    {
        var camera = new SceneObject("camera").AddComponent<VirtualCamera>();
        new SceneObject("shaker").AddComponent(new CameraShaker { _cameraToShake = camera, _shakeAmplitude = 2f, _shakeDuration = 0.5f });
        Host.RunFrame();
        Assert.DoesNotContain(Logs.Warnings, w => w.Contains("no noise stage", StringComparison.Ordinal));

        // The gain becomes the shaker's amplitude of 2 at once, with no frame in between. 0.6 s
        // outlasts the 0.5 s shake, after which the gain must be back at 0.
        CameraShaker.Instance!.ShakeCamera(1f);
        Assert.Equal(2f, camera.Noise.AmplitudeGain);
        Host.RunSeconds(0.6f);
        Assert.Equal(0f, camera.Noise.AmplitudeGain);
    }

    [Fact]
    public void The_main_camera_is_the_camera_brain_or_else_the_tagged_object()
    {
        Assert.Null(MainCamera.Find());
        // The tagged object is found while there is no brain. The brain then wins although the
        // tagged object is still there.
        var tagged = new SceneObject("tagged") { Tag = MainCameraYaw.MAIN_CAMERA_TAG };
        Assert.Same(tagged.Transform, MainCamera.Find());
        var brain = new SceneObject("brain").AddComponent<CameraBrain>();
        Assert.Same(brain.Transform, MainCamera.Find());
    }
}
