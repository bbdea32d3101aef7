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
        // Written as "not above zero" so that a NaN intensity also leaves the character where it is.
        if (!(_moveIntensity > 0f)) return;
        var controller = Controller();
        if (controller == null) return;

        float step = _moveIntensity * BaseMoveSpeed * dt;
        // A whole frame's worth of gravity as a displacement: an airborne mover lands in one frame.
        float vertical = controller.IsGrounded ? 0f : SceneObject.World.GetSystem<PhysicsWorld>().Gravity.Y * _gravityMultiplier;
        controller.Move(new Vector3(_moveDirection.X * step, vertical, _moveDirection.Z * step));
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
