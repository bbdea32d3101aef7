using System.Collections;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Tweening;

/// <summary>A door that swings open away from whoever comes and closes a while after the last one left.</summary>
public class DoorController : Component
{
    internal TriggerCounter? _triggerCounter;
    internal Transform? _doorTransform;
    internal float _openAngle = 90f;
    internal float _openDuration = 0.5f;
    internal bool _invertDirection;
    internal Ease _openEase = Ease.Linear;
    internal float _openEaseOvershoot = 1f;
    internal float _closeDuration = 0.5f;
    internal Ease _closeEase = Ease.Linear;
    internal float _closeEaseOvershoot = 1f;
    internal float _closeDelay = 2f;
    private Routine? _closeCountdown;
    private WaitSeconds? _waitForCloseDelay;
    private bool _isOpen;
    private readonly Action<SceneObject> _firstEnter;
    private readonly Action<SceneObject> _lastExit;

    public DoorController()
    {
        _firstEnter = HandleFirstEnter;
        _lastExit = HandleLastExit;
    }

    public bool IsOpen => _isOpen;

    protected override void OnStart()
    {
        if (_closeDelay > 0f) _waitForCloseDelay ??= new WaitSeconds(_closeDelay);
    }

    protected override void OnEnable()
    {
        if (_triggerCounter == null) return;
        _triggerCounter.OnFirstEnter.AddListener(_firstEnter);
        _triggerCounter.OnLastExit.AddListener(_lastExit);
    }

    protected override void OnDisable()
    {
        if (_triggerCounter == null) return;
        _triggerCounter.OnFirstEnter.RemoveListener(_firstEnter);
        _triggerCounter.OnLastExit.RemoveListener(_lastExit);
    }

    private void HandleFirstEnter(SceneObject obj)
    {
        StopCountdown();
        if (_isOpen) return;
        var t = Transform;
        Open(Vector3.Dot(t.Position - obj.Transform.Position, t.Forward) >= 0f ? 1f : -1f);
    }

    private void HandleLastExit(SceneObject obj)
    {
        StopCountdown();
        if (!IsActiveAndEnabled) return;
        if (_closeDelay > 0f) _waitForCloseDelay ??= new WaitSeconds(_closeDelay);
        _closeCountdown = StartRoutine(CloseCountdown());
    }

    private IEnumerator CloseCountdown()
    {
        if (_waitForCloseDelay != null) yield return _waitForCloseDelay;
        _closeCountdown = null;
        Close();
    }

    private void StopCountdown()
    {
        StopRoutine(_closeCountdown);
        _closeCountdown = null;
    }

    /// <summary>
    /// Swings the leaf to the open angle on the side of <paramref name="sign"/>. The angle is absolute (from the
    /// closed pose), so a door caught while closing never swings past it.
    /// </summary>
    [Bindable]
    public void Open(float sign)
    {
        _isOpen = true;
        var leaf = _doorTransform;
        if (leaf == null || leaf.SceneObject.IsDestroyed) return;
        leaf.KillTweens(false);
        float angle = _invertDirection ? -_openAngle : _openAngle;
        // Euler interpolation turns through the closed pose, never the long way round behind the wall.
        leaf.RotateLocalTo(new Vector3(0f, (sign < 0f ? -angle : angle), 0f), _openDuration, RotationMode.FullTurn)
            .SetEase(_openEase, _openEaseOvershoot);
    }

    [Bindable]
    public void Close()
    {
        _isOpen = false;
        var leaf = _doorTransform;
        if (leaf == null || leaf.SceneObject.IsDestroyed) return;
        leaf.KillTweens(false);
        leaf.RotateLocalTo(Vector3.Zero, _closeDuration, RotationMode.Shortest).SetEase(_closeEase, _closeEaseOvershoot);
    }
}
