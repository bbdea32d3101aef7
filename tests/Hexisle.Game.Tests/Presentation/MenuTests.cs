/*
 * Tests the game's menu widgets: stat upgrade rows and the menu that makes them, a settings
 * toggle, a popup that fans out its items, and a label coloured by whether enough is held. Each
 * test starts a world through the audio fixture before it builds its widgets in code. It then
 * changes a resource, switches a widget or calls a method, and reads what the widgets show. _wood
 * is the one currency: the ladder prices are in it, and StartWorld hands it to the save fixture.
 */
using Hexisle.Game.Tests.Persistence;
using Hexisle.Platform.Input;
using Hexisle.Platform.UI;
using StatSystem;
using Stat = StatSystem.StatUpgradeGroup<StatSystem.FloatStatAsset, StatSystem.FloatStatUpgrade, float>.StatUpgradeData;

namespace Hexisle.Game.Tests.Presentation;

public sealed class MenuTests : IDisposable
{
    private readonly AudioFixture _a = new();
    private readonly Resource _wood = SaveFixture.Res("wood", 0);

    public void Dispose() => _a.Dispose();

    /// <summary>
    /// Keeps hold of the widgets that the item writes to, so a test can read them directly. MakeRow
    /// fills each field, hence the null! initialisers.
    /// </summary>
    private sealed class Row
    {
        public UI_StatUpgradeItem Item = null!;
        public Text Name = null!, Info = null!, Cost = null!;
        public Image Price = null!;
        public Button Buy = null!;
    }

    /// <summary>
    /// The order of the children matters: Name, Info and Cost are made first, so Cost is child 2,
    /// which is where the test of the whole menu looks for the price.
    /// </summary>
    private static Row MakeRow(Transform parent)
    {
        var o = new SceneObject("Row", parent);
        var r = new Row
        {
            Name = new SceneObject("Name", o.Transform).AddComponent<Text>(),
            Info = new SceneObject("Info", o.Transform).AddComponent<Text>(),
            Cost = new SceneObject("Cost", o.Transform).AddComponent<Text>(),
            Price = new SceneObject("Price", o.Transform).AddComponent<Image>(),
            Buy = new SceneObject("Buy", o.Transform).AddComponent<Button>(),
        };
        r.Item = o.AddComponent(new UI_StatUpgradeItem { _upgradeNameText = r.Name, _upgradeInfoText = r.Info, _resourceCostText = r.Cost, _resourceIconImage = r.Price, _upgradeButton = r.Buy });
        return r;
    }

    /// <summary>
    /// Ladder(0, 10, 25) gives R0, R1 and R2 with values 1, 2 and 3. A rung's price is what it
    /// costs to reach it, so a row standing at R0 shows 10. Each ladder gets the id "speed", so a
    /// second one in the same test needs another id.
    /// </summary>
    private Stat Ladder(params int[] prices)
    {
        var rungs = prices.Select((p, i) => new FloatStatUpgrade { _upgradeName = "R" + i, _upgradeValue = i + 1, _price = new Price(_wood, p) }).ToArray();
        return new Stat { _id = "speed", _label = "Speed", _stat = new FloatStatAsset { AssetId = "speed", _id = "speed" }, _upgrades = rungs };
    }

    private void StartWorld() => _a.Save.Start(new LoaderScene { Subsystems = [SaveFixture.System(_wood)] });

    [Fact]
    public void A_stat_row_enables_on_affordability_without_redrawing_and_redraws_after_buying_up_to_max()
    {
        StartWorld();
        var stat = Ladder(0, 10, 25);
        stat.InitializeWithUpgradeIndex(0);
        var row = MakeRow(new SceneObject("Menu").Transform);
        row.Item.Initialize(stat.GetUpgradeAgent());
        Assert.Equal(("R0", "R0 > R1", "10"), (row.Name.Content, row.Info.Content, row.Cost.Content));
        Assert.False(row.Buy.Interactable);

        // The scribble is a marker: a redraw would overwrite it with "R0", so its survival shows
        // that a change of amount touches only the button.
        row.Name.Content = "scribbled";
        _wood.Amount = 10;
        Assert.True(row.Buy.Interactable);
        Assert.Equal("scribbled", row.Name.Content); // only the button follows affordability

        // Buying moves to R1, where the next price is 25. Even the 10 held before the purchase
        // would not cover that, so the button goes off.
        row.Item.Upgrade();
        Assert.Equal(("R1", "R1 > R2", "25"), (row.Name.Content, row.Info.Content, row.Cost.Content));
        Assert.False(row.Buy.Interactable);

        _wood.Amount = 25;
        // R2 is the last rung, so there is no next price: the info reads "MAX", and the cost and
        // its icon are hidden.
        row.Item.Upgrade();
        Assert.Equal(("R2", "MAX"), (row.Name.Content, row.Info.Content));
        Assert.False(row.Buy.Interactable);
        Assert.False(row.Cost.SceneObject.ActiveSelf);
        Assert.False(row.Price.SceneObject.ActiveSelf);
        // At the top no amount may bring the button back, though the row could still hear the
        // change.
        _wood.Amount = 1000;
        Assert.False(row.Buy.Interactable);
    }

    [Fact]
    public void The_menu_makes_one_row_per_stat_in_group_order()
    {
        StartWorld();
        var a = Ladder(0, 5);
        var b = Ladder(0, 7);
        // Both ladders come with the same id, so one is renamed to keep the two stats apart within
        // the group.
        b._id = "power";
        var group = new FloatStatUpgradeSystem { AssetId = "g", _groupId = "g", _upgrades = [a, b] };
        a.InitializeWithUpgradeIndex(0);
        b.InitializeWithUpgradeIndex(0);
        var parent = new SceneObject("Rows").Transform;
        var menu = new SceneObject("Menu").AddComponent(new UI_StatUpgradeMenu
        {
            _upgradeSystem = group,
            _itemsParent = parent,
            _item = new CodeTemplate("row", p => MakeRow(p!).Item.SceneObject),
        });
        // The menu builds its rows once it has started, so a frame has to run. The expected texts
        // are the prices of each ladder's second rung, as both stats stand at the first.
        _a.Host.RunFrame();
        Assert.Equal(["5", "7"], menu.Rows.Select(r => r.SceneObject.Transform.GetChild(2).SceneObject.GetComponent<Text>()!.Content));
    }

    [Fact]
    public void A_settings_toggle_enabled_many_times_writes_its_setting_once_per_switch()
    {
        _a.Start(AudioFixture.Db());
        var toggle = new SceneObject("Toggle").AddComponent<Toggle>();
        var picture = toggle.SceneObject.AddComponent<Image>();
        Sprite on = Sprite.FromIcon("music"), off = Sprite.FromIcon("cross");
        var item = toggle.SceneObject.AddComponent(new UI_SettingsToggleItem { _toggle = toggle, _displayImage = picture, _onSprite = on, _offSprite = off, _settingsKey = AudioFixture.MusicKey });
        _a.Host.RunFrame();
        // An item that subscribes on each enable without unsubscribing on disable would now hold
        // several listeners, and one switch could then write the setting more than once.
        for (int i = 0; i < 5; i++) { item.Enabled = false; item.Enabled = true; }
        int writes = 0;
        // The counter is attached after the enabling and disabling, so it sees only the writes
        // caused by the switch below.
        SettingsDatabase.AddBooleanChangeListener(AudioFixture.MusicKey, _ => writes++);
        Assert.True(toggle.IsOn);
        Assert.Same(on, picture.Sprite);

        toggle.IsOn = false;

        Assert.Equal(1, writes);
        Assert.Same(off, picture.Sprite);
        // Music off silences the music channel at once.
        Assert.Equal(AudioManager.DISABLED_VOLUME_DB, _a.Parameter(AudioManager.MUSIC_PARAMETER));
    }

    [Fact]
    public void A_popup_fans_its_items_out_by_the_spacing_and_a_toggle_mid_move_ends_at_the_latest_state()
    {
        _a.Save.Start();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var point = new SceneObject("Point", canvas.Transform).AddComponent<RectLayout>();
        point.AnchoredPosition = new Vector2(40f, 30f);
        var parent = new SceneObject("Items", canvas.Transform).AddComponent<RectLayout>();
        var items = Enumerable.Range(0, 3).Select(i => new SceneObject("Item" + i, parent.Transform).AddComponent<RectLayout>()).ToArray();
        var menu = canvas.SceneObject.AddComponent(new UI_PopupMenu { _itemSpacing = new Vector2(0f, 120f), _collapsePoint = point, _itemsParent = parent, _expandDuration = 0.5f, _collapseDuration = 0.5f });
        // No frame has run yet: the items must be gathered at the collapse point as soon as the
        // menu is added.
        Assert.All(items, i => Assert.Equal(new Vector2(40f, 30f), i.AnchoredPosition));

        menu.ToggleState();
        _a.Host.RunSeconds(0.6f);
        // Item i ends at the collapse point plus (i + 1) spacings: 30 + 120 = 150, then 270 and
        // 390. The first item is thus moved clear of the point as well.
        Assert.Equal([150f, 270f, 390f], items.Select(i => MathF.Round(i.AnchoredPosition.Y, 3)));

        // Each move takes 0.5 s, so toggling after 0.2 s interrupts it. The states run collapse,
        // expand, collapse, and the last wait of 0.7 s is long enough for the final move to
        // finish. A leftover tween from an earlier toggle would pull the items off the point.
        menu.ToggleState();
        _a.Host.RunSeconds(0.2f);
        menu.ToggleState();
        _a.Host.RunSeconds(0.2f);
        menu.ToggleState();
        _a.Host.RunSeconds(0.7f);
        Assert.False(menu.Expanded);
        Assert.All(items, i => Assert.Equal(new Vector2(40f, 30f), i.AnchoredPosition));
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void A_needed_amount_is_red_below_and_green_at_the_amount(int held, bool enough)
    {
        _a.Save.Start(new LoaderScene { Subsystems = [SaveFixture.System(_wood)] });
        var text = new SceneObject("Amount").AddComponent<Text>();
        var row = text.SceneObject.AddComponent(new ResourceNeededUI { resource = _wood, amount = 10, AmountNeeded = text });
        _a.Host.RunFrame();
        _wood.Amount = held;
        Assert.Equal(enough ? ResourceNeededUI.Enough : ResourceNeededUI.NotEnough, text.Color);
        // The amount crosses the threshold the other way, and no frame runs before the check, so
        // the colour must follow the change itself. Exactly 10 counts as enough.
        _wood.Amount = held == 9 ? 10 : 9;
        Assert.Equal(enough ? ResourceNeededUI.NotEnough : ResourceNeededUI.Enough, text.Color);
        Assert.NotNull(row);
    }
}
