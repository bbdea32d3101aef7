using Hexisle.Platform.Rendering;
using Hexisle.Platform.Tweening;
using UiSprite = Hexisle.Platform.UI.Sprite;

/// <summary>
/// A resource icon beside a world label. Sprites draw only in the user interface, so in the world the icon is
/// a small dot in the colour of the sprite's resource; it hides while no sprite is set.
/// </summary>
public sealed class WorldIcon : Component, IFadeable
{
    internal MeshRenderer? _renderer;
    private Asset? _sprite;
    private float _alpha = 1f;

    private static readonly Dictionary<string, Color> IconColors = new(StringComparer.Ordinal)
    {
        ["wood"] = new(0.62f, 0.40f, 0.20f),
        ["stone"] = new(0.62f, 0.63f, 0.66f),
        ["coin"] = new(1f, 0.80f, 0.20f),
        ["gem"] = new(0.40f, 0.80f, 1f),
        ["xp"] = new(0.30f, 0.50f, 0.92f),
    };

    public Asset? Sprite
    {
        get => _sprite;
        set { _sprite = value; Refresh(); }
    }

    public float Alpha
    {
        get => _alpha;
        set { _alpha = value; Refresh(); }
    }

    /// <summary>The dot's colour for a sprite: its resource's colour for the procedural resource icons, else white.</summary>
    public static Color ColorOf(Asset? sprite)
        => sprite is UiSprite s && IconColors.TryGetValue(s.Icon, out var c) ? c : Color.White;

    protected override void OnCreate()
    {
        _renderer ??= GetComponentInChildren<MeshRenderer>(true);
        Refresh();
    }

    private void Refresh()
    {
        var r = _renderer;
        if (r == null || r.IsDestroyed) return;
        r.Enabled = _sprite != null;
        r.Tint = ColorOf(_sprite).WithAlpha(_alpha);
    }
}
