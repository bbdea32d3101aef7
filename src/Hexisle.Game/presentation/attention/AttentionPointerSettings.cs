using Hexisle.Platform.Authoring;

/// <summary>What the world pointer marks for one target: the arrow above it, the ground path to it, or both.</summary>
[Authored]
public sealed class AttentionPointerSettings
{
    [Flags]
    public enum PointerFlags
    {
        Arrow = 1,
        Path = 2,
        Both = 3,
    }

    public Transform? TargetTransform;
    public Vector3 PointerOffset = new(0f, 2f, 0f);
    public PointerFlags Pointer = PointerFlags.Both;
    public bool Follow = true;

    public bool DrawArrow => (Pointer & PointerFlags.Arrow) != 0;
    public bool DrawPath => (Pointer & PointerFlags.Path) != 0;
}
