using System.Numerics;

namespace Hexisle.Platform.UI;

/// <summary>
/// The root of a screen-space UI. Its children are laid out in canvas units: the reference resolution
/// scaled to the window, blending between matching its width and its height. Canvas space has its origin
/// at the bottom-left corner with y up; window pixels have theirs at the top-left with y down.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _referenceResolution = new(1920f, 1080f);
    private float _matchWidthOrHeight = 0.5f;
    private int _sortOrder;

    /// <summary>The window size the layout is authored for.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution is positive in both directions.");
            _referenceResolution = value;
            Version++;
        }
    }

    /// <summary>0 scales with the window width, 1 with its height, in between a geometric blend.</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set { _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); Version++; } }

    /// <summary>Canvases with a higher order draw later (on top) and are hit first.</summary>
    public int SortOrder { get => _sortOrder; set { _sortOrder = value; Version++; } }

    /// <summary>Grows with every change of the settings above; the layout is kept while it stays.</summary>
    internal int Version { get; private set; }

    /// <summary>Window pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas size in canvas units, as of the last layout.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>The window size of the last layout.</summary>
    public Vector2 WindowSize { get; internal set; }

    public float ScaleFor(Vector2 windowSize)
    {
        if (windowSize.X <= 0f || windowSize.Y <= 0f) return 1f;
        float lw = MathF.Log2(windowSize.X / _referenceResolution.X);
        float lh = MathF.Log2(windowSize.Y / _referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * _matchWidthOrHeight);
    }

    /// <summary>Window pixel (y down) to canvas units (y up), with the last layout's scale.</summary>
    public Vector2 WindowToCanvas(Vector2 windowPixel)
        => new(windowPixel.X / ScaleFactor, (WindowSize.Y - windowPixel.Y) / ScaleFactor);

    public Vector2 CanvasToWindow(Vector2 canvasPoint)
        => new(canvasPoint.X * ScaleFactor, WindowSize.Y - canvasPoint.Y * ScaleFactor);

    protected internal override void OnEnable() => SceneObject.World.GetSystem<UiSystem>().Register(this);
    protected internal override void OnDisable() => SceneObject.World.GetSystem<UiSystem>().Unregister(this);
}
