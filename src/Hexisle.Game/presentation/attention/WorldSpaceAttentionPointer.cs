/*
 * Splits the marker's motion over two transforms: this component's own transform takes the
 * target's position, while the model bobs in local space on an endless tween. SetTarget starts
 * both, OnLateUpdate goes on following if asked to, and ClearTarget and OnDestroy stop the tween.
 */
using Hexisle.Platform.Tweening;

/// <summary>The arrow over a target: the pointer stands at the target and its model bobs up and down above it.</summary>
public class WorldSpaceAttentionPointer : WorldSpaceAttentionPointerBase
{
    internal Transform? _animatedPointerTransform;
    internal Vector3 _animationOffset = new(0f, 1f, 0f);
    internal float _animationDuration = 0.5f;
    internal Ease _animationEase = Ease.InOutSine;

    private Transform? _targetTransform;
    private bool _followTarget;
    private Tween _bob;

    public Transform? Target => _targetTransform;

    protected override void OnCreate()
    {
        // The model is hidden only while there is no target, so a SetTarget that came before
        // creation is not undone.
        if (_animatedPointerTransform == null)
            TalvoLogger.Error("WorldSpaceAttentionPointer: _animatedPointerTransform is not set; the arrow cannot show.", SceneObject);
        else if (_targetTransform == null) ShowModel(false);
    }

    public override void SetTarget(Transform? targetTransform, Vector3 offset, bool follow)
    {
        _followTarget = follow;
        _targetTransform = targetTransform;
        ShowModel(targetTransform != null);
        // The old bob loops without end, so it must die before another starts, or two tweens would
        // drive the same model.
        _bob.Kill();
        if (targetTransform == null || _animatedPointerTransform == null) return;
        Transform.Position = targetTransform.Position;
        _animatedPointerTransform.LocalPosition = offset;
        // The swing runs between offset and _animationOffset: from (0, 2, 0) to (0, 1, 0) the
        // model moves between heights 2 and 1.
        _bob = _animatedPointerTransform.MoveLocalTo(_animationOffset, _animationDuration)
            .SetEase(_animationEase)
            .SetLoops(-1, LoopMode.Yoyo);
    }

    public override void ClearTarget()
    {
        _targetTransform = null;
        ShowModel(false);
        _bob.Kill();
    }

    // After the frame's movement, so the arrow does not trail a walking target by a frame.
    protected override void OnLateUpdate()
    {
        if (!_followTarget || _targetTransform == null) return;
        if (_targetTransform.SceneObject.IsDestroyed) { ClearTarget(); return; }
        Transform.Position = _targetTransform.Position;
    }

    protected override void OnDestroy() => _bob.Kill();

    private void ShowModel(bool show)
    {
        if (_animatedPointerTransform != null && !_animatedPointerTransform.SceneObject.IsDestroyed)
            _animatedPointerTransform.SceneObject.SetActive(show);
    }
}
