using Hexisle.Platform.Physics;
using Hexisle.Platform.Tweening;

/// <summary>
/// Throws one pickupable resource item out of a place: it appears at an offset, grows in, spins and hops to
/// a random spot around the place, and can be picked up once it has grown. Droppers and storage huts share it.
/// </summary>
public static class ResourceItemToss
{
    public readonly record struct Settings(Vector3 DropOffset, float DropRadius, float JumpPower, float JumpDuration, float ScaleDuration, Ease JumpEase,
        int LandingGroundLayer = ResourceDropper.GroundLayer, int LandingTries = 8);

    private const float LandingRayHeight = 6f;

    public static ResourceObject Throw(ResourceType type, Vector3 origin, in Settings s)
    {
        var item = ResourceObjectPool.GetObject(type);
        item.Value = 1;
        var t = item.Transform;
        t.Position = origin + s.DropOffset;

        t.ScaleTo(0.8f, s.ScaleDuration).SetEase(s.JumpEase).OnComplete(item.MakePickupable);

        Vector3 landing = LandingPoint(origin, s.DropRadius, s.LandingGroundLayer, s.LandingTries);

        float x = Rand.Range(-360f, 360f);
        float y = Rand.Range(0f, 360f);
        float z = Rand.Range(-90f, 90f);
        t.RotateTo(new Vector3(x, y, z), s.JumpDuration, RotationMode.Shortest);

        t.JumpTo(landing, s.JumpPower, 1, s.JumpDuration).SetEase(s.JumpEase);
        return item;
    }

    /// <summary>
    /// A spot within the radius where the player can pick the item up: the first solid thing straight below
    /// it is walkable ground. Spots over the sea or on a wall or a roof are drawn again; when no draw lands, the item
    /// falls at the origin's foot, which stands on ground.
    /// </summary>
    public static Vector3 LandingPoint(Vector3 p, float radius, int groundLayer, int tries)
    {
        float lift = 0.3f * radius;
        for (int i = 0; i < tries; i++)
        {
            Vector2 c = Rand.InsideUnitCircle * radius;
            var top = new Vector3(p.X + c.X, p.Y + LandingRayHeight, p.Z + c.Y);
            if (Physics.Raycast(top, -Vector3.UnitY, out var hit, LandingRayHeight * 2f, includeTriggers: false)
                && !hit.Collider.IsDestroyed && hit.Collider.SceneObject.Layer == groundLayer)
                return new Vector3(top.X, hit.Point.Y + lift, top.Z);
        }
        return new Vector3(p.X, p.Y + lift, p.Z);
    }
}
