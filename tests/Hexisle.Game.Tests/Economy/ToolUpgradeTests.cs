/*
 * Drives a ToolUpgrade station and the Axe it improves through a load from a save file, then
 * checks texts, icons, meshes, damage and the saved level. Run writes the save, starts the game,
 * builds player, station and UI in code and leaves them in fields the tests read, so it has to
 * come first in a test. A purchase is then one call to Upgrade, which tests the wood held and
 * either moves the station on or leaves it as it is. The last entry is never applied: a passing
 * request on it only swaps the offer for the max panel.
 */
using Hexisle.Game.Tests.Persistence;
using Hexisle.Platform.Rendering;
using Hexisle.Platform.UI;
using SaveSystem.Internal;
using StatSystem;

namespace Hexisle.Game.Tests.Economy;

public sealed class ToolUpgradeTests : IDisposable
{
    private readonly SaveFixture _f = new();
    private readonly Resource _wood = SaveFixture.Res("wood", 0);
    /// <summary>
    /// Base damage is 1, so the axe reads 2 after the first step (1 + 1) and 4 after the second (1
    /// + 1 + 2).
    /// </summary>
    private readonly FloatStatAsset _damage = new() { AssetId = "axeDamage", _id = "axeDamage", _value = 1f };
    private readonly Sprite[] _icons = [Sprite.FromIcon("star"), Sprite.FromIcon("gear"), Sprite.FromIcon("gem")];
    /// <summary>
    /// Two meshes serve three entries: level 1 shows mesh 0 and level 2 shows mesh 1.
    /// </summary>
    private readonly Mesh[] _meshes = [Shapes.Cylinder(6, 0.1f, 1f, Color.White), Shapes.Cylinder(8, 0.1f, 1f, Color.White)];
    private ToolUpgrade _station = null!;
    private Axe _axe = null!;
    private MeshRenderer _hand = null!;
    private Text _power = null!, _level = null!;
    private Image _icon = null!, _maxIcon = null!;
    private SceneObject _offer = null!, _maxPanel = null!;
    private Transform _rows = null!;

    public void Dispose() => _f.Dispose();

    /// <summary>Three entries needing 10, 20 and 30 wood and adding 1, 2 and 3 damage.</summary>
    private void Run(int wood, int? savedLevel = null)
    {
        // The saved level sits at the root of the JSON under the station's id, beside gameData;
        // without a savedLevel the key is left out, as for a station that has sold nothing yet.
        // The file must exist before Start, which loads it.
        _f.WriteSave($"{{\"gameData\":{{\"resourceData\":{{\"resources\":{{\"wood\":{wood}}}}}}}{(savedLevel is { } l ? $",\"axe_station\":{l}" : "")}}}");
        Preferences.SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        _f.Start(new LoaderScene { Subsystems = [SaveFixture.System(_wood)] }, gameplay: _ =>
        {
            var player = new SceneObject("Player");
            _hand = player.AddComponent<MeshRenderer>();
            // The axe puts its mesh on this renderer, so _hand shows which level was applied.
            _axe = player.AddComponent(new Axe { _damage = _damage, _activeMesh = _hand, _meshes = _meshes });
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var ui = new SceneObject("StationUI", canvas.Transform);
            _offer = new SceneObject("Offer", ui.Transform);
            _maxPanel = new SceneObject("Max", ui.Transform);
            _power = new SceneObject("Power", _offer.Transform).AddComponent<Text>();
            _level = new SceneObject("Level", ui.Transform).AddComponent<Text>();
            _icon = new SceneObject("Icon", _offer.Transform).AddComponent<Image>();
            _maxIcon = new SceneObject("MaxIcon", _maxPanel.Transform).AddComponent<Image>();
            _rows = new SceneObject("Rows", _offer.Transform).Transform;
            // Builds one row under the parent it is given, so the station can make rows for the
            // resources of the entry on offer.
            var row = new CodeTemplate("row", parent =>
            {
                var o = new SceneObject("Row", parent);
                var amount = new SceneObject("Amount", o.Transform).AddComponent<Text>();
                var icon = new SceneObject("Icon", o.Transform).AddComponent<Image>();
                o.AddComponent(new ResourceNeededUI { AmountNeeded = amount, ResourceIcon = icon });
                return o;
            });
            _station = new SceneObject("Station").AddComponent(new ToolUpgrade
            {
                _upgrades = [Step(0, 10, 1), Step(1, 20, 2), Step(2, 30, 3)],
                _tool = _axe,
                _upgradeDataId = "axe_station",
                _powerText = _power,
                _levelText = _level,
                _toolIcon = _icon,
                _resourceNeededParent = _rows,
                _resourceUITemplate = row,
                _upgradeUI = ui,
                _background = _offer,
                _maxLevel = _maxPanel,
                _maxLevelIcon = _maxIcon,
            });
        });
        // Two frames pass before a test reads anything, so the first-frame steps of the new
        // components lie behind it.
        _f.Host!.RunFrame();
        _f.Host.RunFrame();
    }

    /// <summary>
    /// The resource and its amount share index 0, so an entry yields a single row; icon is an index
    /// into _icons.
    /// </summary>
    private Upgrade Step(int icon, int wood, int add) => new() { toolIcon = _icons[icon], _resources = [_wood], _amounts = [wood], addValue = add };

    /// <summary>
    /// Children that are switched off are skipped, so a row still under the parent but no longer
    /// shown does not count.
    /// </summary>
    private ResourceNeededUI[] LiveRows => [.. Enumerable.Range(0, _rows.ChildCount).Select(i => _rows.GetChild(i).SceneObject)
        .Where(o => o.ActiveSelf).Select(o => o.GetComponent<ResourceNeededUI>()!)];

    [Fact]
    public void Holding_exactly_the_amount_shows_green_but_only_more_buys_the_step_without_paying()
    {
        Run(wood: 10);
        Assert.Equal("Lv. 0 > 1", _level.Content);
        Assert.Equal("Power +1", _power.Content);
        Assert.Same(_icons[0], _icon.Sprite);
        var row = Assert.Single(LiveRows);
        Assert.Equal("10", row.AmountNeeded!.Content);
        Assert.Equal(ResourceNeededUI.Enough, row.AmountNeeded.Color);

        // The purchase test is strictly greater: 10 held against 10 needed is refused, although
        // the row's colour already says enough.
        _station.Upgrade();
        Assert.Equal(0, _station.UpgradeIndex);
        Assert.Equal(1, _axe.Damage);

        _wood.Amount = 11;
        _station.Upgrade();
        Assert.Equal(1, _station.UpgradeIndex);
        Assert.Equal(2, _axe.Damage);
        Assert.Same(_meshes[0], _hand.Mesh);
        Assert.Equal(11, _wood.Amount); // tested, not consumed
        Assert.Equal("Lv. 1 > 2", _level.Content);
        Assert.Equal("Power +2", _power.Content);
        // Read again, since the rows now stand for entry 1: 11 wood held falls short of the 20
        // needed.
        row = Assert.Single(LiveRows);
        Assert.Equal("20", row.AmountNeeded!.Content);
        Assert.Equal(ResourceNeededUI.NotEnough, row.AmountNeeded.Color);
    }

    [Fact]
    public void Two_steps_apply_then_a_passing_request_only_shows_the_max_panel()
    {
        Run(wood: 100);
        // 100 wood passes both tests, against 10 and then 20, as nothing is deducted in between.
        _station.Upgrade();
        _station.Upgrade();
        Assert.Equal(2, _station.UpgradeIndex);
        Assert.Equal(4, _axe.Damage);
        Assert.Same(_meshes[1], _hand.Mesh);
        // Entry 2 is offered until a request passes the test.
        Assert.Equal("Power +3", _power.Content);
        Assert.True(_offer.ActiveSelf);

        // 100 is above the 30 asked, so this request passes, yet the entry's 3 is not added; that
        // would have made the damage 7.
        _station.Upgrade();
        Assert.Equal(2, _station.UpgradeIndex);
        Assert.Equal(4, _axe.Damage);
        Assert.False(_offer.ActiveSelf);
        Assert.True(_maxPanel.ActiveSelf);
        Assert.Same(_icons[2], _maxIcon.Sprite);
    }

    [Theory]
    [InlineData(1, 2, 0)]
    [InlineData(2, 4, 1)]
    public void A_restart_applies_every_step_sold_again(int level, int damage, int mesh)
    {
        // No wood is held, so the restored steps cannot depend on the purchase test.
        Run(wood: 0, savedLevel: level);
        Assert.Equal(level, _station.UpgradeIndex);
        Assert.Equal(damage, _axe.Damage);
        Assert.Same(_meshes[mesh], _hand.Mesh);
        Assert.Equal($"Lv. {level} > {level + 1}", _level.Content);
        // StationUI is child 0 of the canvas, the only child Run gives it. Run keeps it in a
        // local, so it is looked up through the world.
        Assert.False(_station.SceneObject.World.FindFirst<Canvas>()!.Transform.GetChild(0).SceneObject.ActiveSelf); // panel hidden until the player walks in
    }

    [Fact]
    public void A_bought_step_is_saved_and_survives_a_restart()
    {
        Run(wood: 50);
        _station.Upgrade();
        SaveManager.ForceSave();
        // The wait lets the write finish before the file is read back.
        SaveFixture.WaitForWrite();
        Assert.Equal(1, (int)_f.SaveJson()["axe_station"]!);

        // No save is written here, so the second game loads the file the first one left. The new
        // station has no UI fields set, so restoring has to work without them.
        _f.Start(new LoaderScene { Subsystems = [SaveFixture.System(_wood)] }, gameplay: _ =>
        {
            _axe = new SceneObject("Player").AddComponent(new Axe { _damage = _damage });
            _station = new SceneObject("Station").AddComponent(new ToolUpgrade { _upgrades = [Step(0, 10, 1), Step(1, 20, 2), Step(2, 30, 3)], _tool = _axe, _upgradeDataId = "axe_station" });
        });
        _f.Host!.RunFrame();
        _f.Host.RunFrame();
        Assert.Equal(1, _station.UpgradeIndex);
        // Both runs share the damage asset: 2 is the base 1 plus the first step once, while a
        // bonus left behind in the asset would give 3.
        Assert.Equal(2, _axe.Damage);
    }
}
