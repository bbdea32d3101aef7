using System.Numerics;

namespace Hexisle.Platform.UI;

/// <summary>
/// Places a UI object inside its parent's rectangle. The anchors (0..1 of the parent rectangle, 0,0 being its
/// bottom-left) give a span; <see cref="Size"/> is added to that span, so with equal anchors it is the whole
/// size. The pivot (0..1 of the own rectangle) is the point placed at the anchor reference plus the anchored
/// position; scale and rotation of the transform turn about it. The anchored position is the transform's local
/// x and y, so tweens that move the transform move the widget.
/// An object under a canvas without this component fills its parent.
/// </summary>
public sealed class RectLayout : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _size = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Version++; } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Version++; } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Version++; } }

    /// <summary>Added to the span between the anchors (canvas units).</summary>
    public Vector2 Size { get => _size; set { _size = value; Version++; } }

    /// <summary>Grows with every change of anchors, pivot or size; the layout is kept while it stays.</summary>
    internal int Version { get; private set; }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units (y up).</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>The own rectangle relative to the pivot, as of the last layout.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>From the own units (pivot at the origin) to canvas units, as of the last layout.</summary>
    public Matrix3x2 LocalToCanvas { get; internal set; } = Matrix3x2.Identity;

    /// <summary>The canvas this object was last laid out under; null before the first layout.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The pivot's place in canvas units.</summary>
    public Vector2 CanvasPosition => LocalToCanvas.Translation;

    /// <summary>The pivot's place in window pixels.</summary>
    public Vector2 WindowPosition => Canvas?.CanvasToWindow(CanvasPosition) ?? CanvasPosition;

    /// <summary>The resolved width and height, as of the last layout.</summary>
    public Vector2 ResolvedSize => Rect.Size;

    public RectLayout SetAnchors(Vector2 min, Vector2 max) { _anchorMin = min; _anchorMax = max; Version++; return this; }

    /// <summary>Point anchors at the given place of the parent with a fixed size.</summary>
    public RectLayout Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _size = size;
        Version++;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Fills the parent, inset by the margins (left, bottom, right, top).</summary>
    public RectLayout Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _size = new Vector2(-(left + right), -(bottom + top));
        Version++;
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Turns a point from window pixels into this object's own units (pivot at the origin).</summary>
    public Vector2 WindowToLocal(Vector2 windowPixel)
    {
        if (Canvas == null) return windowPixel;
        var c = Canvas.WindowToCanvas(windowPixel);
        return Matrix3x2.Invert(LocalToCanvas, out var inv) ? Vector2.Transform(c, inv) : c - CanvasPosition;
    }

    /// <summary>
    /// The layout of one object: its rectangle around its pivot and its matrix to the parent's units,
    /// given the parent's rectangle.
    /// </summary>
    public static (UiRect Rect, Matrix3x2 ToParent) Resolve(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 size, Vector2 anchoredPosition, Vector2 scale, float rotationRadians)
    {
        Vector2 aMin = parent.PointAt(anchorMin);
        Vector2 aMax = parent.PointAt(anchorMax);
        Vector2 sz = aMax - aMin + size;
        Vector2 reference = aMin + (aMax - aMin) * pivot;
        Vector2 pivotPos = reference + anchoredPosition;
        var rect = new UiRect(-pivot.X * sz.X, -pivot.Y * sz.Y, sz.X, sz.Y);
        var m = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotationRadians) * Matrix3x2.CreateTranslation(pivotPos);
        return (rect, m);
    }
}
