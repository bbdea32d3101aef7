/*
 * Tests how a collector scans for items around a character, takes them, credits them and announces
 * them with labels. Scene must run first, as it builds the collector and the item pool from which
 * Drop draws. A frame then lets the scan take whatever is in range and count it immediately, while
 * the item hops to the character's hands, shrinks, goes back to its pool and only then brings up a
 * label. The tests step time to points between these stages.
 */
using Hexisle.Game.Tests.Presentation;
using Hexisle.Platform.Physics;
using Hexisle.Platform.Rendering;
using UiSprite = Hexisle.Platform.UI.Sprite;

namespace Hexisle.Game.Tests.Collection;

public sealed class PickupTests : PlayableFixture
{
    /// <summary>
    /// Shared by the item template and the collector's layer mask; the two must agree or the scan
    /// finds nothing.
    /// </summary>
    private const int ItemLayer = 8;
    /// <summary>
    /// Off the origin, so a label placed at the origin and not at the collector fails the position
    /// check.
    /// </summary>
    private static readonly Vector3 Home = new(2, 0, 0);

    private readonly Resource _wood = new() { AssetId = "wood", _id = "wood" };
    private readonly Resource _stone = new() { AssetId = "stone", _id = "stone" };
    /// <summary>
    /// Both types are made in the constructor because they refer to the resource fields, which a
    /// field initializer cannot do.
    /// </summary>
    private readonly ResourceType _woodType;
    private readonly ResourceType _stoneType;
    private ResourceCollector _collector = null!;

    public PickupTests()
    {
        _woodType = new ResourceType { AssetId = "wood item", Resource = _wood, Icon = UiSprite.FromIcon("wood") };
        _stoneType = new ResourceType { AssetId = "stone item", Resource = _stone, Icon = UiSprite.FromIcon("stone") };
    }

    /// <summary>The collector comes first in the batch: the pools still exist by its creation step.</summary>
    private ResourceCollector Scene(bool isPlayer = true)
    {
        // Nothing runs its creation step until the batch closes, by which time the collector, the
        // playables and the item pool have all been added.
        using (Host.World.Batch())
        {
            var character = new SceneObject("character");
            character.Transform.Position = Home;
            var hands = new SceneObject("hands", character.Transform);
            hands.Transform.LocalPosition = new Vector3(0, 1, 0);
            // Only wood is accepted at first; tests that need another type add it to the list. The
            // player flag decides where a pickup is counted: in the resource's Amount for a
            // player, in the collector's own ResourceCount otherwise.
            _collector = character.AddComponent(new ResourceCollector
            {
                _isPlayer = isPlayer,
                _productTypes = [_woodType],
                _productsLayerMask = Physics.LayerBit(ItemLayer),
                _pickRadius = 2f,
                _resourceReceivePoint = hands.Transform,
                _pickAnimationDuration = 0.5f,
                _resourcePickupPlayableId = "pickup",
            });
            // The pickup playable refers to the text one by its key, so both have to be
            // registered.
            Manager(Entry("pickup", PlayableTemplates.ResourcePickup("pickup", "text")), Entry("text", PlayableTemplates.TextWithImage("text")));
            new SceneObject("items").AddComponent(new ResourceObjectPool
            {
                _pooledObject = new CodeTemplate("item", parent =>
                {
                    var o = new SceneObject("item", parent) { Layer = ItemLayer };
                    var ball = o.AddComponent<SphereCollider>();
                    ball.Radius = 0.2f;
                    ball.IsTrigger = true;
                    o.AddComponent(new ResourceObject());
                    return o;
                }),
            });
        }
        return _collector;
    }

    private static ResourceObject Drop(ResourceType type, Vector3 at, int value = 1, bool pickable = true, int layer = ItemLayer)
    {
        // Pooled items may come back with settings from an earlier use, so layer, place, value and
        // pickable flag are all set each time.
        var item = ResourceObjectPool.GetObject(type);
        item.SceneObject.Layer = layer;
        item.Transform.Position = at;
        item.Value = value;
        item.Pickupable = pickable;
        return item;
    }

    /// <summary>
    /// Tests treat the length of this array as the number of labels on show, so idle pooled labels
    /// must not be in it.
    /// </summary>
    private PlayablePooledTextWithImage[] Labels() => Host.World.FindAll<PlayablePooledTextWithImage>(false).ToArray();

    [Fact]
    public void Every_item_in_range_is_taken_in_one_frame_credited_at_once_and_counted_in_one_label_when_they_vanish()
    {
        Scene();
        Assert.NotNull(_collector._resourcePickupPlayablePool);
        // The items form a ring 1.5 units out and 0.2 up, about 1.51 from the collector and so
        // inside its pick radius of 2.
        var items = Enumerable.Range(0, 40).Select(i => Drop(_woodType, Home + new Vector3(MathF.Cos(i) * 1.5f, 0.2f, MathF.Sin(i) * 1.5f))).ToList();
        items[0].Value = 3;
        int changes = 0;
        _wood.AmountChanged += _ => changes++;

        Host.RunFrame();
        // 39 items worth 1 and one worth 3 make 42. The change event still fires once per item, 40
        // times.
        Assert.Equal(42, _wood.Amount);
        Assert.Equal(40, changes);
        // A taken item stops being pickable straight away, which keeps the next frame's scan from
        // crediting it again during its hop.
        Assert.All(items, i => Assert.False(i.Pickupable));
        Assert.All(items, i => Assert.Equal("hands", i.Transform.Parent!.SceneObject.Name));

        Host.RunSeconds(0.55f); // past the hop, before the shrink ends
        Assert.All(items, i => Assert.True(i.SceneObject.ActiveSelf));
        Assert.All(items, i => Near(Home + new Vector3(0, 1, 0), i.Transform.Position, 0.01f));
        Assert.All(items, i => Assert.InRange(i.Transform.LocalScale.X, 1e-7f, 0.5f)); // the whole sequence eases out, so nearly gone
        Assert.Empty(Labels());

        Host.RunSeconds(0.1f);
        Assert.All(items, i => Assert.False(i.SceneObject.ActiveSelf));
        Assert.Equal(40, ResourceObjectPool.GetPool()!.Pool!.CountInactive);
        // Forty pickups at once make one readable label, not a stack of forty.
        var label = Assert.Single(Labels());
        // The label counts items, not their worth: 40 here against 42 credited.
        Assert.Equal("+40", label.Text!.Text);
        Assert.Same(_woodType.Icon, label.Icon!.Sprite);
        Assert.InRange(label.Transform.Position.Y, 1f, 1.2f); // collector's place + (0, 1, 0), rising
        Near(Home.X, label.Transform.Position.X);
        Assert.Equal("+1", ResourceCollector.PICKUP_TEXT);
        // Still 42 after landing, so the end of the animation adds nothing to what was credited at
        // pickup.
        Assert.Equal(42, _wood.Amount);
    }

    [Fact]
    public void Quick_pickups_of_one_kind_count_up_in_one_label_and_a_later_one_or_another_kind_gets_its_own()
    {
        var collector = Scene();
        collector._productTypes = [_woodType, _stoneType];
        Drop(_woodType, Home + new Vector3(1f, 0.2f, 0f));
        Host.RunSeconds(0.3f);
        Drop(_woodType, Home + new Vector3(1f, 0.2f, 0f));
        Drop(_stoneType, Home + new Vector3(-1f, 0.2f, 0f));
        // The second wood and the stone start at 0.3 s and vanish between 0.55 and 0.65 s later,
        // so by 1.0 s both have been counted in a label.
        Host.RunSeconds(0.7f);
        // The second wood, 0.3 s after the first, counts up in its label; the stone gets its own.
        Assert.Equal(["+1", "+2"], Labels().Select(l => l.Text!.Text).Order());
        Assert.Same(_woodType.Icon, Labels().Single(l => l.Text!.Text == "+2").Icon!.Sprite);

        Host.RunSeconds(1.5f);   // the labels are gone; the next pickup starts again at one
        Drop(_woodType, Home + new Vector3(1f, 0.2f, 0f));
        Host.RunSeconds(0.7f);
        Assert.Equal("+1", Assert.Single(Labels()).Text!.Text);
    }

    /// <summary>
    /// Each case breaks a single condition and meets the others. For range, the item's centre is
    /// 2.5 units away and its ball has radius 0.2, so its nearest edge is at 2.3, beyond the radius
    /// of 2. A new case name needs its own arm in the switch, or it falls through to the layer
    /// case.
    /// </summary>
    [Theory]
    [InlineData("another type")]
    [InlineData("not pickable")]
    [InlineData("out of range")]
    [InlineData("another layer")]
    public void Items_the_collector_does_not_take_are_left_alone(string why)
    {
        Scene();
        var item = why switch
        {
            "another type" => Drop(_stoneType, Home),
            "not pickable" => Drop(_woodType, Home, pickable: false),
            "out of range" => Drop(_woodType, Home + new Vector3(0, 0, 2.5f)),
            _ => Drop(_woodType, Home, layer: ItemLayer + 1),
        };
        // A control item that meets every condition. Its pickup proves the scan ran, so the other
        // item was passed over and not merely missed.
        var taken = Drop(_woodType, Home + new Vector3(1, 0, 0));
        Host.RunSeconds(1f);
        Assert.False(taken.SceneObject.ActiveSelf);
        Assert.True(item.SceneObject.ActiveSelf);
        Assert.Null(item.Transform.Parent);
        // The flag keeps the value it was dropped with; only the unpickable case started out
        // false.
        Assert.Equal(why != "not pickable", item.Pickupable);
        Assert.Equal((1, 0), (_wood.Amount, _stone.Amount));
    }

    [Fact]
    public void An_assistants_collector_counts_items_whatever_they_are_worth_and_leaves_the_amounts_alone()
    {
        Scene(isPlayer: false);
        Drop(_woodType, Home, value: 3);
        Drop(_woodType, Home + new Vector3(0.5f, 0, 0), value: 5);
        Host.RunFrame();
        // Two items worth 3 and 5 count as 2, not 8, and the wood amount stays at zero.
        Assert.Equal(2f, _collector.ResourceCount);
        Assert.Equal(0, _wood.Amount);

        // An item handed over directly counts the same way, and a second scan does not count it again.
        var handed = Drop(_woodType, Home + new Vector3(30, 0, 0));
        // At 30 units away the scan cannot reach this item, so the direct call is the only way it
        // can be counted.
        _collector.PickProduct(handed);
        Host.RunFrame();
        Assert.Equal(3f, _collector.ResourceCount);
        Host.RunSeconds(1f);
        // Three quick pickups of one kind: one label counting them.
        Assert.Equal("+3", Assert.Single(Labels()).Text!.Text);
    }

    [Fact]
    public void A_player_item_without_a_resource_is_logged_and_still_taken()
    {
        Scene();
        var bare = new ResourceType { AssetId = "bare" };
        // A type with no Resource set, added to the accepted list so that the scan gets as far as
        // crediting it.
        _collector._productTypes.Add(bare);
        var item = Drop(bare, Home);
        Host.RunSeconds(1f);
        Assert.Contains(Logs.Errors, e => e.Contains("has no resource to credit", StringComparison.Ordinal));
        Assert.False(item.SceneObject.ActiveSelf);
        // A null item is refused with false and does not throw.
        Assert.False(_collector.AcceptsProduct(null));
    }
}
