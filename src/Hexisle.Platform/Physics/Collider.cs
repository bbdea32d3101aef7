namespace Hexisle.Platform.Physics;

/// <summary>Base of every collider; the physics world fills in shapes and queries.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts and blocks nothing.</summary>
    public bool IsTrigger { get; set; }
}
