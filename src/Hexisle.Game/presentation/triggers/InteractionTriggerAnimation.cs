/*
 * Tweens a transform between two sizes as objects enter and leave a SimpleTrigger. It listens only
 * while enabled, and both handlers share ScaleTo. Nothing is counted, so with two objects inside,
 * the first to leave already scales it down.
 */
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Tweening;

/// <summary>Scales something up while an object is in a trigger and down when one leaves.</summary>
public class InteractionTriggerAnimation : Component
{
    internal SimpleTrigger? _simpleTrigger;
    internal Transform? _scaleTransform;
    internal float _upScaleDuration = 0.25f;
    internal float _downScaleDuration = 0.25f;
    internal Ease _upScaleEase = Ease.InOutSine;
    internal Ease _downScaleEase = Ease.InOutSine;
    internal float _upScale = 4f;
    internal float _downScale = 3f;

    protected override void OnEnable()
    {
        if (_simpleTrigger == null) return;
        _simpleTrigger.OnEnter += OnEnter;
        _simpleTrigger.OnExit += OnExit;
    }

    protected override void OnDisable()
    {
        if (_simpleTrigger == null) return;
        _simpleTrigger.OnEnter -= OnEnter;
        _simpleTrigger.OnExit -= OnExit;
    }

    /// <summary>
    /// Bindable as well as subscribed in code, so the scaling can also be started without
    /// _simpleTrigger.
    /// </summary>
    [Bindable]
    public void OnEnter(SceneObject _) => ScaleTo(_upScale, _upScaleDuration, _upScaleEase);

    [Bindable]
    public void OnExit(SceneObject _) => ScaleTo(_downScale, _downScaleDuration, _downScaleEase);

    private void ScaleTo(float scale, float duration, Ease ease)
    {
        // The scaled transform may belong to another object that was destroyed first, and then no
        // tween is started.
        if (_scaleTransform == null || _scaleTransform.SceneObject.IsDestroyed) return;
        _scaleTransform.ScaleTo(scale, duration).SetEase(ease);
    }
}
