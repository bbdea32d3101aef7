using Hexisle.Platform.Physics;

namespace Hexisle.Game.Tests.Gathering;

/// <summary>Deliveries into a hut, its pile, and collection by the player.</summary>
public sealed class StorageHutTests : WorkerFixture
{
    private SceneObject Carrier(float carrying)
    {
        var o = new SceneObject("carrier");
        o.Transform.Position = new Vector3(0f, 0f, 5f);
        o.AddComponent(new ResourceCollector { ResourceCount = carrying, _productTypes = [Wood] });
        return o;
    }

    [Theory]
    [InlineData(8, 5, 3, 13, 3)]    // more than the room left: the hut goes above capacity, the pile is whole
    [InlineData(0, 5, 3, 5, 2)]     // half full: the pile is about half shown (rounded up)
    [InlineData(2, 0, 3, 2, 1)]     // an empty collector delivers nothing
    [InlineData(0, 12, 4, 12, 4)]   // more units than props: every prop shows
    public void A_delivery_moves_every_unit_carried_into_the_hut_and_the_pile_follows_the_store(int stored, int carried, int props, int expected, int shown)
    {
        var hut = Hut(Vector3.Zero, capacity: 10, amount: stored, props: props);
        var carrier = Carrier(carried);
        Host.RunFrame();
        hut.ReceiveResources(carrier);
        Assert.Equal(expected, hut.CurrentResourceAmount);
        Assert.Equal(0f, carrier.GetComponent<ResourceCollector>()!.ResourceCount);
        Assert.Equal(expected >= 10, !hut.IsHutAvailable());
        Assert.Equal(shown, hut._resourceSetter!.resources.Count(p => p!.SceneObject.ActiveSelf));
        // The delivered items fly into the hut and go back to the pool.
        Assert.Equal(carried, ItemPool.Pool!.CountActive);
        Host.RunSeconds(0.6f);
        Assert.Equal(0, ItemPool.Pool!.CountActive);
    }

    [Fact]
    public void An_object_without_a_collector_delivers_nothing()
    {
        var hut = Hut(Vector3.Zero, capacity: 10, amount: 1);
        Host.RunFrame();
        hut.ReceiveResources(new SceneObject("stranger"));
        Assert.Equal(1, hut.CurrentResourceAmount);
    }

    [Fact]
    public void Collecting_throws_the_store_out_as_items_worth_one_that_the_player_picks_up_and_that_are_counted()
    {
        var hut = Hut(Vector3.Zero, capacity: 10, amount: 4);
        Host.RunFrame();
        hut.GiveResources();
        Assert.Equal(0, hut.CurrentResourceAmount);
        Assert.Equal("0", hut._amountText!.Text);
        Assert.DoesNotContain(hut._resourceSetter!.resources, p => p!.SceneObject.ActiveSelf);
        var items = Host.World.FindAll<ResourceObject>().Where(i => i.SceneObject.ActiveSelf).ToList();
        Assert.Equal(4, items.Count);
        Assert.All(items, i => Assert.Equal(1, i.Value));
        Assert.All(items, i => Assert.False(i.Pickupable));
        Host.RunSeconds(0.3f);
        Assert.All(items, i => Assert.True(i.Pickupable));

        // A worker standing among them leaves them: they are the player's.
        var worker = new SceneObject("worker");
        new SceneObject("pickup", worker.Transform).AddComponent(new ResourceCollector
        {
            _productTypes = [Wood], _productsLayerMask = Physics.LayerBit(ItemLayer), _pickRadius = 3f,
        });
        Host.RunSeconds(0.2f);
        Assert.Equal(0f, worker.GetComponentInChildren<ResourceCollector>()!.ResourceCount);
        Assert.All(items, i => Assert.True(i.Pickupable));

        int before = StorageHut.CollectedByPlayer;
        var player = new SceneObject("player") { Tag = "Player" };
        var hands = new SceneObject("hands", player.Transform);
        new SceneObject("pickup", player.Transform).AddComponent(new ResourceCollector
        {
            _isPlayer = true, _productTypes = [Wood], _productsLayerMask = Physics.LayerBit(ItemLayer), _pickRadius = 3f, _resourceReceivePoint = hands.Transform,
        });
        Host.RunSeconds(0.2f);
        Assert.Equal(before + 4, StorageHut.CollectedByPlayer);

        hut.GiveResources();    // empty now: nothing more comes out
        Assert.Equal(4, Host.World.FindAll<ResourceObject>().Count);
    }
}
