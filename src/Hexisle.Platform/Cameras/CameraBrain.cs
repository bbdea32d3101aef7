using System.Numerics;

namespace Hexisle.Platform.Cameras;

/// <summary>A ray in world space; the direction has unit length.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// The main camera. After late updates it shows the enabled virtual camera of highest priority and, when
/// that changes, blends from the pose it had to the new camera over <see cref="BlendTime"/> with
/// <see cref="BlendEasing"/>. The live pose is written to this object's transform, so gameplay code reads the
/// camera's yaw from it. With no virtual camera the transform is left as it is and drawn from.
/// </summary>
public sealed class CameraBrain : Component
{
    private VirtualCamera? _active;
    private CameraPose _blendFrom;
    private float _blendElapsed;
    private float _blendDuration;
    private bool _hasLive;

    public float BlendTime { get; set; } = 1f;

    /// <summary>Maps blend progress 0..1 to weight 0..1; the default eases in and out.</summary>
    public Func<float, float> BlendEasing { get; set; } = SmoothStep;

    /// <summary>Blends follow real time, so a paused game (time scale 0) still finishes them.</summary>
    public bool IgnoreTimeScale { get; set; } = true;

    public float FieldOfView { get; set; } = 40f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;

    public VirtualCamera? ActiveCamera => _active;
    public bool IsBlending => _blendDuration > 0f && _blendElapsed < _blendDuration;

    public CameraPose LivePose => new(Transform.Position, Transform.Rotation, FieldOfView);
    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>The brain of the current world: the first one enabled, or none.</summary>
    public static CameraBrain? Main => World.CurrentOrNull?.FindSystem<CameraSystem>()?.Brain;

    public static float SmoothStep(float t) { t = Maths.Clamp01(t); return t * t * (3f - 2f * t); }

    protected internal override void OnEnable() => SceneObject.World.GetSystem<CameraSystem>().SetBrain(this);
    protected internal override void OnDisable() => SceneObject.World.GetSystem<CameraSystem>().ClearBrain(this);

    internal void UpdateLive(VirtualCamera? best, float dt)
    {
        if (best != _active)
        {
            bool cut = !_hasLive || best == null || BlendTime <= 0f;
            _blendFrom = LivePose;
            _blendElapsed = 0f;
            _blendDuration = cut ? 0f : BlendTime;
            _active = best;
        }
        if (_active == null) return;
        CameraPose target = _active.State;
        CameraPose live = target;
        if (_blendDuration > 0f)
        {
            _blendElapsed += dt;
            float w = _blendElapsed >= _blendDuration ? 1f : BlendEasing(_blendElapsed / _blendDuration);
            live = CameraPose.Lerp(_blendFrom, target, w);
            if (_blendElapsed >= _blendDuration) _blendDuration = 0f;
        }
        Transform.SetPositionAndRotation(live.Position, live.Rotation);
        FieldOfView = live.FieldOfView;
        _hasLive = true;
    }

    /// <summary>
    /// Screen position of a world point for a viewport in pixels (x right, y down, origin top left); z is
    /// the distance in front of the camera, negative behind it.
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 viewport) => Project(LivePose, world, viewport);

    /// <summary>The ray from the camera through a screen point (pixels, y down).</summary>
    public Ray ScreenPointToRay(Vector2 screen, Vector2 viewport) => Unproject(LivePose, screen, viewport);

    public static Vector3 Project(CameraPose pose, Vector3 world, Vector2 viewport)
    {
        Vector3 d = world - pose.Position;
        Quaternion r = pose.Rotation;
        float x = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, r));
        float y = Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, r));
        float z = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, r));
        float tanHalf = MathF.Tan(pose.FieldOfView * 0.5f * Maths.Deg2Rad);
        float aspect = viewport.Y > 0f ? viewport.X / viewport.Y : 1f;
        float depth = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = x / (depth * tanHalf * aspect);
        float ny = y / (depth * tanHalf);
        return new Vector3((nx + 1f) * 0.5f * viewport.X, (1f - ny) * 0.5f * viewport.Y, z);
    }

    public static Ray Unproject(CameraPose pose, Vector2 screen, Vector2 viewport)
    {
        float aspect = viewport.Y > 0f ? viewport.X / viewport.Y : 1f;
        float tanHalf = MathF.Tan(pose.FieldOfView * 0.5f * Maths.Deg2Rad);
        float nx = viewport.X > 0f ? screen.X / viewport.X * 2f - 1f : 0f;
        float ny = viewport.Y > 0f ? 1f - screen.Y / viewport.Y * 2f : 0f;
        var local = new Vector3(nx * tanHalf * aspect, ny * tanHalf, 1f);
        return new Ray(pose.Position, Vector3.Normalize(Vector3.Transform(local, pose.Rotation)));
    }
}

/// <summary>Moves virtual cameras to their targets and then the brain to the winning camera, after late updates.</summary>
public sealed class CameraSystem : WorldSystem
{
    private readonly List<VirtualCamera> _cameras = new();
    private readonly List<CameraBrain> _brains = new();

    public override int Priority => 100; // after other late-frame systems have moved things

    public CameraBrain? Brain => _brains.Count > 0 ? _brains[0] : null;
    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    internal void Add(VirtualCamera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(VirtualCamera c) => _cameras.Remove(c);
    internal void SetBrain(CameraBrain b) { if (!_brains.Contains(b)) _brains.Add(b); }
    internal void ClearBrain(CameraBrain b) => _brains.Remove(b);

    /// <summary>The enabled virtual camera of highest priority; among equals the one enabled last.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        foreach (var c in _cameras)
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.EnableStamp > best.EnableStamp))
                best = c;
        return best;
    }

    protected internal override void AfterLateUpdate()
    {
        var clock = World.Clock;
        foreach (var c in _cameras) c.UpdateState(clock.DeltaTime, clock.TimeD);
        var brain = Brain;
        brain?.UpdateLive(Best(), brain.IgnoreTimeScale ? clock.UnscaledDeltaTime : clock.DeltaTime);
    }
}
