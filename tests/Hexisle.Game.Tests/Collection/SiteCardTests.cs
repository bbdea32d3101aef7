/*
 * Tests the HUD cards that show what build sites still need, from the rows on a card to which
 * cards may appear together. Scene builds the canvas, card layer, camera and player, calls the
 * test's own callback to add sites or panels, then runs three frames. The card layer decides which
 * cards are visible, and the tests ask it through Shown. Each test then moves the player, switches
 * objects or edits progress, and runs more frames before asking again wherever visibility is
 * concerned.
 */
using Hexisle.Game.Tests.Progression;
using Hexisle.Platform.Cameras;
using Hexisle.Platform.UI;
using UiSprite = Hexisle.Platform.UI.Sprite;

namespace Hexisle.Game.Tests.Collection;

/// <summary>Build-site cards on the HUD: a row per resource in the site's order, and cards that never overlap.</summary>
public sealed class SiteCardTests : IDisposable
{
    private readonly ProgressionFixture _f = new();
    public void Dispose() => _f.Dispose();

    private static readonly UiSprite WoodIcon = new() { AssetId = "icon_wood" };
    private static readonly UiSprite StoneIcon = new() { AssetId = "icon_stone" };
    private readonly PResourceSO _wood = Res("wood", WoodIcon);
    private readonly PResourceSO _stone = Res("stone", StoneIcon);
    /// <summary>
    /// The player and the HUD are set by Scene, so neither can be used before it has been called.
    /// </summary>
    private SceneObject _player = null!;
    private SceneObject _hud = null!;

    private static PResourceSO Res(string id, UiSprite icon)
    {
        var r = new PResourceSO { AssetId = id, _id = id, _icon = icon, PlayableId = id + "_item" };
        // Gives the resource a known starting amount without relying on a save.
        r.InitializeValue(0);
        return r;
    }

    private static readonly CodeTemplate Card = new("card", parent =>
    {
        var o = new SceneObject("card", parent);
        // The size 150 by 68 is that of a one-row card: one row of 52 plus padding of 16. The
        // overlap test relies on both numbers. The pivot at the middle of the bottom edge makes
        // the card extend upwards from its point.
        o.AddComponent<RectLayout>().Place(Vector2.Zero, Vector2.Zero, new Vector2(150f, 68f), new Vector2(0.5f, 0f));
        var rows = new SceneObject("rows", o.Transform).AddComponent<RectLayout>();
        o.AddComponent(new SiteCardView { _rows = rows, _rowHeight = 52f, _padding = 16f });
        return o;
    });

    private static readonly CodeTemplate Row = new("row", parent =>
    {
        var o = new SceneObject("row", parent);
        o.AddComponent<RectLayout>();
        var image = new SceneObject("icon", o.Transform).AddComponent<Image>();
        var text = new SceneObject("amount", o.Transform).AddComponent<Text>();
        o.AddComponent(new MultiResourceCollectorSingleResourceUI { _image = image, _text = text });
        return o;
    });

    // A HUD with a card layer, a camera looking down at the origin from the south, and the player.
    private void Scene(Action build)
    {
        _f.Start(null, _ =>
        {
            // Kept in a field so that a test's callback can hang its own panels under the same
            // canvas.
            var hud = _hud = new SceneObject("hud");
            hud.AddComponent<Canvas>();
            new SceneObject("cards", hud.Transform).AddComponent<SiteCardLayer>();
            var cam = new SceneObject("camera");
            cam.Transform.Position = new Vector3(0f, 11f, -11f);
            // The direction from the camera to the origin is minus its position, so it looks down
            // at 45 degrees. World x then runs across the screen, and sites apart in x have cards
            // side by side.
            cam.Transform.Rotation = Rotations.LookRotation(-cam.Transform.Position);
            cam.AddComponent<VirtualCamera>();
            new SceneObject("brain").AddComponent<CameraBrain>();
            _player = new SceneObject("player");
            _player.AddComponent<MultiResourceCollectorSource>();
            // Runs last, so sites and panels are added to a scene that already has its HUD, camera
            // and player.
            build();
        });
        // Lets the camera, the layout and the card layer settle before the first check.
        _f.Host.RunFrames(3);
    }

    private MultiResourceCollector Site(string name, Vector3 at, params MultiResourceCollector.ResourceToAmountMapping[] needs)
    {
        // The collector, its card and its row display share one object, which is how the tests get
        // from a site to its card and rows with GetComponent. The name also goes into the save
        // key, so sites in one scene need different names.
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var site = o.AddComponent(new MultiResourceCollector { SaveSystemID = "multi_res_collector_" + name, _resourceData = needs });
        o.AddComponent(new SiteCard { _cardTemplate = Card, _worldOffset = new Vector3(0f, 1f, 0f) });
        o.AddComponent(new MultiResourceCollectorUI { _rowTemplate = Row });
        return site;
    }

    private static MultiResourceCollector.ResourceToAmountMapping Need(PResourceSO r, int amount) => new() { Resource = r, Amount = amount };
    private static bool Shown(MultiResourceCollector site) => SiteCardLayer.IsShown(site.GetComponent<SiteCard>()!);

    [Fact]
    public void A_card_has_a_row_per_resource_in_the_site_s_order_showing_what_is_still_missing()
    {
        MultiResourceCollector site = null!;
        // Stone is listed before wood, against alphabetical order, so sorted rows would fail the
        // checks below.
        Scene(() => site = Site("a", Vector3.Zero, Need(_stone, 4), Need(_wood, 12)));
        var ui = site.GetComponent<MultiResourceCollectorUI>()!;

        Assert.Equal([StoneIcon, WoodIcon], ui.Rows.Select(r => r!.Image!.Sprite));
        Assert.Equal(["4", "12"], ui.Rows.Select(r => r!.Text!.Content));
        // Rows stack downwards; the card grows to hold them.
        Assert.Equal([0f, -52f], ui.Rows.Select(r => r!.GetComponent<RectLayout>()!.AnchoredPosition.Y));
        // Two rows of 52 plus 16 padding give a height of 120.
        Assert.Equal(2 * 52f + 16f, site.GetComponent<SiteCard>()!.View!.Size.Y);
        Assert.True(Shown(site));

        // Progress is written straight into the save data, which tells nobody, so the event is
        // raised by hand to make the rows refresh. Stone shows 4 - 4 = 0 and keeps its row; wood
        // shows 12 - 5 = 7.
        site._saveData!.CollectedAmounts[0] = 4;
        site._saveData.CollectedAmounts[1] = 5;
        site.OnCollectProgress.Invoke();
        Assert.Equal(["0", "7"], ui.Rows.Select(r => r!.Text!.Content));

        // A finished site switches off, and its card goes with it.
        site.SceneObject.SetActive(false);
        _f.Host.RunFrame();
        Assert.False(Shown(site));
    }

    [Fact]
    public void Where_two_cards_would_overlap_the_one_nearer_the_player_shows_and_the_other_gives_way()
    {
        MultiResourceCollector west = null!, east = null!, far = null!;
        Scene(() =>
        {
            // West and east stand 0.6 units apart, close enough for their cards to collide, while
            // far stands well clear of both.
            west = Site("west", new Vector3(-0.3f, 0f, 0f), Need(_wood, 5));
            east = Site("east", new Vector3(0.3f, 0f, 0f), Need(_wood, 6));
            far = Site("far", new Vector3(-6f, 0f, 0f), Need(_wood, 7));
        });

        // At x = 3 the player is 2.7 from east and 3.3 from west, so east wins. Far is 9 away and
        // still shows: distance matters only between cards that collide.
        _player.Transform.Position = new Vector3(3f, 0f, 0f);
        _f.Host.RunFrame();
        Assert.Equal((false, true, true), (Shown(west), Shown(east), Shown(far)));

        // The mirrored position swaps the distances, and a single frame is enough for the choice
        // to change.
        _player.Transform.Position = new Vector3(-3f, 0f, 0f);
        _f.Host.RunFrame();
        Assert.Equal((true, false, true), (Shown(west), Shown(east), Shown(far)));

        // No two shown cards share a pixel.
        var shown = new[] { west, east, far }.Where(Shown).Select(s => s.GetComponent<SiteCard>()!.View!.Layout!).ToList();
        // Compares each pair once. Two cards are apart if they differ by a full width of 150 or a
        // full height of 68; one axis suffices. This holds because every site here has one
        // resource and so a card of one row.
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                Assert.True(MathF.Abs(shown[i].AnchoredPosition.X - shown[j].AnchoredPosition.X) >= 150f
                         || MathF.Abs(shown[i].AnchoredPosition.Y - shown[j].AnchoredPosition.Y) >= 68f);
    }

    [Fact]
    public void Cards_keep_clear_of_marked_panels_while_those_panels_are_shown()
    {
        MultiResourceCollector site = null!;
        SceneObject cover = null!, corner = null!;
        Scene(() =>
        {
            site = Site("a", Vector3.Zero, Need(_wood, 5));
            var hud = _hud.Transform;
            // One panel over the whole screen, one small in the top-left corner.
            cover = new SceneObject("cover", hud);
            cover.AddComponent<RectLayout>().Stretch();
            cover.AddComponent<SiteCardKeepClear>();
            corner = new SceneObject("corner", hud);
            corner.AddComponent<RectLayout>().Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(80f, 40f), new Vector2(0f, 1f));
            corner.AddComponent<SiteCardKeepClear>();
            // Starts switched off, so the first check sees the effect of the full-screen panel
            // alone.
            corner.SetActive(false);
        });
        Assert.False(Shown(site));

        // The corner panel covers only 80 by 40, far from a card near the middle of the screen, so
        // the card comes back although a marked panel is still showing.
        cover.SetActive(false);
        corner.SetActive(true);
        _f.Host.RunFrames(2);
        Assert.True(Shown(site));

        // Showing the cover again hides the card again, so panels are taken into account as they
        // change and not just when the scene starts.
        cover.SetActive(true);
        _f.Host.RunFrames(2);
        Assert.False(Shown(site));
    }
}
