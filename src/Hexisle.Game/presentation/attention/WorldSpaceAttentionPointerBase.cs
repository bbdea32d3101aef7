/// <summary>Something in the world that marks a target until cleared.</summary>
public abstract class WorldSpaceAttentionPointerBase : Component
{
    public abstract void SetTarget(Transform? targetTransform, Vector3 offset, bool follow);
    public abstract void ClearTarget();
}
