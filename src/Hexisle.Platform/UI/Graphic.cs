using Hexisle.Platform.Rendering;

namespace Hexisle.Platform.UI;

/// <summary>Something a UI object draws: a panel, an image or a text. Drawn in hierarchy order.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private bool _raycastTarget = true;

    protected Graphic(bool raycastTarget = true) { _raycastTarget = raycastTarget; }

    public Color Color { get => _color; set => _color = value; }

    /// <summary>The colour's alpha, so that fades touch one number.</summary>
    public float Alpha { get => _color.A; set => _color = _color with { A = value }; }

    /// <summary>Whether a pointer going down on this graphic is taken by the UI.</summary>
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>Set each frame by a button, toggle or slider that uses this graphic.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour drawn: own colour times the tint of its control.</summary>
    public Color DrawColor => _color * Tint;

    /// <summary>Whatever the drawing backend keeps for this graphic (marshalled text, textures); the engine never reads it.</summary>
    public object? BackendData { get; set; }

    public RectLayout? Layout => SceneObject.GetComponent<RectLayout>();

    /// <summary>Makes (or finds) the layout of this object, for code-built UIs.</summary>
    public RectLayout EnsureLayout() => SceneObject.GetComponent<RectLayout>() ?? SceneObject.AddComponent<RectLayout>();
}

/// <summary>A plain coloured rectangle, optionally with rounded corners and a border.</summary>
public sealed class Panel : Graphic
{
    private float _cornerRadius;
    private float _borderWidth;
    private Color _borderColor = Color.Black;

    /// <summary>Corner radius in canvas units; clamped to half the shorter side when drawn.</summary>
    public float CornerRadius { get => _cornerRadius; set => _cornerRadius = MathF.Max(0f, value); }
    public float BorderWidth { get => _borderWidth; set => _borderWidth = MathF.Max(0f, value); }
    public Color BorderColor { get => _borderColor; set => _borderColor = value; }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>Where a fill starts: left, bottom or top (radial) for Start; right, top or bottom for End.</summary>
public enum FillOrigin { Start, End }

/// <summary>A sprite or a plain colour, with an optional partial fill (bars, rings).</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private FillMethod _fillMethod;
    private FillOrigin _fillOrigin;
    private bool _fillClockwise = true;
    private float _fillAmount = 1f;
    private bool _preserveAspect;
    private float _cornerRadius;

    public Sprite? Sprite { get => _sprite; set => _sprite = value; }
    public FillMethod FillMethod { get => _fillMethod; set => _fillMethod = value; }
    public FillOrigin FillOrigin { get => _fillOrigin; set => _fillOrigin = value; }

    /// <summary>Radial fills grow clockwise from the origin (top for Start, bottom for End).</summary>
    public bool FillClockwise { get => _fillClockwise; set => _fillClockwise = value; }

    /// <summary>0..1; only drawn partially when a fill method is set.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keep the sprite's shape (icons are square) inside the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => _preserveAspect = value; }

    /// <summary>Rounded corners for images without a sprite.</summary>
    public float CornerRadius { get => _cornerRadius; set => _cornerRadius = MathF.Max(0f, value); }
}

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text in the shipped font. <see cref="Version"/> grows on every change of what must be re-laid out.</summary>
public sealed class Text : Graphic
{
    private string _content = "";
    private float _fontSize = 36f;
    private TextAlignment _alignment = TextAlignment.Center;
    private bool _wrap;
    private bool _shadow;
    private float _lineSpacing = 1f;

    public Text() : base(raycastTarget: false) { }

    public string Content
    {
        get => _content;
        set { value ??= ""; if (value != _content) { _content = value; Version++; } }
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set { float v = MathF.Max(1f, value); if (v != _fontSize) { _fontSize = v; Version++; } }
    }

    public TextAlignment Alignment { get => _alignment; set => _alignment = value; }

    /// <summary>Break lines at spaces to fit the width of the rectangle.</summary>
    public bool Wrap { get => _wrap; set { if (value != _wrap) { _wrap = value; Version++; } } }

    /// <summary>A soft drop shadow, for text over the 3D view.</summary>
    public bool Shadow { get => _shadow; set => _shadow = value; }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get => _lineSpacing; set { float v = MathF.Max(0.5f, value); if (v != _lineSpacing) { _lineSpacing = v; Version++; } } }

    /// <summary>Grows when the content, size, wrapping or line spacing changes, so a backend re-marshals only then.</summary>
    public int Version { get; private set; }

    public override string ToString() => $"{Name} (Text \"{_content}\")";
}
