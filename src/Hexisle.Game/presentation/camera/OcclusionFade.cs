using Hexisle.Platform.Rendering;

/// <summary>
/// A prop that turns see-through while it stands between the camera and the player, and solid again once it
/// no longer hides them. Its look is taken as a ball (<c>_center</c>, <c>_radius</c>); <see cref="CameraOcclusion"/>
/// tells it when the line of sight passes through that ball.
/// </summary>
public class OcclusionFade : Component
{
    private static readonly List<OcclusionFade> s_enabled = new();

    internal Vector3 _center = new(0f, 1.2f, 0f);
    internal float _radius = 0.8f;
    internal float _alpha = 0.35f;
    /// <summary>Opacity change per second.</summary>
    internal float _fadeSpeed = 5f;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<float> _baseAlpha = new();
    private int _hidingFrame = -1000;
    private float _current = 1f;

    /// <summary>The props that may fade now, in every world; callers skip other worlds' ones.</summary>
    public static IReadOnlyList<OcclusionFade> All => s_enabled;

    public Vector3 Center => Transform.TransformPoint(_center);
    public float Radius => _radius * MathF.Max(Transform.LossyScale.X, Transform.LossyScale.Y);

    protected override void OnEnable() => s_enabled.Add(this);

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        // Switched off while see-through: it comes back solid.
        if (_current < 1f) Apply(1f);
    }

    /// <summary>How opaque the prop is drawn now (1 solid).</summary>
    public float Opacity => _current;

    /// <summary>Called each frame in which the prop hides the player.</summary>
    public void MarkHiding() => _hidingFrame = Time.FrameCount;

    protected override void OnLateUpdate()
    {
        // Marked this frame or the last (the marker may run before or after this prop).
        float target = Time.FrameCount - _hidingFrame <= 1 ? _alpha : 1f;
        if (_current == target) return;
        if (_renderers.Count == 0) Capture();
        float step = _fadeSpeed * Time.DeltaTime;
        Apply(target < _current ? MathF.Max(target, _current - step) : MathF.Min(target, _current + step));
    }

    private void Apply(float opacity)
    {
        _current = opacity;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsDestroyed) r.Tint = r.Tint.WithAlpha(_baseAlpha[i] * opacity);
        }
    }

    // On first use, so models filled in at creation (and swapped by health later) are all in.
    private void Capture()
    {
        SceneObject.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (var r in _renderers) _baseAlpha.Add(r.Tint.A);
    }
}
