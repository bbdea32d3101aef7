/// <summary>Turns the shared joystick deflection into a camera-relative ground direction and an intensity.</summary>
public class DirectionalMovementInputProvider : Component
{
    internal JoystickInputSO? _input;
    internal CharacterControllerDirection? _target;
    internal bool _accountForCameraRotation = true;
    /// <summary>
    /// Compared with the length of the whole deflection, not with each axis.
    /// </summary>
    internal float _inputThreshold = 0.1f;

    /// <summary>
    /// Limits the error to one log per component, since the check runs every frame.
    /// </summary>
    private bool _reportedMissing;

    protected override void OnUpdate()
    {
        if (_input == null || _target == null || _target.IsDestroyed)
        {
            if (!_reportedMissing)
            {
                _reportedMissing = true;
                TalvoLogger.Error($"DirectionalMovementInputProvider on '{Name}' needs an input asset and a target controller.", SceneObject);
            }
            return;
        }

        Vector2 v = _input.Direction;
        float m = v.Length();
        // Below the threshold both direction and intensity drop to zero; above it the length
        // passes on unscaled, so 0.5 gives a unit direction with intensity 0.5.
        if (m < _inputThreshold)
        {
            v = Vector2.Zero;
            m = 0f;
        }
        v = m > 0.00001f ? v / m : Vector2.Zero;

        var d = new Vector3(v.X, 0f, v.Y);
        // Turning about Y alone keeps the direction on the ground: at yaw 90, stick (0, 1) becomes
        // (1, 0, 0).
        if (_accountForCameraRotation)
            d = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MainCameraYaw.Degrees * Maths.Deg2Rad));

        _target.MoveIntensity = m;
        _target.MoveDirection = d;
    }
}
