using Hexisle.Platform.Physics;

/// <summary>
/// Moves a character's capsule along a ground direction at intensity × base speed and turns it toward
/// that direction at a limited rate. Driven by the joystick provider or by a follower.
/// </summary>
public class CharacterControllerDirection : Component, ICharacterMovementController, IMovingObject
{
    private const float ZeroSquaredLength = 9.9999994e-11f;

    internal CharacterController? _characterController;
    internal FloatReference _baseMoveSpeed = new();
    internal float _gravityMultiplier = 1f;
    internal bool _updateRotation = true;
    internal bool _moveSpeedAffectsRotationSpeed = true;
    internal float _rotationSpeed = 360f;
    internal Vector3 _moveDirection;
    internal float _moveIntensity;

    private bool _reportedMissing;
    /// <summary>Downward speed gathered while airborne (negative is down); back to zero on landing.</summary>
    private float _fallSpeed;

    public float FallSpeed => _fallSpeed;

    public float CurrentMoveSpeed => MoveIntensity * BaseMoveSpeed;

    public float MoveIntensity
    {
        get => _moveIntensity;
        set => _moveIntensity = value;
    }

    public float BaseMoveSpeed
    {
        get => _baseMoveSpeed;
        set
        {
            if (_baseMoveSpeed == null) _baseMoveSpeed = new FloatReference(value);
            else _baseMoveSpeed.Value = value;
        }
    }

    public Vector3 MoveDirection
    {
        get => _moveDirection;
        set => _moveDirection = new Vector3(value.X, 0f, value.Z);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        Move(dt);
        Rotate(dt);
    }

    private void Move(float dt)
    {
        var controller = Controller();
        if (controller == null) return;
        // Written as "above zero" so that a NaN intensity also counts as standing still.
        bool moving = _moveIntensity > 0f;

        // Gravity gathers into a fall speed, so a character in the air falls whether or not it walks, and
        // the drop of one frame is the speed reached times the frame, never a whole gravity at once.
        if (controller.IsGrounded) _fallSpeed = MathF.Max(_fallSpeed, 0f);
        else _fallSpeed += SceneObject.World.GetSystem<PhysicsWorld>().Gravity.Y * _gravityMultiplier * dt;
        // Standing still on the ground moves nothing.
        if (!moving && controller.IsGrounded) return;

        float step = moving ? _moveIntensity * BaseMoveSpeed * dt : 0f;
        bool wasGrounded = controller.IsGrounded;
        // On the ground a walker is held down onto it (down small ledges too) instead of hovering off them.
        float vertical = wasGrounded ? -controller.SkinWidth : _fallSpeed * dt;
        controller.Move(new Vector3(_moveDirection.X * step, vertical, _moveDirection.Z * step));
        if (!controller.IsGrounded) return;
        _fallSpeed = MathF.Max(_fallSpeed, 0f);
        // A landing ends within the skin of the ground: settle onto it.
        if (!wasGrounded) controller.Move(new Vector3(0f, -controller.SkinWidth, 0f));
    }

    private void Rotate(float dt)
    {
        if (!_updateRotation || _moveDirection.LengthSquared() < ZeroSquaredLength) return;

        var target = Rotations.LookRotation(_moveDirection, Vector3.UnitY);
        float maxDegrees = _rotationSpeed * dt;
        if (_moveSpeedAffectsRotationSpeed) maxDegrees *= _moveIntensity * BaseMoveSpeed;
        Transform.Rotation = RotateTowards(Transform.Rotation, target, maxDegrees);
    }

    /// <summary>Turns by at most <paramref name="maxDegrees"/>; never away from the target.</summary>
    internal static Quaternion RotateTowards(Quaternion current, Quaternion target, float maxDegrees)
    {
        float c = MathF.Min(MathF.Abs(Quaternion.Dot(current, target)), 1f);
        if (c > 0.999999f) return target;
        float angle = 2f * MathF.Acos(c) * Maths.Rad2Deg;
        float t = maxDegrees / angle;
        if (!(t > 0f)) return current;
        return t >= 1f ? target : Quaternion.Slerp(current, target, t);
    }

    private CharacterController? Controller()
    {
        if (_characterController != null && !_characterController.IsDestroyed) return _characterController;
        _characterController = GetComponent<CharacterController>();
        if (_characterController == null && !_reportedMissing)
        {
            _reportedMissing = true;
            TalvoLogger.Error($"CharacterControllerDirection on '{Name}' has no character controller to move.", SceneObject);
        }
        return _characterController;
    }
}
