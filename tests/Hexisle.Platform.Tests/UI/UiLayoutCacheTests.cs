/*
 * Checks that keeping the UI layout and draw list between frames never shows stale results and
 * does save work. The constructor builds two canvases with a few nested panels, and Drawn turns
 * the current draw list into strings. The theory makes one change, takes the list the system gives
 * by itself, then calls InvalidateLayout and takes it again; the two must agree. The other test
 * reads the system's run counters to show that idle frames cause no new layout or list.
 */
using System.Numerics;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.UI;

namespace Hexisle.Platform.Tests.UI;

/// <summary>
/// The layout and the draw list are kept between frames while nothing changes; every kind of change must
/// still show in the next draw list exactly as a layout from nothing would give it.
/// </summary>
public sealed class UiLayoutCacheTests : IDisposable
{
    private static readonly Vector2 Window = new(1600f, 720f); // wider than the reference, so the width-or-height blend matters
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;
    private readonly Canvas _overlay;
    private readonly RectLayout _bar, _icon, _badge;

    public UiLayoutCacheTests()
    {
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _bar = Panel("Bar", _canvas.Transform);
        _bar.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        // On an axis whose anchors are apart, the size is added to the anchored span: the bar is
        // 200 units narrower than the canvas. Its height is a plain 40, since both anchors share
        // the same y.
        _bar.Size = new Vector2(-200f, 40f);
        _icon = Panel("Icon", _bar.Transform);
        _icon.Place(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(20f, 20f));
        _badge = Panel("Badge", _canvas.Transform);
        _badge.Place(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(200f, 100f));
        // A second canvas gives the sort order case something to change places with.
        _overlay = new SceneObject("Overlay").AddComponent<Canvas>();
        Panel("Cover", _overlay.Transform).Stretch(10f, 10f, 10f, 10f);
    }

    public void Dispose() => _host.Dispose();

    private static RectLayout Panel(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<Panel>();
        return o.AddComponent<RectLayout>();
    }

    /// <summary>
    /// Strings freeze name, rectangle and screen transform as they are now, in draw order.
    /// Comparing arrays thus catches a changed order as well as changed geometry.
    /// </summary>
    private static string[] Drawn(Vector2 window)
    {
        var items = new List<UiDrawItem>();
        UiSystem.Current.BuildDrawList(window, items);
        return items.Select(i => $"{i.Graphic.SceneObject.Name} {i.LocalRect} {i.ToScreen}").ToArray();
    }

    /// <summary>
    /// Each name needs a matching case in the switch below. A name without one changes nothing and
    /// fails the check that the list differs from before.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move", "scale parent", "turn", "size", "anchors", "pivot", "hide", "disable graphic", "add child",
        "destroy", "reparent", "sort order", "reference resolution", "match", "window", "new canvas",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_shows_in_the_next_draw_list_as_a_fresh_layout_gives_it(string change)
    {
        var window = Window;
        string[] before = Drawn(window);
        switch (change)
        {
            case "move": _icon.AnchoredPosition = new Vector2(50f, 3f); break;
            case "scale parent": _bar.Transform.LocalScale = new Vector3(1.5f, 1f, 1f); break;
            case "turn": _badge.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f); break;
            case "size": _badge.Size = new Vector2(10f, 10f); break;
            case "anchors": _icon.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f)); break;
            case "pivot": _badge.Pivot = Vector2.Zero; break;
            // The icon is a child of the bar, so both must leave the list.
            case "hide": _bar.SceneObject.SetActive(false); break;
            case "disable graphic": _badge.SceneObject.GetComponent<Panel>()!.Enabled = false; break;
            case "add child": Panel("New", _badge.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(5f, 5f)); break;
            // The frame lets the destroy take effect before the list is read.
            case "destroy": SceneObject.Destroy(_icon.SceneObject); _host.RunFrame(); break;
            // The local placement is kept, so the icon is now resolved against the badge's
            // rectangle and moves on screen.
            case "reparent": _icon.Transform.SetParent(_badge.Transform, keepWorldPose: false); break;
            case "sort order": _canvas.SortOrder = 3; break;
            // The ratios become 1600 / 800 = 2 and 720 / 600 = 1.2, which blend to a scale of
            // about 1.55.
            case "reference resolution": _canvas.ReferenceResolution = new Vector2(800f, 600f); break;
            // Uses the height ratio alone: 720 / 1080 = 0.67 instead of the half-and-half blend of
            // about 0.75.
            case "match": _canvas.MatchWidthOrHeight = 1f; break;
            case "window": window = new Vector2(800f, 600f); break;
            case "new canvas": Panel("Top", new SceneObject("Top").AddComponent<Canvas>().Transform).Stretch(); break;
        }
        // Must be read before InvalidateLayout; afterwards both lists would come from a fresh
        // layout and agree whatever the cache did.
        string[] kept = Drawn(window);
        UiSystem.Current.InvalidateLayout();
        string[] fresh = Drawn(window);

        // Guards the test itself: a change with no visible effect would make the next comparison
        // meaningless.
        Assert.NotEqual(before, fresh);
        Assert.Equal(fresh, kept);
    }

    [Fact]
    public void Frames_where_nothing_changes_lay_out_and_build_the_list_once()
    {
        var ui = UiSystem.Current;
        var window = new Vector2(1920f, 1080f); // the headless window, so input and drawing lay out alike
        // Draws and runs a few frames first, so that the work caused by building the scene is done
        // before the counters are read.
        Drawn(window);
        _host.RunFrames(3);
        int layouts = ui.LayoutRuns, builds = ui.DrawListBuilds;

        for (int i = 0; i < 5; i++)
        {
            _host.RunFrame();
            Assert.NotEmpty(Drawn(window));
            // Hit testing needs the layout too, and must use the kept one when the window size is
            // the same.
            Assert.Equal("Cover", ui.HitTest(new Vector2(960f, 540f), window)?.SceneObject.Name);
        }
        Assert.Equal(layouts, ui.LayoutRuns);
        Assert.Equal(builds, ui.DrawListBuilds);

        // A tween-like change of one widget's scale is picked up in the very next frame.
        _icon.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        _host.RunFrame();
        // Exactly one more run: the change is noticed, and it costs a single layout.
        Assert.Equal(layouts + 1, ui.LayoutRuns);
    }
}
