using Hexisle.Platform.Tweening;

/// <summary>
/// A world arrow that floats beside the player, turned towards the target; within the target's close distance it
/// moves over the target and points down at it.
/// </summary>
public class TutorialPointerWorldspace : AnimatedTutorialPointerBase<TutorialTargetWorldspace>
{
    internal Transform? _followTransform;
    internal float _distanceFromSourceFar = 3f;
    internal Vector3 _groundOffsetFar = new(0f, 2f, 0f);
    internal float _lerpSpeed = 0.5f;
    internal bool _isClose;

    public bool IsClose => _isClose;

    public override void SetTarget(TutorialTargetWorldspace? target)
    {
        base.SetTarget(target);
        ShowArrow(_hasTarget);
    }

    protected override Tween CreateTween()
        => _animatedPointerTransform!.MoveLocalTo(new Vector3(0f, 0f, _arrowMoveDistance), _arrowMoveDuration)
            .SetEase(_arrowAnimationEase, _arrowAnimationOvershoot)
            .SetLoops(-1, LoopMode.Yoyo);

    protected virtual void HandlePerspective(float distance)
    {
        var target = LiveTarget;
        if (target == null) return;
        if (distance < target.CloseDistance && !_isClose) _isClose = true;
        else if (distance > target.CloseDistance && _isClose) _isClose = false;
    }

    // After the physics step, so the arrow keeps up with where the player ended the frame.
    protected override void OnLateUpdate()
    {
        var target = LiveTarget;
        if (target == null || _followTransform == null || _followTransform.SceneObject.IsDestroyed) return;
        Vector3 a = target.Position, p = _followTransform.Position;
        Vector3 v = a - p;
        HandlePerspective(v.Length());
        Vector3 position, direction;
        if (_isClose)
        {
            position = a + target.CloseDistanceOffset;
            direction = -Vector3.UnitY;
        }
        else
        {
            direction = Maths.NormalizeSafe(v) * _distanceFromSourceFar;
            position = p + direction + _groundOffsetFar;
        }
        Transform.Position = Slerp(Transform.Position, position, _lerpSpeed);
        if (direction != Vector3.Zero)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Rotations.LookRotation(direction), Maths.Clamp01(_lerpSpeed));
    }

    /// <summary>Turns one position vector into the other about the world origin, lengths blended on the way.</summary>
    internal static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = Maths.Clamp01(t);
        float la = from.Length(), lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(from, to, t);
        Vector3 ua = from / la, ub = to / lb;
        float dot = Math.Clamp(Vector3.Dot(ua, ub), -1f, 1f);
        float angle = MathF.Acos(dot);
        float length = la + (lb - la) * t;
        if (angle < 1e-4f) return Vector3.Lerp(ua, ub, t) * length;
        Vector3 axis = Vector3.Cross(ua, ub);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite directions: any perpendicular axis will do.
            axis = Vector3.Cross(ua, MathF.Abs(ua.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        }
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t);
        return Vector3.Transform(ua, q) * length;
    }
}
