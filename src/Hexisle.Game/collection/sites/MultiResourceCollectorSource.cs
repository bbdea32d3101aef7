/// <summary>The player's side of a build site: where the items it pays with appear.</summary>
public class MultiResourceCollectorSource : Component
{
    internal Transform? _givePoint;

    /// <summary>World position of the give point (the object's own when none is set).</summary>
    public Vector3 GetPosition => (_givePoint != null && !_givePoint.SceneObject.IsDestroyed ? _givePoint : Transform).Position;
}
