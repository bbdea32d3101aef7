/// <summary>Hides the player's input object while the attention camera is away, so nobody walks blind.</summary>
public class AttentionCameraInputBlocker : Component
{
    internal SceneObject? _inputObject;

    private AttentionCamera? _subscribed;
    private Action? _hide;
    private Action? _show;

    protected override void OnEnable() => Subscribe();

    // The camera may come later in the same scene than this blocker.
    protected override void OnStart() => Subscribe();

    protected override void OnDisable()
    {
        if (_subscribed != null && !_subscribed.IsDestroyed)
        {
            _subscribed.OnAttentionBegin.RemoveListener(_hide!);
            _subscribed.OnAttentionEnd.RemoveListener(_show!);
        }
        _subscribed = null;
    }

    private void Subscribe()
    {
        var camera = AttentionCamera.Instance;
        if (camera == null || ReferenceEquals(camera, _subscribed)) return;
        _hide ??= Hide;
        _show ??= Show;
        camera.OnAttentionBegin.AddListener(_hide);
        camera.OnAttentionEnd.AddListener(_show);
        _subscribed = camera;
    }

    public void Hide() => SetInput(false);
    public void Show() => SetInput(true);

    private void SetInput(bool active)
    {
        if (_inputObject != null && !_inputObject.IsDestroyed) _inputObject.SetActive(active);
    }
}
