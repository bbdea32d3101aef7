/*
 * Serves queued attention requests one at a time. Each frame OnUpdate runs down the current
 * target's time, then TryPayAttention takes the next request, switches to the other camera of the
 * pair and aims it. With both cameras set, the begin event fires when neither was live and the end
 * event when the queue has run dry, so a chained run gives listeners one of each. The static
 * methods act on the current instance and do nothing without one.
 */
using Hexisle.Platform.Cameras;

/// <summary>
/// Flies the view to queued targets one after another through two virtual cameras ranked above the gameplay
/// camera; the camera brain blends to whichever is live and back once both are off. Consecutive targets
/// chain without an end and a begin in between.
/// </summary>
public class AttentionCamera : Singleton<AttentionCamera>
{
    internal VirtualCamera? _camera1;
    internal VirtualCamera? _camera2;

    private float _attentionTimer;
    private bool _hasAttention;
    private DualCamera? _dualCamera;
    private AttentionTargetWithCallback _currentTargetWithCallback;
    private readonly Queue<AttentionTargetWithCallback> _targetsQueue = new();

    public BoundEvent OnAttentionBegin = new();
    public BoundEvent OnAttentionEnd = new();

    /// <summary>The camera is on a target whose time has not run out.</summary>
    public static bool HasAttention => CurrentInstance is { } c && c._hasAttention;

    public static AttentionCamera? Instance => CurrentInstance;

    /// <summary>Requests waiting behind the one shown.</summary>
    public int QueuedCount => _targetsQueue.Count;

    public readonly struct AttentionTargetWithCallback
    {
        public AttentionTargetWithCallback(AttentionCameraSettings? targetSettings, Action? onCameraFocus)
        {
            TargetSettings = targetSettings;
            OnCameraFocus = onCameraFocus;
        }

        public AttentionCameraSettings? TargetSettings { get; }
        public Action? OnCameraFocus { get; }
    }

    /// <summary>The two attention cameras; one is current, the other the one shown before it.</summary>
    public sealed class DualCamera
    {
        private readonly VirtualCamera?[] _cameras;
        private int _currentCameraIndex;

        public DualCamera(VirtualCamera? camera1, VirtualCamera? camera2) { _cameras = [camera1, camera2]; }

        public VirtualCamera? Current => _cameras[_currentCameraIndex];
        /// <summary>
        /// The slot that is not current: index 0 gives 1, and index 1 gives (1 + 1) % 2 = 0.
        /// </summary>
        public VirtualCamera? Previous => _cameras[(_currentCameraIndex + 1) % 2];

        public void Switch() => _currentCameraIndex = (_currentCameraIndex + 1) % 2;

        /// <summary>
        /// Expects Switch to have run first; without it the camera already shown simply stays on.
        /// </summary>
        public void EnableCurrent()
        {
            SetActive(Previous, false);
            SetActive(Current, true);
        }

        public void DisableBoth()
        {
            SetActive(_cameras[0], false);
            SetActive(_cameras[1], false);
        }

        public bool IsActive() => Current is { IsDestroyed: false } c && c.SceneObject.ActiveSelf;

        private static void SetActive(VirtualCamera? c, bool active)
        {
            if (c != null && !c.IsDestroyed) c.SceneObject.SetActive(active);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        if (_camera1 == null || _camera2 == null)
            TalvoLogger.Error("AttentionCamera: _camera1 and _camera2 must both be set; targets hold attention but the view does not move.", SceneObject);
        _dualCamera = new DualCamera(_camera1, _camera2);
        // Authored active by mistake, they would outrank the gameplay camera for good.
        _dualCamera.DisableBoth();
    }

    /// <summary>
    /// Only stores the request. The first OnUpdate that finds no attention running takes it up and
    /// calls onCameraFocus then; a request with null settings is dropped there without its
    /// callback.
    /// </summary>
    public static void EnqueueAttentionTarget(AttentionCameraSettings? target, Action? onCameraFocus)
        => CurrentInstance?._targetsQueue.Enqueue(new AttentionTargetWithCallback(target, onCameraFocus));

    public static void AddAttentionBeginListener(Action listener) => CurrentInstance?.OnAttentionBegin.AddListener(listener);
    public static void RemoveAttentionBeginListener(Action listener) => CurrentInstance?.OnAttentionBegin.RemoveListener(listener);
    public static void AddAttentionEndListener(Action listener) => CurrentInstance?.OnAttentionEnd.AddListener(listener);
    public static void RemoveAttentionEndListener(Action listener) => CurrentInstance?.OnAttentionEnd.RemoveListener(listener);

    protected override void OnUpdate()
    {
        if (IsDuplicate) return;
        if (_hasAttention)
        {
            _attentionTimer -= Time.DeltaTime;
            // Expiry is followed by TryPayAttention in the same frame, so a waiting target takes
            // over without a frame in between.
            if (_attentionTimer <= 0f) _hasAttention = false;
        }
        TryPayAttention();
    }

    private void TryPayAttention()
    {
        if (_hasAttention || _dualCamera == null) return;
        while (_targetsQueue.Count > 0 && _targetsQueue.Peek().TargetSettings == null) _targetsQueue.Dequeue();
        // Done before the switch, while Current still means the camera just shown.
        ClearTargets(_dualCamera.Current);
        if (_targetsQueue.Count > 0)
        {
            _currentTargetWithCallback = _targetsQueue.Dequeue();
            // Must be asked before Switch: afterwards Current is the other camera, which is off,
            // and a chained target would fire the begin event again.
            if (!_dualCamera.IsActive()) OnAttentionBegin.Invoke();
            _dualCamera.Switch();
            _dualCamera.EnableCurrent();
            _hasAttention = true;
            CopySettings(_currentTargetWithCallback.TargetSettings!, _dualCamera.Current);
            // Runs last, with the flag and timer already set, so a callback that reads
            // HasAttention gets true and one that enqueues more only lengthens the queue.
            _currentTargetWithCallback.OnCameraFocus?.Invoke();
        }
        else if (_dualCamera.IsActive())
        {
            _dualCamera.DisableBoth();
            OnAttentionEnd.Invoke();
        }
    }

    private void CopySettings(AttentionCameraSettings settings, VirtualCamera? camera)
    {
        // Set ahead of the target check, so a missing or destroyed target still holds attention
        // for its time, with the camera left unaimed.
        _attentionTimer = settings.AttentionTime;
        var target = settings.TargetTransform;
        if (target == null || target.SceneObject.IsDestroyed || camera == null || camera.IsDestroyed) return;
        camera.LookAt = target;
        camera.Follow = target;
        // With the default offset (0, 10, -10), a target at (3, 0, 4) puts the camera at (3, 10,
        // -6).
        camera.Transform.Position = target.Position + settings.FollowOffset;
        camera.FollowOffset = settings.FollowOffset;
        camera.TrackedObjectOffset = settings.TrackedObjectOffset;
        camera.SnapToTarget();
    }

    private static void ClearTargets(VirtualCamera? camera)
    {
        if (camera == null || camera.IsDestroyed) return;
        camera.LookAt = null;
        camera.Follow = null;
    }
}
