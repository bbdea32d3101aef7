/*
 * Mirrors a collector's state in a text label, a material's fill value and a scaled marker.
 * OnCreate finds the collector and takes the fill material; OnStart subscribes to four collector
 * events and draws the first state without animation. After that, amount changes refresh label and
 * fill, while the start, end and completion of collecting tween the marker's scale. A missing
 * label, fill renderer or marker disables just its own part, but without a collector an error is
 * logged and nothing is subscribed.
 */
using System.Globalization;
using Hexisle.Platform.Rendering;
using Hexisle.Platform.Tweening;

/// <summary>
/// Shows a valued collector's progress in the world: what is still missing (counted as items land), a ring
/// that fills, and a marker that swells while paying and vanishes once complete.
/// </summary>
public class ResourceCollectorUI : Component
{
    public const string FILL_PROPERTY = "_Fill";

    internal MeshRenderer? _fillRenderer;
    internal WorldLabel? _remainingAmountText;
    internal Transform? _collectingScaledObject;
    /// <summary>
    /// Zero or less makes the ring jump straight to its new fill.
    /// </summary>
    internal float _fillDuration;
    internal float _scale = 1.1f;
    internal float _scaleUpDuration = 0.5f;
    /// <summary>
    /// An easing curve despite its name; the length of the swell is _scaleUpDuration.
    /// </summary>
    internal Ease _scaleUpTime = Ease.Linear;
    internal float _scaleDownDuration = 0.5f;
    internal Ease _scaleDownEase = Ease.Linear;
    internal float _disappearDuration = 0.5f;
    internal Ease _disappearEase = Ease.Linear;
    internal IValueCollector? _collector;

    private readonly int _materialFillPropertyHash = Material.PropertyId(FILL_PROPERTY);
    private readonly Action<int> _onAmountChanged;
    private readonly Action _swell;
    private readonly Action _shrinkBack;
    private readonly Action _vanish;
    private readonly Action<float> _setFill;
    private Material? _fillMaterial;
    private Tween _fillTween;
    private bool _subscribed;

    public ResourceCollectorUI()
    {
        _onAmountChanged = UpdateResourceAmountText;
        _swell = Swell;
        _shrinkBack = ShrinkBack;
        _vanish = Vanish;
        _setFill = SetFill;
    }

    public IValueCollector? Collector => _collector;

    protected override void OnCreate()
    {
        _collector ??= GetComponent<IValueCollector>();
        // Its own copy: spots sharing a ring material fill one by one.
        if (_fillRenderer != null) _fillMaterial = _fillRenderer.Material;
    }

    protected override void OnStart()
    {
        if (_collector == null)
        {
            TalvoLogger.Error($"ResourceCollectorUI on '{Name}' finds no collector on its object.", SceneObject);
            return;
        }
        _collector.OnCollectAmountChanged += _onAmountChanged;
        _collector.OnCollectStarted += _swell;
        _collector.OnCollectEnded += _shrinkBack;
        _collector.OnCollectCompleted += _vanish;
        _subscribed = true;
        UpdateResourceAmountText();
        // Not animated, so progress already present at start shows at once instead of filling up
        // from the material's initial value.
        UpdateFillAmount(false);
    }

    protected override void OnDestroy()
    {
        if (!_subscribed || _collector == null) return;
        _collector.OnCollectAmountChanged -= _onAmountChanged;
        _collector.OnCollectStarted -= _swell;
        _collector.OnCollectEnded -= _shrinkBack;
        _collector.OnCollectCompleted -= _vanish;
        _subscribed = false;
    }

    public void UpdateResourceAmountText()
    {
        if (_collector == null || _remainingAmountText == null) return;
        // With 10 needed and a current value of 4 the label shows 6.
        _remainingAmountText.Text = (_collector.NeededValue - _collector.CurrentValue).ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateFillAmount(bool animate)
    {
        if (_collector == null || _fillMaterial == null) return;
        int needed = _collector.NeededValue;
        // 4 of 10 gives 0.4; without the float cast, integer division would give 0 until the spot
        // is full. A need of zero or less counts as full, which also avoids dividing by zero.
        float fill = needed <= 0 ? 1f : _collector.CurrentValue / (float)needed;
        // The previous fill tween must stop first, or both would write the same property. The new
        // one starts from the material's present value, so a ring interrupted at 0.3 carries on
        // from there.
        _fillTween.Kill();
        if (animate && _fillDuration > 0f)
            _fillTween = Tweens.Value(_fillMaterial.GetFloat(_materialFillPropertyHash), fill, _fillDuration, _setFill).SetTarget(this);
        else SetFill(fill);
    }

    /// <summary>Both, the fill animated; the amount passed is not used.</summary>
    public void UpdateResourceAmountText(int amount)
    {
        UpdateResourceAmountText();
        UpdateFillAmount(true);
    }

    /// <summary>
    /// While a fill tween runs this is the value on its way, not the target; without a material it
    /// is 0.
    /// </summary>
    public float Fill => _fillMaterial?.GetFloat(_materialFillPropertyHash) ?? 0f;

    private void SetFill(float value) => _fillMaterial?.SetFloat(_materialFillPropertyHash, value);

    private void Swell() => ScaleMarker(_scale, _scaleUpDuration, _scaleUpTime);

    private void ShrinkBack()
    {
        // Once the collector is complete the marker belongs to Vanish: scaling back to 1 here
        // would kill that tween and leave the marker visible.
        if (_collector is { IsCollected: false }) ScaleMarker(1f, _scaleDownDuration, _scaleDownEase);
    }

    private void Vanish() => ScaleMarker(0f, _disappearDuration, _disappearEase);

    private void ScaleMarker(float scale, float duration, Ease ease)
    {
        if (_collectingScaledObject == null || _collectingScaledObject.SceneObject.IsDestroyed) return;
        // Ends a scale tween still running, so that a swell cut short does not pull against the
        // shrink. The new tween replaces it, with a negative duration treated as zero.
        _collectingScaledObject.KillTweens();
        _collectingScaledObject.ScaleTo(scale, MathF.Max(0f, duration)).SetEase(ease);
    }
}
