using Hexisle.Platform.Tweening;
using Hexisle.Platform.UI;

/// <summary>
/// The fill of one bar: a new animation replaces the one still running (two tweens never fight over the
/// fill), and every animation ends exactly at its value.
/// </summary>
public sealed class ImageFillAnimation
{
    private readonly Image _image;
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private readonly Action _land;
    private Tween _tween;
    private float _target;

    public ImageFillAnimation(Image image)
    {
        _image = image;
        _get = () => _image.FillAmount;
        _set = v => _image.FillAmount = v;
        _land = () => _image.FillAmount = _target;
    }

    public bool IsAnimating => _tween.IsPlaying;

    /// <summary>The value the fill is at or on its way to.</summary>
    public float Target => _target;

    public void Set(float fill)
    {
        _tween.Kill();
        _target = Clamp(fill);
        _image.FillAmount = _target;
    }

    public void AnimateTo(float fill, float duration, Ease? ease = null)
    {
        _tween.Kill();
        _target = Clamp(fill);
        if (duration <= 0f || _image.IsDestroyed)
        {
            _image.FillAmount = _target;
            return;
        }
        _tween = Tweens.To(_get, _set, _target, duration).SetTarget(_image).OnComplete(_land);
        if (ease is { } e) _tween.SetEase(e);
    }

    public void Kill() => _tween.Kill();

    // The image keeps fills within 0..1, so that is where the bar ends.
    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
