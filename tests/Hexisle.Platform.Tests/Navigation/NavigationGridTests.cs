using System.Numerics;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.Navigation;
using Hexisle.Platform.Physics;
using Hexisle.Tests.Shared;

namespace Hexisle.Platform.Tests.Navigation;

/// <summary>The grid the navigation builds is the one a raycast per cell finds, on ground chosen to catch the hard cells.</summary>
public sealed class NavigationGridTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static T Add<T>(string name, Vector3 at, int layer = 0, Quaternion? rotation = null) where T : Collider, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        return o.AddComponent<T>();
    }

    private void Ground()
    {
        Add<BoxCollider>("floor", new Vector3(0, -0.5f, 0)).Size = new Vector3(12, 1, 10);
        // Hex tiles side by side at one height: rays down their shared edges meet two tops at once.
        for (int i = 0; i < 4; i++)
        {
            var hex = Add<HexPrismCollider>("tile", new Vector3(8f + i * 1.7320508f, 0.05f, 0f));
            hex.Radius = 1f;
            hex.Height = 0.3f;
        }
        var ramp = Add<BoxCollider>("ramp", new Vector3(-3, 0.3f, 3), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f));
        ramp.Size = new Vector3(3, 0.2f, 4);
        var steep = Add<BoxCollider>("steep", new Vector3(3, 0.5f, 3), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f));
        steep.Size = new Vector3(2, 0.2f, 2);
        Add<BoxCollider>("wall", new Vector3(0, 1f, -2), layer: 1).Size = new Vector3(4, 2, 0.5f);
        Add<SphereCollider>("rock", new Vector3(-4, 0.2f, -3)).Radius = 0.7f;
        Add<BoxCollider>("stage", new Vector3(4, 0.25f, -3)).Size = new Vector3(2, 0.5f, 2);
        new SceneObject("stage area").AddComponent<NavigationArea>();
        Add<BoxCollider>("no walking", new Vector3(-1, 0.25f, 3.5f)).SceneObject.AddComponent<NavigationArea>().Walkable = false;
        var cc = Add<CharacterController>("walker", new Vector3(1, 1f, 1));
        cc.Radius = 0.4f;
        cc.Height = 2f;
        var zone = Add<BoxCollider>("zone", new Vector3(-2, 0.5f, 0));
        zone.Size = new Vector3(3, 1, 3);
        zone.IsTrigger = true;
        // Far wider than the physics grid's cells, and off the floor's edge.
        Add<BoxCollider>("shelf", new Vector3(-20, -0.3f, 0)).Size = new Vector3(30, 0.2f, 4);
    }

    [Theory]
    [InlineData(~0, 0)]
    [InlineData(1 << 0, 1 << 1)]
    [InlineData(1 << 0 | 1 << 1, 1 << 1)]
    public void The_grid_equals_a_raycast_per_cell(int ground, int obstacles)
    {
        Ground();
        var nav = _host.World.GetSystem<NavigationWorld>();
        nav.GroundMask = ground;
        nav.ObstacleMask = obstacles;
        _host.RunFrame();
        Assert.Empty(RaycastNavigationGrid.Differences(_host.World));
        // Walkable and not: the fixture is not trivially all one or the other.
        Assert.True(nav.IsWalkable(new Vector3(0, 0, 4)));
        Assert.False(nav.IsWalkable(new Vector3(-1, 0, 3.5f)));

        // Moved, switched off and back: the next build still agrees.
        _host.World.FindObject("rock")!.Transform.Position = new Vector3(2, 0.1f, 2);
        _host.World.FindObject("tile")!.SetActive(false);
        _host.RunFrame();
        Assert.Empty(RaycastNavigationGrid.Differences(_host.World));
    }
}
