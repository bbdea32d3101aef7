using Hexisle.Platform.Tweening;

/// <summary>
/// Makes a delivery point show that its site is drawing: each time the site takes an item while the player
/// stands in this point, the ring swells and settles.
/// </summary>
public class DeliveryPointPulse : Component
{
    internal MultiResourceCollectorTriggerDetector? _detector;
    internal Transform? _ring;
    internal Vector3 _punch = new(0.25f, 0.1f, 0.25f);
    internal float _duration = 0.3f;

    private MultiResourceCollector? _site;
    private bool _inside;
    private Tween _tween;
    private Action? _onProgress, _onEnter, _onExit;

    public int Pulses { get; private set; }

    protected override void OnStart()
    {
        _detector ??= GetComponent<MultiResourceCollectorTriggerDetector>();
        if (_detector == null || _ring == null) return;
        _site = _detector.Collector;
        _onEnter = () => _inside = true;
        _onExit = () => _inside = false;
        _onProgress = Pulse;
        _detector.OnEnter += _onEnter;
        _detector.OnExit += _onExit;
        _site?.OnCollectProgress.AddListener(_onProgress);
    }

    protected override void OnDestroy()
    {
        _tween.Kill();
        if (_detector is { IsDestroyed: false })
        {
            _detector.OnEnter -= _onEnter;
            _detector.OnExit -= _onExit;
        }
        if (_onProgress != null && _site is { IsDestroyed: false }) _site.OnCollectProgress.RemoveListener(_onProgress);
    }

    private void Pulse()
    {
        if (!_inside || _ring == null || _ring.SceneObject.IsDestroyed) return;
        Pulses++;
        if (_tween.IsActive) return;
        _tween = _ring.PunchScale(_punch, _duration, 1, 0.5f);
    }
}
