using Hexisle.Platform.Authoring;

/// <summary>How a quest draws the eye to its goal: with the attention camera, the world pointer, or both.</summary>
[Authored]
public sealed class AttentionTargetData
{
    public bool HasCameraAttention = true;
    public AttentionCameraSettings CameraSettings = new();
    public bool HasPointerAttention = true;
    public AttentionPointerSettings PointerSettings = new();
}
