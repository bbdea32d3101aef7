/// <summary>Follows a transform as if it were its child, without being one.</summary>
public class FakeTransformChild : Component
{
    internal Transform? _fakeParentTransform;
    internal Vector3 _originalPosition;
    internal Quaternion _originalRotation = Quaternion.Identity;
    internal Vector3 _originalScale = Vector3.One;
    internal AxisFlags _ignoredPositionAxis;
    internal AxisFlags _ignoredRotationAxis;
    internal bool _lerpPosition;
    internal float _positionLerpSpeed = 1f;
    internal bool _lerpRotation;
    internal float _rotationLerpSpeed = 1f;
    internal bool _syncScale;

    public Vector3 localPosition { get => _originalPosition; set => _originalPosition = value; }
    public Quaternion localRotation { get => _originalRotation; set => _originalRotation = value; }
    public Vector3 localScale { get => _originalScale; set => _originalScale = value; }

    protected override void OnStart()
    {
        var t = Transform;
        // The object's own local pose becomes the offset from the fake parent, replacing values
        // set before start; later changes go through the local properties.
        _originalPosition = t.LocalPosition;
        _originalRotation = t.LocalRotation;
        _originalScale = t.LocalScale;
    }

    protected override void OnLateUpdate()
    {
        var parent = _fakeParentTransform;
        // Without a live parent the object keeps its last pose.
        if (parent == null || parent.SceneObject.IsDestroyed) return;
        var t = Transform;

        Vector3 p = parent.TransformPoint(_originalPosition).IgnoreAxis(_ignoredPositionAxis, _originalPosition);

        // Goes through Euler angles so single axes can be ignored; both sides are wrapped alike so
        // their angles are comparable.
        Vector3 euler = Wrap(Rotations.ToEuler(parent.Rotation * _originalRotation));
        euler = euler.IgnoreAxis(_ignoredRotationAxis, Wrap(Rotations.ToEuler(_originalRotation)));
        Quaternion r = Rotations.FromEuler(euler);

        float dt = Time.DeltaTime;
        if (_lerpPosition)
        {
            Vector3 current = t.Position;
            // Covers a share of the remaining distance: at speed 5 and a 0.02 s frame, 0.1 of it.
            // The clamp stops a long frame from overshooting.
            p = current + (p - current) * Maths.Clamp01(dt * _positionLerpSpeed);
        }
        if (_lerpRotation) r = Nlerp(t.Rotation, r, Maths.Clamp01(dt * _rotationLerpSpeed));

        t.SetPositionAndRotation(p, r);

        // Multiplies by the parent's local scale only; scales further up its hierarchy do not
        // count.
        if (_syncScale) t.LocalScale = _originalScale * parent.LocalScale;
    }

    private static Vector3 Wrap(Vector3 e) => new(Maths.NormalizeAngle(e.X), Maths.NormalizeAngle(e.Y), Maths.NormalizeAngle(e.Z));

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        // A quaternion and its negative are the same rotation; flipping the sign makes the blend
        // take the shorter way round.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }
}
