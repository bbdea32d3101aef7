/*
 * Checks rotation conventions, reparenting and inherited activity on scene objects in a headless
 * world. Vectors are compared by distance with a small tolerance, because rotations leave rounding
 * errors that exact equality would reject.
 */
using System.Numerics;
using Hexisle.Platform;
using Hexisle.Platform.Hosting;

namespace Hexisle.Platform.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_yaw_turns_forward_toward_plus_x_and_euler_order_is_z_x_y()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(90, 0, 0)));
        // Z first, then X, then Y.
        var q = Rotations.FromEuler(30, 45, 60);
        // A quaternion product applies its rightmost factor first, so this turns about Z, then X,
        // then Y.
        var manual = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45 * Maths.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * Maths.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 60 * Maths.Deg2Rad);
        Near(Vector3.Transform(new Vector3(1, 2, 3), manual), Vector3.Transform(new Vector3(1, 2, 3), q));
        // Reading angles back through the trigonometry loses more precision, hence the wider
        // tolerance.
        Near(new Vector3(30, 45, 60), Rotations.ToEuler(q), 1e-2f);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.LookRotation(Vector3.UnitX)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.Position = new Vector3(10, 0, 4);

        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(10, 0, 4), child.Transform.Position);
        // The world offset from the parent is (0, 0, 4). Undoing the 90 degree yaw gives (-4, 0,
        // 0), and dividing by the scale of 2 gives (-2, 0, 0).
        Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition);
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale);

        parent.Transform.Position = new Vector3(0, 1, 0);
        // The local pose stays fixed when the parent moves, so the child keeps its offset of 4
        // along Z.
        Near(new Vector3(0, 1, 4), child.Transform.Position);

        child.Transform.SetParent(null);
        Near(new Vector3(0, 1, 4), child.Transform.Position);
        // Leaving the parent folds its scale back in: 0.5 * 2 = 1.
        Near(Vector3.One, child.Transform.LocalScale);
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_ancestor()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        var c = new SceneObject("c", b.Transform);
        a.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        // ActiveSelf is the object's own switch and doesn't change when an ancestor is turned off.
        Assert.True(c.ActiveSelf);
        a.SetActive(true);
        Assert.True(c.ActiveInHierarchy);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Layer = 32);
    }
}
