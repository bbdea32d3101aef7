/*
 * Tests each tutorial pointer without a manager: a bare target component is placed, given to the
 * pointer through SetTarget, and the resulting transforms are compared with positions worked out
 * by hand. The world arrow switches between a far mode near the player and a close mode above the
 * target. The ground path stretches toward the target, and the screen arrow stands at an offset
 * from it. Frames are run between moves and checks wherever the pointer follows over time.
 */
using Hexisle.Game.Tests.Presentation;
using Hexisle.Platform.Rendering;

namespace Hexisle.Game.Tests.Progression;

/// <summary>The pointers on their own: where the world arrow, the ground path and the screen arrow go.</summary>
public sealed class TutorialPointerTests : SceneFixture
{
    /// <summary>
    /// An empty subclass is enough here, since the pointers only need a target's position and
    /// distances.
    /// </summary>
    private sealed class Place : TutorialTargetWorldspace { }

    private sealed class ScreenPlace : TutorialTargetUIElement { }

    private readonly Transform _player;

    public TutorialPointerTests() => _player = Obj("Player");

    /// <summary>
    /// Runs a frame after adding the target, so a pointer added earlier in the test has also been
    /// through one before SetTarget is called.
    /// </summary>
    private Place PlaceAt(Vector3 position, float closeDistance = 5f)
    {
        var t = Obj("Target", position).SceneObject.AddComponent(new Place { CloseDistance = closeDistance, CloseDistanceOffset = new Vector3(0, 3, 0) });
        Host.RunFrame();
        return t;
    }

    [Fact]
    public void The_world_arrow_hovers_within_the_close_distance_returns_beyond_it_and_keeps_its_mode_on_the_edge()
    {
        var root = Obj("Arrow root");
        var arrow = Obj("Arrow", parent: root);
        var pointer = root.SceneObject.AddComponent(new TutorialPointerWorldspace
        {
            _animatedPointerTransform = arrow, _followTransform = _player, _distanceFromSourceFar = 3f, _groundOffsetFar = new Vector3(0, 2, 0),
        });
        var target = PlaceAt(new Vector3(0, 0, 10));
        pointer.SetTarget(target);

        // (player z, close afterwards): 6 away, 4 away, exactly 5 (keeps close), 6 away, exactly 5 (keeps far).
        (float z, bool close)[] walk = [(4, false), (6, true), (5, true), (4, false), (5, false)];
        foreach (var (z, close) in walk)
        {
            _player.Position = new Vector3(0, 0, z);
            // The arrow moves to its new place over several frames; 40 are enough to come within
            // the tolerance of 0.01.
            Host.RunFrames(40);
            Assert.Equal(close, pointer.IsClose);
            if (close)
            {
                // Close mode hangs the arrow at the target plus CloseDistanceOffset, pointing
                // straight down.
                Near(new Vector3(0, 3, 10), root.Position, 0.01f);
                Near(-Vector3.UnitY, root.Forward, 0.01f);
            }
            else
            {
                // Far mode puts the arrow 3 ahead of the player toward the target and 2 up: at z 4
                // that is (0, 2, 7).
                Near(new Vector3(0, 2, z + 3), root.Position, 0.01f);
                Near(Vector3.UnitZ, root.Forward, 0.01f);
            }
        }
    }

    [Fact]
    public void The_path_stretches_to_the_target_and_tiles_its_material_with_the_length()
    {
        var root = Obj("Path pointer");
        var path = Obj("Path", parent: root);
        path.LocalScale = new Vector3(0.6f, 1f, 1f);
        var mesh = Obj("Mesh", parent: path);
        mesh.LocalScale = new Vector3(0.5f, 1f, 2f);
        var renderer = mesh.SceneObject.AddComponent<MeshRenderer>();
        // Switched off beforehand, so the check after SetTarget shows that the pointer turned it
        // on.
        path.SceneObject.SetActive(false);
        var pointer = root.SceneObject.AddComponent(new TutorialPointerPath
        {
            _followTransform = _player, _pathTransform = path, _meshTransform = mesh, _pathRenderer = renderer,
            _scaleAdjustMultiplier = 3f, _distanceFromSource = 1f, _groundOffsetY = 0.01f,
        });
        _player.Position = new Vector3(2, 0, 1);
        var target = PlaceAt(new Vector3(8, 0, 9)); // 10 away along (0.6, 0, 0.8)
        // The product is 0.375 and is ready before a target is set.
        Assert.Equal(3f * 0.5f * 0.25f, pointer.ScaleMultiplier, 5);

        pointer.SetTarget(target);
        Assert.True(path.SceneObject.ActiveSelf);
        Host.RunFrame();
        // Only z takes the distance of 10; the width and height keep their values.
        Near(new Vector3(0.6f, 1f, 10f), path.LocalScale);
        // The path begins 1 from the player along the direction: 2 + 0.6 and 1 + 0.8, raised by
        // 0.01.
        Near(new Vector3(2.6f, 0.01f, 1.8f), path.Position);
        Near(new Vector3(0.6f, 0f, 0.8f), path.Forward);
        var scale = renderer.Material.GetVector("_Scale");
        // The tiling grows with the length: 10 * 0.375 = 3.75.
        Assert.Equal(new Vector4(1f, 10f * pointer.ScaleMultiplier, 0f, 0f), scale);
        // The renderer must have its own material, or writing the scale would change the default
        // one that other renderers share.
        Assert.NotSame(renderer.Material, MeshRenderer.DefaultMaterial);

        pointer.SetTarget(null);
        Assert.False(path.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_screen_arrow_sits_beside_its_target_and_points_at_it()
    {
        var root = Obj("Screen arrow");
        var arrow = Obj("Arrow", parent: root);
        var pointer = root.SceneObject.AddComponent(new TutorialPointerUIElement { _animatedPointerTransform = arrow });
        var target = Obj("Button", new Vector3(400, 300, 0)).SceneObject.AddComponent(new ScreenPlace { PointerPositionOffset = new Vector3(120, 0, 0) });
        Host.RunFrame();

        pointer.SetTarget(target);
        // The arrow is at 400 + 120 = 520 at once, before any frame, and must stay there on later
        // frames.
        Near(new Vector3(520, 300, 0), root.Position);
        Host.RunFrames(2);
        Near(new Vector3(520, 300, 0), root.Position);
        // The arrow stands to the right of the button, so its up direction has to face left to
        // point at it.
        Near(-Vector3.UnitX, root.Up);
        Assert.True(arrow.SceneObject.ActiveSelf);
        Assert.True(pointer.ArrowTween.IsPlaying);
    }
}
