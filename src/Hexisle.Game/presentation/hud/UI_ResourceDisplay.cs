/*
 * Keeps a counter in step with a resource through its AmountChanged event. OnStart subscribes,
 * paints the first amount without a punch and builds one paused tween; each later change rewrites
 * the text, sets visibility and restarts that tween. OnDestroy unsubscribes and kills the tween,
 * which does not end by itself.
 */
using Hexisle.Platform.Tweening;
using Hexisle.Platform.UI;

/// <summary>A HUD counter of one resource: icon and shortened amount, hidden at zero, punched on every change.</summary>
public class UI_ResourceDisplay : Component
{
    internal Resource? _resource;
    internal Image? _iconImage;
    internal Image? _iconBGR;
    internal Text? _amountText;
    internal string _numberFormat = "#.##";
    internal float _force = 0.2f;
    internal float _duration = 0.1f;
    private Tween _scaleTween;
    /// <summary>
    /// Remembers which resource was subscribed to, so OnDestroy unsubscribes from that one even if
    /// _resource has been set to another since.
    /// </summary>
    private Resource? _subscribed;

    protected override void OnStart()
    {
        if (_resource == null)
        {
            TalvoLogger.Error("UI_ResourceDisplay: _resource is not set; the display stays as authored.", SceneObject);
            return;
        }
        _subscribed = _resource;
        _resource.AmountChanged += DisplayResourceAmount;
        // Resource icons are plain assets in level data; only sprites can be shown.
        if (_iconImage != null) _iconImage.Sprite = _resource.Icon as Sprite;
        if (_iconBGR != null) _iconBGR.Sprite = _resource.BGRIcon as Sprite;
        SetText(_resource.Amount);
        SceneObject.SetActive(_resource.Amount > 0);
        // PlayerOptions.MotionScale is read once here, so a later change of that option does not
        // alter this punch. With reduced motion the default force becomes 0.2 × 0.35 = 0.07.
        _scaleTween = Transform.PunchScale(new Vector3(_force * PlayerOptions.MotionScale), _duration, vibrato: 10, elasticity: 1f)
            .SetAutoKill(false)
            .Pause();
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.AmountChanged -= DisplayResourceAmount;
        _subscribed = null;
        _scaleTween.Kill();
    }

    public void DisplayResourceAmount(int amount)
    {
        SetText(amount);
        // Hiding does not unsubscribe, so a later amount above zero brings the counter back.
        SceneObject.SetActive(amount > 0);
        _scaleTween.Restart();
    }

    private void SetText(int amount)
    {
        if (_amountText != null) _amountText.Content = NumberFormatter.Format(amount, _numberFormat);
    }
}
