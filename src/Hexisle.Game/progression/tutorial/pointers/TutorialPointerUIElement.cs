using Hexisle.Platform.Tweening;
using Hexisle.Platform.UI;

/// <summary>
/// An arrow on the screen beside a button: it sits at the target's place plus the target's offset and points
/// from there at the target, bobbing along its own length.
/// </summary>
public sealed class TutorialPointerUIElement : AnimatedTutorialPointerBase<TutorialTargetUIElement>
{
    public override void SetTarget(TutorialTargetUIElement? target)
    {
        base.SetTarget(target);
        ShowArrow(_hasTarget);
        if (target != null) Place(target.Position + target.PointerPositionOffset);
    }

    protected override Tween CreateTween()
    {
        var arrow = _animatedPointerTransform!;
        float y = arrow.LocalPosition.Y;
        return arrow.MoveLocalYTo(y - _arrowMoveDistance, _arrowMoveDuration)
            .SetEase(_arrowAnimationEase, _arrowAnimationOvershoot)
            .SetLoops(-1, LoopMode.Yoyo);
    }

    protected override void OnUpdate()
    {
        var target = LiveTarget;
        if (target == null) return;
        Vector3 aim = target.Position;
        Vector3 d = Maths.NormalizeSafe(aim - CurrentPosition());
        Place(aim + target.PointerPositionOffset);
        if (d != Vector3.Zero) Transform.Rotation = FromUp(d);
    }

    /// <summary>The pointer's place in the target's units: canvas units under a canvas, world units otherwise.</summary>
    private Vector3 CurrentPosition()
    {
        var rect = SceneObject.GetComponent<RectLayout>();
        if (rect == null) return Transform.Position;
        var p = rect.AnchoredPosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    // Under a canvas the pointer is anchored at the canvas's bottom-left corner, so its anchored position is
    // its place in canvas units.
    private void Place(Vector3 p)
    {
        var rect = SceneObject.GetComponent<RectLayout>();
        if (rect != null) rect.AnchoredPosition = new Vector2(p.X, p.Y);
        else Transform.Position = p;
    }

    /// <summary>The rotation that turns the up axis onto <paramref name="up"/> (a unit vector).</summary>
    internal static Quaternion FromUp(Vector3 up)
    {
        float dot = Vector3.Dot(Vector3.UnitY, up);
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var axis = Vector3.Cross(Vector3.UnitY, up);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }
}
