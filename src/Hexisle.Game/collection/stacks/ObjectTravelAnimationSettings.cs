using Hexisle.Platform.Tweening;

public enum TravelType
{
    Jump = 0,
    Move = 1,
    Spawn = 2,
}

/// <summary>How an object travels to a local target: a hop, a straight move or a pop in place, with a turn.</summary>
public sealed class ObjectTravelAnimationSettings
{
    public TravelType TravelType = TravelType.Jump;
    public float Duration = 1f;
    public float RotationDuration = 1f;
    public float AnimPower = 1f;
    public int AnimCount = 1;
    public bool UseCurve;
    public Ease Ease = Ease.Linear;
    public AnimationCurve Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>A playing sequence of the position part joined with the rotation part; the caller hands it to the object.</summary>
    public Sequence CreateLocalMoveSequence(Transform objectTransform, Vector3 finalLocalPosition, Vector3 finalLocalRotation)
    {
        ArgumentNullException.ThrowIfNull(objectTransform);
        var sequence = Tweens.Sequence();
        float duration = MathF.Max(0f, Duration);
        switch (TravelType)
        {
            case TravelType.Move:
                sequence.Join(objectTransform.MoveLocalTo(finalLocalPosition, duration));
                break;
            case TravelType.Spawn:
                objectTransform.LocalPosition = finalLocalPosition;
                sequence.Join(objectTransform.PunchScale(new Vector3(AnimPower), duration, Math.Max(1, AnimCount), 1f));
                break;
            default:
                sequence.Join(objectTransform.JumpLocalTo(finalLocalPosition, AnimPower, Math.Max(1, AnimCount), duration));
                break;
        }
        sequence.Join(objectTransform.RotateLocalTo(finalLocalRotation, MathF.Max(0f, RotationDuration)));
        if (UseCurve && Curve != null) sequence.SetEase(Curve);
        else sequence.SetEase(Ease);
        return sequence;
    }
}
