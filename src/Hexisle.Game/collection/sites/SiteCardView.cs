using Hexisle.Platform.UI;

/// <summary>The card itself: its layout, where its rows go and how tall it grows per row.</summary>
public class SiteCardView : Component
{
    internal RectLayout? _layout;
    internal RectLayout? _rows;
    internal float _rowHeight = 52f;
    /// <summary>Height beyond the rows (top and bottom margins).</summary>
    internal float _padding = 16f;

    public RectLayout? Layout => _layout ??= GetComponent<RectLayout>();
    public RectLayout? Rows => _rows;

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => Layout?.Size ?? Vector2.Zero;

    public void Fit(int rows)
    {
        var layout = Layout;
        if (layout == null) return;
        layout.Size = new Vector2(layout.Size.X, Math.Max(1, rows) * _rowHeight + _padding);
    }
}
