using Hexisle.Platform.UI;

/// <summary>
/// Marks a HUD panel that site cards must not cover (the quest panel, the counters): while the panel is shown,
/// a card that would overlap it waits as it waits for a nearer card.
/// </summary>
public class SiteCardKeepClear : Component
{
    private RectLayout? _layout;

    /// <summary>The panel's rectangle in window pixels (y down), or false before it has been laid out.</summary>
    public bool TryGetWindowRect(out Vector2 min, out Vector2 max)
    {
        _layout ??= GetComponent<RectLayout>();
        min = max = Vector2.Zero;
        if (_layout?.Canvas is not { } canvas) return false;
        var r = _layout.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return false;
        var m = _layout.LocalToCanvas;
        Vector2 a = canvas.CanvasToWindow(Vector2.Transform(r.Min, m));
        Vector2 b = canvas.CanvasToWindow(Vector2.Transform(r.Max, m));
        Vector2 c = canvas.CanvasToWindow(Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m));
        Vector2 d = canvas.CanvasToWindow(Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m));
        min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return true;
    }

    protected override void OnEnable() => SceneObject.World.GetSystem<SiteCardKeepClearSet>().Add(this);
    protected override void OnDisable() => SceneObject.World.GetSystem<SiteCardKeepClearSet>().Remove(this);
}
