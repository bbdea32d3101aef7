/*
 * Gives tests a slow, independent reference for the navigation grid. Differences derives the
 * grid's size and cell centres from the bounds of the solid ground colliders, lets Cell judge each
 * centre with physics queries, and compares the answer with the navigation's own. An empty list
 * means agreement, or that there is no ground at all.
 */
using System.Numerics;
using Hexisle.Platform;
using Hexisle.Platform.Navigation;
using Hexisle.Platform.Physics;

namespace Hexisle.Tests.Shared;

/// <summary>
/// The navigation grid worked out the plain way, one physics raycast per cell from above: what the grid the
/// navigation builds must equal, cell by cell and height by height.
/// </summary>
public static class RaycastNavigationGrid
{
    /// <summary>Cells that differ between the navigation's grid and the raycast one, as "x,z: what" lines.</summary>
    public static List<string> Differences(World world)
    {
        var nav = world.GetSystem<NavigationWorld>();
        var physics = world.GetSystem<PhysicsWorld>();
        nav.EnsureBuilt();
        var ground = new List<Collider>();
        physics.GetSolidColliders(nav.GroundMask, ground);
        var differences = new List<string>();
        if (ground.Count == 0) return differences;
        Vector3 min = ground[0].Bounds.Min, max = ground[0].Bounds.Max;
        foreach (var c in ground) { min = Vector3.Min(min, c.Bounds.Min); max = Vector3.Max(max, c.Bounds.Max); }
        float size = nav.CellSize;
        var origin = new Vector2(min.X, min.Z);
        // Rounds up so that a partly covered last cell counts: 10.2 units at a cell size of 0.5
        // give 21 cells. Ground without extent still gets one.
        int w = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / size));
        int h = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / size));
        if (w != nav.Width || h != nav.Depth) differences.Add($"size {nav.Width}x{nav.Depth}, by raycasts {w}x{h}");
        int mask = nav.GroundMask | nav.ObstacleMask;
        // The upward part of a unit normal is the cosine of the slope, so a smaller value is
        // steeper: a limit of 45 degrees gives about 0.707.
        float cosSlope = MathF.Cos(Math.Clamp(nav.MaxSlope, 0f, 90f) * MathF.PI / 180f);
        float top = max.Y + 1f;
        Span<Collider> blockers = new Collider[8];
        for (int z = 0; z < h; z++)
        for (int x = 0; x < w; x++)
        {
            Vector2 c = origin + new Vector2((x + 0.5f) * size, (z + 0.5f) * size);
            bool walkable = Cell(physics, nav, c, top, min.Y, mask, cosSlope, blockers, out float height);
            var at = new Vector3(c.X, 0f, c.Y);
            bool navWalkable = nav.TryGetHeight(at, out float navHeight);
            // Heights are compared by their bits, so a difference of one rounding step is
            // reported.
            if (walkable != navWalkable) differences.Add($"{x},{z}: walkable {navWalkable}, by raycasts {walkable}");
            else if (walkable && BitConverter.SingleToInt32Bits(height) != BitConverter.SingleToInt32Bits(navHeight))
                differences.Add($"{x},{z}: height {navHeight:R}, by raycasts {height:R}");
        }
        return differences;
    }

    /// <summary>
    /// Casts down from one unit above the highest ground to one unit below the lowest. The cell is
    /// walkable when the first surface that is not a character is ground, flat enough, not marked
    /// unwalkable and has room for the agent above it.
    /// </summary>
    private static bool Cell(PhysicsWorld physics, NavigationWorld nav, Vector2 c, float top, float minY, int mask, float cosSlope, Span<Collider> blockers, out float height)
    {
        height = 0f;
        if (!physics.Raycast(new Vector3(c.X, top, c.Y), -Vector3.UnitY, out var hit, top - minY + 1f, mask, includeTriggers: false)) return false;
        // Characters stand on the ground without being part of it, so the ray restarts just under
        // each one, up to four times. A character still hit after that makes the cell unwalkable
        // below.
        for (int tries = 0; tries < 4 && hit.Collider is CharacterController; tries++)
            if (!physics.Raycast(hit.Point - Vector3.UnitY * 1e-3f, -Vector3.UnitY, out hit, hit.Point.Y - minY + 1f, mask, includeTriggers: false)) break;
        // The ray also hits obstacles, so one lying over the ground is met first and fails the
        // layer test. A collider on layer 3 needs bit 8 in the ground mask.
        if (hit.Normal.Y < cosSlope || (nav.GroundMask & (1 << hit.Collider.Layer)) == 0 || hit.Collider is CharacterController) return false;
        if (hit.Collider.SceneObject.GetComponent<NavigationArea>() is { Walkable: false }) return false;
        height = hit.Point.Y;
        if (nav.ObstacleMask != 0)
        {
            // The box is the cell widened by the agent's radius on each side, so an agent anywhere
            // in the cell fits. Its underside floats 0.05 above the hit point to clear the floor:
            // a height of 2 spans 0.05 to 2.05.
            var half = new Vector3(nav.CellSize * 0.5f + nav.AgentRadius, nav.AgentHeight * 0.5f, nav.CellSize * 0.5f + nav.AgentRadius);
            int found = physics.OverlapBox(hit.Point + new Vector3(0, nav.AgentHeight * 0.5f + 0.05f, 0), half, blockers, nav.ObstacleMask, includeTriggers: false);
            for (int k = 0; k < found; k++)
                if (blockers[k] != hit.Collider && blockers[k] is not CharacterController) return false;
        }
        return true;
    }
}
