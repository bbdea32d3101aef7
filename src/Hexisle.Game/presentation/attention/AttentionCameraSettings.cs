using Hexisle.Platform.Authoring;

/// <summary>Where the attention camera goes for one target and how long it stays.</summary>
[Authored]
public sealed class AttentionCameraSettings
{
    public Transform? TargetTransform;
    public Vector3 FollowOffset = new(0f, 10f, -10f);
    public Vector3 TrackedObjectOffset;
    public float AttentionTime = 2f;
}
