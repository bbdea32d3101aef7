/*
 * Plays an exchanger that takes stone, queues units and turns them into wood over time, with a
 * player, a trigger volume and a small UI built in code. Run writes the stone amount into a save,
 * loads it and leaves the player outside; Enter then walks the player in and opens the panel, and
 * a purchase depends on that order. Amounts, queue length, UI texts and flying items are read
 * straight from the objects while the host advances time. Further tests cover a restart with units
 * still queued, a bad cost, and a giver that hands out stone.
 */
using Hexisle.Game.Tests.Persistence;
using Hexisle.Platform.Physics;
using Hexisle.Platform.UI;
using SaveSystem.Internal;

namespace Hexisle.Game.Tests.Economy;

public sealed class ResourceExchangerTests : IDisposable
{
    private readonly SaveFixture _f = new();
    /// <summary>
    /// Both resources start at 0, so the stone a test works with comes from the save that Run
    /// writes.
    /// </summary>
    private readonly Resource _stone = SaveFixture.Res("stone", 0);
    private readonly Resource _wood = SaveFixture.Res("wood", 0);
    private ResourceType _stoneLook = null!, _woodLook = null!;
    private ResourceExchanger _exchanger = null!;
    private Slider _slider = null!;
    private Text _price = null!, _units = null!, _toMake = null!;
    private Button _button = null!;
    private Image _filler = null!;
    private SceneObject _player = null!;

    public void Dispose() => _f.Dispose();

    private HeadlessHost Host => _f.Host!;

    /// <summary>An exchanger of stone for wood (cost per unit, 3 s a unit) with the player standing outside its volume.</summary>
    private void Run(int stone, int cost = 10, string extraSave = "")
    {
        _f.WriteSave("{\"gameData\":{\"resourceData\":{\"resources\":{\"stone\":" + stone + ",\"wood\":0}}}" + extraSave + "}");
        Preferences.SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        _stoneLook = new ResourceType { AssetId = "stoneLook", Name = "stone", Resource = _stone };
        _woodLook = new ResourceType { AssetId = "woodLook", Name = "wood", Resource = _wood };
        // The loader scene gets the resource system with both resources, which applies the saved
        // amounts before the gameplay scene is used.
        _f.Start(new LoaderScene { Subsystems = [SaveFixture.System(_stone, _wood)] }, gameplay: _ =>
        {
            new SceneObject("Pool").AddComponent(new ResourceObjectPool
            {
                _pooledObject = new CodeTemplate("item", parent => { var o = new SceneObject("item", parent); o.AddComponent<ResourceObject>(); return o; }),
                _startSize = 2,
            });
            // Layer 9 has to match the trigger's mask, 1 << 9, or the trigger would ignore the
            // player.
            _player = new SceneObject("Player") { Layer = 9 };
            // The box is 2 wide around the origin and so reaches x = 1; at x = 10 the player's
            // 0.25 sphere is well clear of it.
            _player.Transform.Position = new Vector3(10f, 0f, 0f);
            _player.AddComponent<SphereCollider>().Radius = 0.25f;

            var building = new SceneObject("Exchanger");
            var box = building.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f);
            box.IsTrigger = true;
            var trigger = building.AddComponent(new SimpleTrigger { _triggerType = SimpleTrigger.TriggerType.Layer, _triggerLayerMask = 1 << 9 });
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var panel = new SceneObject("Panel", canvas.Transform);
            _slider = new SceneObject("Slider", panel.Transform).AddComponent<Slider>();
            _price = new SceneObject("Price", panel.Transform).AddComponent<Text>();
            _units = new SceneObject("Units", panel.Transform).AddComponent<Text>();
            _button = new SceneObject("Button", panel.Transform).AddComponent<Button>();
            _filler = new SceneObject("Filler", canvas.Transform).AddComponent<Image>();
            _toMake = new SceneObject("ToMake", canvas.Transform).AddComponent<Text>();
            // Hidden at the start, so that a test can see an order switch it on.
            _toMake.SceneObject.SetActive(false);
            _exchanger = building.AddComponent(new ResourceExchanger
            {
                _resourceToReceive = _stoneLook,
                _resourceToGive = _woodLook,
                _UIParent = panel,
                _trigger = trigger,
                _costForOneResource = cost,
                _producingTime = 3f,
                _exchangeSlider = _slider,
                _resourceToReceiveAmountText = _price,
                _resourceToGiveAmountText = _units,
                _interactableButton = _button,
                _receivePoint = building.Transform,
                _moveTimeToUp = 0.3f,
                _moveTimeToReceivePoint = 0.3f,
                _jumpPower = 1f,
                _exchangeFiller = _filler,
                _resourceToMakeText = _toMake,
                _saveKey = "exchanger_main",
            });
        });
        // These frames pass with the player still at x = 10, so no entry has happened when a test
        // begins.
        Host.RunFrame();
        Host.RunFrame();
    }

    /// <summary>
    /// The order counts: the frame after the move lets the trigger notice the player, and only then
    /// is the panel opened. Opened with nobody inside, the panel leads to no exchange, as the test
    /// of an exchange before entry shows.
    /// </summary>
    private void Enter()
    {
        _player.Transform.Position = Vector3.Zero;
        Host.RunFrame();
        _exchanger.OpenExchangePanel();
    }

    /// <summary>
    /// Counts active items only, since those waiting in the pool are scene objects too.
    /// </summary>
    private int FlyingItems => _f.World.FindAll<ResourceObject>().Count(i => i.IsActiveAndEnabled);

    [Fact]
    public void The_slider_follows_the_paid_amount_and_an_exchange_pays_queues_and_flies_items()
    {
        Run(stone: 35);
        Enter();
        // 35 stone at 10 a unit pays for 3 whole units, and the slider never offers fewer than 1.
        Assert.Equal((1f, 3f), (_slider.MinValue, _slider.MaxValue));

        _slider.Value = 2;
        Assert.Equal(("20", "2"), (_price.Content, _units.Content));
        // Two units cost 20, leaving 15 stone, which pays for one more unit; that is why the
        // slider's maximum drops from 3 to 1 below.
        _exchanger.Exchange();

        Assert.Equal(15, _stone.Amount);
        Assert.Equal(2, _exchanger.AmountToMake);
        Assert.Equal("2", _toMake.Content);
        Assert.True(_toMake.SceneObject.ActiveSelf);
        // Six items stand for 20 stone, so the number of items in flight is not the amount paid.
        // The payment is complete while they are still flying.
        Assert.Equal(6, FlyingItems);
        Assert.Equal(1f, _slider.MaxValue);
        // One second outlasts the two moves of 0.3 s that Run sets.
        Host.RunSeconds(1f);
        Assert.Equal(0, FlyingItems); // into the building and back to the pool
    }

    [Fact]
    public void Below_the_cost_the_slider_rests_at_one_the_button_stays_live_and_nothing_is_exchanged()
    {
        Run(stone: 35);
        Enter();
        // 5 stone buys no unit at a cost of 10, yet the maximum stays at 1. The UI follows the
        // resource's change at once, with no frame between.
        _stone.Amount = 5;
        Assert.Equal((1f, 1f), (_slider.MaxValue, _slider.Value));
        // A live button does not mean the price can be paid: Exchange itself must refuse, as the
        // unchanged 5 stone shows. Only at 0 stone are the button and slider switched off.
        Assert.True(_button.Interactable);
        _exchanger.Exchange();
        Assert.Equal(5, _stone.Amount);
        Assert.Equal(0, _exchanger.AmountToMake);
        _stone.Amount = 0;
        Assert.False(_button.Interactable);
        Assert.False(_slider.Interactable);
    }

    [Fact]
    public void Units_are_made_one_every_producing_time_and_a_second_order_joins_the_queue()
    {
        Run(stone: 100);
        Enter();
        // From here the samples fall at 2.9, 3.1, 6.1, 9.1 and 14.1 s. Units are done near 3, 6
        // and 9 s, and the order placed at 3.1 s lifts the queue from 1 back to 2.
        _exchanger.ExchangeUnits(2);
        var seen = new List<(int Wood, string Left)>();
        Host.RunSeconds(2.9f);
        seen.Add((_wood.Amount, _toMake.Content));
        // The filler shows the share of the current unit: 2.9 of 3 s is about 0.97, and 0.1 s into
        // the next unit it is about 0.03.
        Assert.InRange(_filler.FillAmount, 0.9f, 1f);
        Host.RunSeconds(0.2f);
        seen.Add((_wood.Amount, _toMake.Content));
        Assert.True(_filler.FillAmount < 0.1f);
        _exchanger.ExchangeUnits(1);
        Host.RunSeconds(3f);
        seen.Add((_wood.Amount, _toMake.Content));
        Host.RunSeconds(3f);
        seen.Add((_wood.Amount, _toMake.Content));
        // Five more seconds would be enough for another unit, so an unchanged 3 wood shows that an
        // empty queue makes nothing.
        Host.RunSeconds(5f);
        seen.Add((_wood.Amount, _toMake.Content));
        Assert.Equal([(0, "2"), (1, "1"), (2, "1"), (3, "0"), (3, "0")], seen);
        Assert.Equal(3, _exchanger.UnitsProduced);
        // Three units at 10 stone were paid from 100, each order when it was placed.
        Assert.Equal(70, _stone.Amount);
    }

    [Fact]
    public void Units_paid_for_and_not_yet_made_are_made_after_a_restart()
    {
        Run(stone: 100);
        Enter();
        // Four units cost 40 stone at once. After 3.1 s one is made and three are owed, and that 3
        // is what the save holds under the exchanger's key.
        _exchanger.ExchangeUnits(4);
        Host.RunSeconds(3.1f);
        SaveManager.ForceSave();
        // The file is read next, so the write must have finished.
        SaveFixture.WaitForWrite();
        Assert.Equal(3, (int)_f.SaveJson()["exchanger_main"]!);
        // Copied before the restart, because loading sets the amount on the same resource object.
        int woodAtQuit = _wood.Amount;

        // The second scene has no trigger, panel or item pool, so the owed units must be made
        // without them. The same save key links this exchanger to the old one's queue.
        _f.Start(new LoaderScene { Subsystems = [SaveFixture.System(_stone, _wood)] }, gameplay: _ =>
        {
            _exchanger = new SceneObject("Exchanger").AddComponent(new ResourceExchanger
            {
                _resourceToReceive = _stoneLook, _resourceToGive = _woodLook, _costForOneResource = 10, _producingTime = 3f, _saveKey = "exchanger_main",
            });
        });
        Host.RunFrame();
        Assert.Equal(1, woodAtQuit);
        Assert.Equal(60, _stone.Amount);
        // Three units need 9 s even if the unit in progress starts over; with the one made before
        // the restart that gives 4 wood.
        Host.RunSeconds(9.2f);
        Assert.Equal(4, _wood.Amount);
        Assert.Equal(0, _exchanger.AmountToMake);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_cost_of_zero_or_less_is_a_configuration_error_and_the_exchanger_stays_shut(int cost)
    {
        Run(stone: 35, cost: cost);
        // The message must name the field and say that the exchanger stays shut, so rewording the
        // log text can break this test.
        Assert.Contains(_f.Logs.Errors, e => e.Contains("_costForOneResource", StringComparison.Ordinal) && e.Contains("stays shut", StringComparison.Ordinal));
        Enter();
        // The slider's parent is the panel, which must stay hidden even though Enter has just
        // asked for it to open.
        Assert.False(_slider.SceneObject.Transform.Parent!.SceneObject.ActiveSelf);
        _exchanger.Exchange();
        Assert.Equal(35, _stone.Amount);
    }

    [Fact]
    public void An_exchange_before_anyone_entered_does_nothing()
    {
        Run(stone: 35);
        // Opens the panel without Enter, so the player is still outside and there is nobody to
        // take the stone from.
        _exchanger.OpenExchangePanel();
        _slider.Value = 2;
        _exchanger.Exchange();
        Assert.Equal(35, _stone.Amount);
        Assert.Equal(0, _exchanger.AmountToMake);
        Assert.Equal(0, FlyingItems);
    }

    [Fact]
    public void The_giver_hands_out_at_most_what_its_resource_holds()
    {
        Run(stone: 3);
        // The giver is told only its resource; the database is what links stone to the look
        // expected on the item below.
        new SceneObject("Types").AddComponent(new ResourceTypeDatabase { _types = [_stoneLook] });
        var giver = new SceneObject("Giver").AddComponent(new ResourceGiver { _resource = _stone });
        ResourceObject? given = null;
        giver.OnGive += item => given = item;
        Host.RunFrame();

        // Asks for 5 while 3 are held: the result is one item worth 3, and the stone drops to 0
        // instead of below it.
        var item = giver.GetObject(5);

        Assert.Same(item, given);
        Assert.Equal(3, item!.Value);
        Assert.Same(_stoneLook, item.ResourceType);
        Assert.Equal(0, _stone.Amount);
    }
}
