/*
 * Checks UI layout, hit testing and draw order against numbers worked out by hand, and the outline
 * points of radial fills. The constructor places a corner button, a bottom bar and a scaled icon
 * inside the bar on a default canvas; the tests add what else they need. Canvas units have y up
 * from the bottom, window pixels have y down from the top, so expected values are flipped between
 * the two. HitTest and BuildDrawList take the window size as an argument, while positions read
 * from a RectLayout need a Layout call first. The fill tests use no scene at all.
 */
using System.Numerics;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.UI;

namespace Hexisle.Platform.Tests.UI;

/// <summary>
/// xUnit creates a new instance for every test case, so each starts from the constructor's scene
/// and may change it freely.
/// </summary>
public sealed class UiLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public UiLayoutTests()
    {
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();

        // A button in the top-right corner, 20 units in from both edges.
        var corner = Panel("Corner", _canvas.Transform);
        // No pivot is passed, and the rectangle hangs from its own top-right corner. At 1920x1080
        // it covers window x 1700..1900 and y 20..120.
        corner.Place(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(200f, 100f));

        // A bar along the bottom, stretched with margins of 100 left and right, 40 high.
        var bar = Panel("Bar", _canvas.Transform);
        bar.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        // With the pivot on the bottom edge, the anchored y of 10 is the gap below the bar, which
        // then covers window y 1030..1070.
        bar.Pivot = new Vector2(0.5f, 0f);
        // The anchors span the full width, so the bar is 1920 - 200 = 1720 wide and covers x
        // 100..1820.
        bar.Size = new Vector2(-200f, 40f);
        bar.AnchoredPosition = new Vector2(0f, 10f);

        // A child of the bar, at its left end, scaled up twice around its centre.
        var icon = Panel("Icon", bar.Transform);
        // Centred on window (130, 1050). Unscaled it would cover x 120..140; the scale of 2 makes
        // that 110..150, and y 1030..1070.
        icon.Place(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(20f, 20f), new Vector2(0.5f, 0.5f));
        icon.Transform.LocalScale = new Vector3(2f, 2f, 1f);
    }

    public void Dispose() => _host.Dispose();

    private static RectLayout Panel(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<Panel>();
        return o.AddComponent<RectLayout>();
    }

    // Window pixels: origin top-left, y down. The reference is 1920x1080, blended half width, half height.
    [Theory]
    [InlineData(1920, 1080, 1800, 70, "Corner")]
    [InlineData(1920, 1080, 1901, 70, null)]     // in the right margin
    [InlineData(1920, 1080, 1800, 121, null)]    // below the corner button
    [InlineData(960, 540, 900, 35, "Corner")]    // half the window: everything halves
    [InlineData(960, 540, 1800, 70, null)]
    [InlineData(960, 540, 951, 35, null)]
    [InlineData(1920, 1080, 105, 1050, "Bar")]   // inside the bar, left of the icon
    [InlineData(1920, 1080, 99, 1050, null)]
    [InlineData(1920, 1080, 1819, 1035, "Bar")]
    [InlineData(1920, 1080, 1821, 1035, null)]
    [InlineData(1920, 1080, 130, 1030, "Icon")]  // icon centre: x 100 + 30, y 1080 - (10 + 20)
    [InlineData(1920, 1080, 149, 1030, "Icon")]  // inside only because of the scale of 2
    [InlineData(960, 540, 65, 515, "Icon")]
    public void Hit_testing_follows_anchors_pivots_and_scale_at_any_window_size(int w, int h, float x, float y, string? expected)
    {
        // A miss returns null, and the null-conditional carries it through to match the rows that
        // expect null.
        var hit = UiSystem.Current.HitTest(new Vector2(x, y), new Vector2(w, h));
        Assert.Equal(expected, hit?.SceneObject.Name);
    }

    [Fact]
    public void A_wider_window_keeps_the_corner_anchored_and_scales_by_the_blend_of_width_and_height()
    {
        var size = new Vector2(2560f, 1080f);
        // WindowPosition and ResolvedSize are results of a layout, so one has to run for this
        // window size before they are read.
        UiSystem.Current.Layout(size);
        // The width ratio is 1.333 and the height ratio 1, so s is about 1.155 and the 20 unit
        // margin becomes about 23.1 pixels.
        float s = MathF.Sqrt(2560f / 1920f); // half width, half height: a geometric blend with 1
        Assert.Equal(s, _canvas.ScaleFactor, 4);
        var corner = _canvas.Transform.Find("Corner")!.SceneObject.GetComponent<RectLayout>()!;
        // Pivot (top-right) sits 20 units in from the corner, in window pixels 20 * s.
        var p = corner.WindowPosition;
        Assert.Equal(2560f - 20f * s, p.X, 2);
        Assert.Equal(20f * s, p.Y, 2);
        // The resolved size stays in canvas units; the window scale is not multiplied in.
        Assert.Equal(new Vector2(200f, 100f), corner.ResolvedSize);
    }

    [Fact]
    public void Later_siblings_and_children_draw_on_top_and_are_hit_first_and_inactive_objects_are_skipped()
    {
        // A and B cover the same square at the centre, with a small child of A in the middle, so
        // all three compete for one point.
        var a = Panel("A", _canvas.Transform);
        a.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        var b = Panel("B", _canvas.Transform);
        b.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        var child = Panel("AChild", a.Transform);
        child.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));

        var window = new Vector2(1920f, 1080f);
        var centre = new Vector2(960f, 540f);
        Assert.Equal("B", UiSystem.Current.HitTest(centre, window)?.SceneObject.Name);

        var items = new List<UiDrawItem>();
        UiSystem.Current.BuildDrawList(window, items);
        var names = items.Select(i => i.Graphic.SceneObject.Name).ToList();
        // The order is depth first: a parent, then its children, then the next sibling. B comes
        // after A's child and so covers it, which is why B is hit first.
        Assert.Equal(new[] { "Corner", "Bar", "Icon", "A", "AChild", "B" }, names);

        // With B inactive, the hit falls to the next one down, which is A's child rather than A.
        b.SceneObject.SetActive(false);
        Assert.Equal("AChild", UiSystem.Current.HitTest(centre, window)?.SceneObject.Name);
        // Graphics that are not raycast targets let the pointer through. Corner and Bar don't
        // reach the centre, so nothing is left to hit.
        a.SceneObject.GetComponent<Panel>()!.RaycastTarget = false;
        child.SceneObject.GetComponent<Panel>()!.RaycastTarget = false;
        Assert.Null(UiSystem.Current.HitTest(centre, window));
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_draws_last_and_wins_the_hit()
    {
        var top = new SceneObject("Top").AddComponent<Canvas>();
        top.SortOrder = 5;
        Panel("Cover", top.Transform).Stretch();
        // Made before the default canvas's children in draw order only by its sort order.
        var window = new Vector2(1920f, 1080f);
        // This point lies inside Corner as well, so the answer depends on the canvas order alone.
        Assert.Equal("Cover", UiSystem.Current.HitTest(new Vector2(1800f, 70f), window)?.SceneObject.Name);
        var items = new List<UiDrawItem>();
        UiSystem.Current.BuildDrawList(window, items);
        Assert.Equal("Cover", items[^1].Graphic.SceneObject.Name);

        // Now below the default canvas. The change comes after a layout for the same window, so
        // the next hit test has to notice it.
        top.SortOrder = -1;
        Assert.Equal("Corner", UiSystem.Current.HitTest(new Vector2(1800f, 70f), window)?.SceneObject.Name);
    }

    [Fact]
    public void Draw_items_carry_screen_geometry_for_turned_and_scaled_graphics()
    {
        var r = Panel("Turned", _canvas.Transform);
        // The centre is 100 units right of and above the bottom-left corner. At half scale that is
        // 50 pixels across and 540 - 50 = 490 down.
        r.Place(new Vector2(0f, 0f), new Vector2(100f, 100f), new Vector2(40f, 20f), new Vector2(0.5f, 0.5f));
        r.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);

        var items = new List<UiDrawItem>();
        UiSystem.Current.BuildDrawList(new Vector2(960f, 540f), items);
        var item = items.Single(i => i.Graphic.SceneObject.Name == "Turned");
        Assert.False(item.IsAxisAligned);
        // The sign flips because canvas y points up and window y points down.
        Assert.Equal(-90f, item.RotationDegrees, 2); // counter-clockwise in canvas space is anticlockwise on screen
        Assert.Equal(new Vector2(0.5f, 0.5f), item.PixelScale);
        var bounds = item.ScreenBounds;
        Assert.Equal(10f, bounds.Width, 3);  // 20 high, turned, at half scale
        Assert.Equal(20f, bounds.Height, 3);
        Assert.Equal(new Vector2(50f, 490f), bounds.Center);

        var icon = items.Single(i => i.Graphic.SceneObject.Name == "Icon");
        Assert.True(icon.IsAxisAligned);
        // The icon's own scale of 2 cancels the window's scale of 0.5.
        Assert.Equal(new Vector2(1f, 1f), icon.PixelScale); // scale 2 at half window
    }
}

/// <summary>
/// Outlines lie in a unit square. The list holds the centre, the start of the sweep, the corners
/// passed, then the end point.
/// </summary>
public sealed class FillGeometryTests
{
    /// <summary>
    /// A clockwise quarter from (0.5, 1) passes the corner (1, 1) and ends at (1, 0.5). An
    /// anticlockwise eighth ends exactly on the corner (0, 1), which must appear once, not as both
    /// corner and end point. From End, the sweep starts at (0.5, 0).
    /// </summary>
    [Theory]
    [InlineData(FillOrigin.Start, true, 0.25f, new[] { 0.5f, 0.5f, 0.5f, 1f, 1f, 1f, 1f, 0.5f })]
    [InlineData(FillOrigin.Start, false, 0.125f, new[] { 0.5f, 0.5f, 0.5f, 1f, 0f, 1f })]
    [InlineData(FillOrigin.End, true, 0.5f, new[] { 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 1f, 0.5f, 1f })]
    public void A_radial_fill_sweeps_from_its_origin_along_the_square_through_its_corners(FillOrigin origin, bool clockwise, float amount, float[] expected)
    {
        var pts = new List<Vector2>();
        FillGeometry.Radial(origin, clockwise, amount, pts);
        // Points are flattened to x, y pairs because attribute arguments can hold float arrays but
        // not vectors.
        var flat = pts.SelectMany(p => new[] { p.X, p.Y }).ToArray();
        Assert.Equal(expected.Length, flat.Length);
        for (int i = 0; i < flat.Length; i++) Assert.Equal(expected[i], flat[i], 4);
    }

    [Fact]
    public void A_full_radial_fill_closes_and_an_empty_one_has_no_shape()
    {
        var pts = new List<Vector2>();
        FillGeometry.Radial(FillOrigin.Start, true, 1f, pts);
        Assert.Equal(7, pts.Count); // centre, start, four corners, back at the start
        Assert.Equal(pts[1].X, pts[^1].X, 4);
        Assert.Equal(pts[1].Y, pts[^1].Y, 4);
        // The list still holds seven points here, so finding it empty shows that Radial clears it
        // before writing.
        FillGeometry.Radial(FillOrigin.Start, true, 0f, pts);
        Assert.Empty(pts);
    }
}
