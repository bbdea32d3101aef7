/// <summary>A trail renderer as an item's trail; without one set it uses the renderer on its own object.</summary>
public sealed class TrailView : Component, ITrailView
{
    internal Hexisle.Platform.Rendering.TrailRenderer? _trail;

    private Hexisle.Platform.Rendering.TrailRenderer? Trail
        => _trail is { IsDestroyed: false } t ? t : _trail = IsDestroyed ? null : GetComponent<Hexisle.Platform.Rendering.TrailRenderer>();

    bool ITrailView.Enabled
    {
        get => Trail?.Enabled ?? false;
        set { if (Trail is { } t) t.Enabled = value; }
    }

    public void Clear() => Trail?.Clear();
}
