/// <summary>How far a carried stack leans back at a given height.</summary>
public interface IObjectStackShiftSource
{
    float GetShiftAmount(float height);
}

/// <summary>
/// The lean of a carried stack: it builds up while the carrier moves briskly and is handed to a sprung joint
/// when the carrier stops, so the stack sways back to rest.
/// </summary>
public class ObjectStackShiftSource : Component, IObjectStackShiftSource
{
    internal ShiftIntensitySource? _shiftIntensitySource;
    internal Transform? _shiftJoint;
    internal float _maxHeight = 40f;
    internal float _multiplier = 3f;
    internal float _shiftSpeed = 1f;
    internal float _shiftPositionCorrection = 0.1f;
    internal AnimationCurve _heightCurve = AnimationCurve.Constant(0f, 1f, 1f);
    internal float _collectedForce;
    internal float _shiftMultiplier;

    public float ShiftMultiplier => _shiftMultiplier;

    protected override void OnStart()
    {
        if (_shiftJoint != null) _shiftJoint.LocalPosition = Vector3.Zero;
    }

    protected override void OnUpdate()
    {
        if (_shiftIntensitySource == null || _shiftIntensitySource.IsDestroyed) return;
        float intensity = _shiftIntensitySource.ShiftIntensity;
        float dt = Time.DeltaTime;
        if (intensity > 0f)
            _collectedForce = Math.Clamp(_collectedForce + (intensity - 0.5f) * 2f * dt * _shiftSpeed, 0f, 1f);
        else if (_collectedForce > 0f)
        {
            if (_shiftJoint != null)
            {
                var p = _shiftJoint.LocalPosition;
                _shiftJoint.LocalPosition = new Vector3(p.X, _collectedForce, p.Z);
            }
            _collectedForce = 0f;
        }
        float jointHeight = _shiftJoint?.LocalPosition.Y ?? 0f;
        _shiftMultiplier = intensity > 0f ? _collectedForce : jointHeight + _shiftPositionCorrection;
    }

    public float GetShiftAmount(float height)
    {
        float rel = _maxHeight == 0f ? 0f : height / _maxHeight;
        return (_heightCurve?.Evaluate(rel) ?? 1f) * _multiplier * _shiftMultiplier;
    }
}

/// <summary>
/// Brings a shift joint back to rest like a damped spring, so a stack handed its lean sways and settles.
/// </summary>
public class ShiftJointSpring : Component
{
    internal float _stiffness = 40f;
    internal float _damping = 4f;
    private float _velocity;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        var p = Transform.LocalPosition;
        _velocity += (-_stiffness * p.Y - _damping * _velocity) * dt;
        float y = p.Y + _velocity * dt;
        if (MathF.Abs(y) < 1e-4f && MathF.Abs(_velocity) < 1e-3f) { y = 0f; _velocity = 0f; }
        if (y != p.Y) Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}
