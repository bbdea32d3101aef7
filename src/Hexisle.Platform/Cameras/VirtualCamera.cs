using System.Numerics;

namespace Hexisle.Platform.Cameras;

/// <summary>Where a camera is, where it looks and how wide it sees (vertical field of view, degrees).</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public static CameraPose Lerp(CameraPose a, CameraPose b, float t)
        => new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t), Maths.LerpUnclamped(a.FieldOfView, b.FieldOfView, t));
}

/// <summary>The shake stage of a virtual camera: smooth noise scaled by the two gains (0 amplitude = still).</summary>
public sealed class CameraNoise
{
    public float AmplitudeGain { get; set; }
    public float FrequencyGain { get; set; } = 1f;

    /// <summary>Turn in degrees and movement in units at amplitude gain 1.</summary>
    public float AngleAmplitude { get; set; } = 1f;
    public float PositionAmplitude { get; set; } = 0.05f;

    /// <summary>Cycles per second at frequency gain 1.</summary>
    public float Frequency { get; set; } = 4f;
}

/// <summary>
/// A candidate view. It keeps its object at the follow target plus <see cref="FollowOffset"/> (world space)
/// and turns it toward the look-at target plus <see cref="TrackedObjectOffset"/>. The camera brain shows the
/// enabled virtual camera of highest priority (the most recently enabled among equals) and blends between them.
/// </summary>
public sealed class VirtualCamera : Component
{
    private static long s_enableCounter;
    internal long EnableStamp;
    private bool _hasSmoothed;
    private Vector3 _smoothedPosition;
    private readonly float _noiseSeed;

    public VirtualCamera()
    {
        _noiseSeed = (System.Threading.Interlocked.Increment(ref s_enableCounter) % 97) * 1.37f;
    }

    public int Priority { get; set; } = 10;
    public Transform? Follow { get; set; }
    public Vector3 FollowOffset { get; set; } = new(0f, 10f, -10f);
    public Transform? LookAt { get; set; }
    public Vector3 TrackedObjectOffset { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 40f;

    /// <summary>Seconds to close most of the gap to the follow point; 0 follows rigidly.</summary>
    public float FollowDamping { get; set; }

    public CameraNoise Noise { get; } = new();

    /// <summary>The pose this camera offers this frame, noise included (updated after late updates).</summary>
    public CameraPose State { get; private set; }

    protected internal override void OnEnable()
    {
        EnableStamp = System.Threading.Interlocked.Increment(ref s_enableCounter);
        _hasSmoothed = false;
        SceneObject.World.GetSystem<CameraSystem>().Add(this);
        UpdateState(0f, SceneObject.World.Clock.TimeD);
    }

    protected internal override void OnDisable() => SceneObject.World.GetSystem<CameraSystem>().Remove(this);

    /// <summary>Puts the camera on its follow point at once, skipping damping (after a teleport, say).</summary>
    public void SnapToTarget()
    {
        _hasSmoothed = false;
        UpdateState(0f, SceneObject.World.Clock.TimeD);
    }

    internal void UpdateState(float dt, double time)
    {
        var t = Transform;
        bool follows = Follow != null && !Follow.SceneObject.IsDestroyed;
        if (follows)
        {
            // The followed point is what lags, and the camera keeps its offset from it: the view slides after a
            // walker without its distance or height changing (damping the camera alone, while looking at the
            // walker itself, swung the view in and out with every step).
            Vector3 goal = Follow!.Position;
            if (FollowDamping > 0f && _hasSmoothed && dt > 0f)
                _smoothedPosition = Vector3.Lerp(_smoothedPosition, goal, 1f - MathF.Exp(-dt * 3f / FollowDamping));
            else
                _smoothedPosition = goal;
            _hasSmoothed = true;
            t.Position = _smoothedPosition + FollowOffset;
        }
        if (LookAt != null && !LookAt.SceneObject.IsDestroyed)
        {
            Vector3 target = follows && ReferenceEquals(LookAt, Follow) ? _smoothedPosition : LookAt.Position;
            Vector3 d = target + TrackedObjectOffset - t.Position;
            if (d.LengthSquared() > 1e-10f) t.Rotation = Rotations.LookRotation(d);
        }
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        var n = Noise;
        if (n.AmplitudeGain != 0f)
        {
            float ph = (float)(time * n.Frequency * n.FrequencyGain) + _noiseSeed;
            float amp = n.AmplitudeGain;
            float pitch = Smooth(ph, 0f) * n.AngleAmplitude * amp;
            float yaw = Smooth(ph, 11.3f) * n.AngleAmplitude * amp;
            float roll = Smooth(ph, 23.9f) * n.AngleAmplitude * 0.5f * amp;
            rot = Quaternion.Normalize(rot * Rotations.FromEuler(pitch, yaw, roll));
            pos += Vector3.Transform(new Vector3(Smooth(ph, 37.1f), Smooth(ph, 51.7f), 0f) * n.PositionAmplitude * amp, rot);
        }
        State = new CameraPose(pos, rot, FieldOfView);
    }

    // Smooth, repeatable noise in [-1, 1]: sines at unrelated rates never line up into a visible cycle.
    private static float Smooth(float x, float seed)
        => (MathF.Sin(x * 1.0f + seed) * 0.5f + MathF.Sin(x * 2.17f + seed * 1.7f) * 0.3f + MathF.Sin(x * 4.73f + seed * 2.3f) * 0.2f);
}
