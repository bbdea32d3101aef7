using System.Collections;
using Hexisle.Platform.Authoring;

/// <summary>Plays a shared animation on a transform after a delay; registered while enabled.</summary>
public class DelayedSharedAnimator : Component, ITransformHolder
{
    internal SharedAnimationBase? _animation;
    internal Transform? _animatedTransform;
    internal float _delay;
    private WaitSeconds? _wait;

    Transform ITransformHolder.Transform => _animatedTransform ?? Transform;

    protected override void OnEnable() => _animation?.RegisterAnimatedObject(this);

    protected override void OnStart() => _wait = new WaitSeconds(_delay);

    protected override void OnDisable() => _animation?.UnregisterAnimatedObject(this);

    [Bindable]
    public void Animate()
    {
        if (_animation == null)
        {
            TalvoLogger.Warning($"DelayedSharedAnimator on '{Name}' has no animation.", SceneObject);
            return;
        }
        if (!IsActiveAndEnabled) return;
        StartRoutine(AnimateAfterDelay());
    }

    private IEnumerator AnimateAfterDelay()
    {
        // Before start there is no wait yet: one frame stands in for it.
        if (_wait == null) yield return null;
        else yield return _wait;
        _animation?.Animate(this);
    }
}
