/// <summary>Marks one target in the world: a bobbing arrow above it and/or a path on the ground leading to it.</summary>
public class AttentionPointer : Singleton<AttentionPointer>
{
    internal WorldSpaceAttentionPointerBase? _attentionArrow;
    internal WorldSpaceAttentionPath? _attentionPath;

    public static AttentionPointer? Instance => CurrentInstance;

    /// <summary>Shows the parts the settings ask for; a part not asked for stays as it was.</summary>
    public static void SetTarget(AttentionPointerSettings? attentionTargetData)
    {
        var p = CurrentInstance;
        if (p == null || attentionTargetData == null) return;
        if (attentionTargetData.DrawArrow) p._attentionArrow?.SetTarget(attentionTargetData.TargetTransform, attentionTargetData.PointerOffset, attentionTargetData.Follow);
        if (attentionTargetData.DrawPath) p._attentionPath?.SetTarget(attentionTargetData.TargetTransform);
    }

    public static void ClearTarget()
    {
        var p = CurrentInstance;
        if (p == null) return;
        p._attentionArrow?.ClearTarget();
        p._attentionPath?.ClearTarget();
    }
}
