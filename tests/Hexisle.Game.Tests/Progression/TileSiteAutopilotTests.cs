/*
 * Tests the autopilot goals that send a bot to tile sites. The first test asks
 * TileSiteAutopilotGoals directly which goal it offers as the wood amount and the tile states
 * change. The second lets a driver, a player and one tile run in a movement scene until the tile
 * is bought. Both build their sites with the same helper and pay from one PResourceSO, so the
 * amount held by that object is the player's wallet.
 */
using Hexisle.Game.Tests.Movement;
using Hexisle.Platform.Physics;
using static Hexisle.Game.Tests.Progression.TileFixture;

namespace Hexisle.Game.Tests.Progression;

public sealed class TileSiteAutopilotTests : IDisposable
{
    private readonly List<IDisposable> _owned = new();
    public void Dispose() { foreach (var d in _owned) d.Dispose(); }

    /// <summary>
    /// The PlayableId must match the name of the pool entry in the walking test, where the item
    /// object for this resource is registered.
    /// </summary>
    private static PResourceSO Wood()
    {
        var wood = new PResourceSO { AssetId = "wood", _id = "wood", PlayableId = "wood_item" };
        wood.InitializeValue(0);
        return wood;
    }

    /// <summary>
    /// Returns a builder and not a site: the tile fixture calls it once it has made the collector
    /// parent, while the walking test calls it at once. The index goes into the save id, so sites
    /// in one scene need different indexes to keep separate saves.
    /// </summary>
    private static Func<Transform, MultiResourceCollector?> Site(PResourceSO wood, int amount, int index) => parent =>
        new SceneObject("site", parent).AddComponent(new MultiResourceCollector
        {
            SaveSystemID = "multi_res_collector_" + index,
            _resourceData = [new() { Resource = wood, Amount = amount, CollectInterval = 0.1f }],
            _desiredAmountBySecondsCurve = AnimationCurve.Constant(0f, 1f, 5f),
            _resourceDropDuration = 0.2f,
        });

    /// <summary>
    /// Changes the given setup in place and returns it, so it can wrap T(...) inside an argument
    /// list. The site takes its index from the setup.
    /// </summary>
    private static TileSetup WithSite(TileSetup s, PResourceSO wood, int amount) { s.Site = Site(wood, amount, s.Index); return s; }

    [Fact]
    public void Only_the_cheapest_available_site_the_player_can_pay_in_full_is_offered()
    {
        var f = new TileFixture();
        _owned.Add(f);
        var wood = Wood();
        TileSiteAutopilotGoals goals = null!;
        // Group A starts at level 1, so both A1 tiles are open and the A3 tile is locked, even
        // though its price of 1 is the lowest.
        f.Start("A", 4, null, _ => goals = new SceneObject("Bot").AddComponent(new TileSiteAutopilotGoals()),
            WithSite(T("cheap", "A1", 0), wood, 5), WithSite(T("dear", "A1", 1), wood, 20), WithSite(T("shut", "A3", 2), wood, 1));
        var offered = new List<IAutopilotGoal>();

        // With 4 wood neither open site can be paid in full (5 and 20), and the locked one at 1
        // must not be offered in their place.
        wood.InitializeValue(4);
        goals.CollectGoals(offered);
        Assert.Empty(offered);

        // 25 covers both open sites, yet only one goal may come out, for the one costing 5.
        wood.InitializeValue(25);
        goals.CollectGoals(offered);
        var goal = Assert.Single(offered);
        Assert.Same(f["cheap"], goals.Target);
        Assert.Equal(f.Tiles["cheap"].Points[0].Transform.Position, goal.Position);
        Assert.True(goal.IsAvailable && goal.KeepStanding);

        // Buying directly takes the tile off the market without the site being paid. The next
        // collection must move on to the site costing 20, and the goal handed out earlier must
        // turn unavailable by itself.
        f["cheap"].Buy();
        offered.Clear();
        goals.CollectGoals(offered);
        Assert.Same(f["dear"], goals.Target);
        Assert.False(goal.IsAvailable);
    }

    [Fact]
    public void The_bot_walks_to_an_affordable_site_and_stands_until_the_tile_is_bought()
    {
        var wood = Wood();
        wood.InitializeValue(12);
        Tile tile = null!;
        var scene = new MovementScene(extra: s =>
        {
            new SceneObject("Playables").AddComponent(new PlayableManager
            {
                _objectPoolDatabase = new PlayablePooledObjectDatabase
                {
                    AssetId = "effects",
                    _entries = [new("wood_item", new CodeTemplate("wood_item", p =>
                    {
                        var o = new SceneObject("item", p);
                        o.AddComponent(new PlayableResourceObject { _hasLifetime = false });
                        return o;
                    }), 2, 10)],
                },
            });
            // A new save starts group A at level 1, so the tile A1A below is open from the
            // beginning.
            new SceneObject("Tiles").AddComponent(new TileDatabase { _saveSystemKey = "tiles", _tileGroupsArray = ['A'], _tilesCount = 1 });
            var point = new SceneObject("point");
            // The trigger box is 2 wide and 2 deep around this place, so the player has to stand
            // within x 5 to 7 and z 3 to 5 to deliver.
            point.Transform.Position = new Vector3(6f, 0f, 4f);
            var box = point.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 4f, 2f);
            box.IsTrigger = true;
            var tileObject = new SceneObject("tile");
            var site = Site(wood, 10, 0)(tileObject.Transform)!;
            var detector = point.AddComponent(new MultiResourceCollectorTriggerDetector { Collector = site });
            tile = tileObject.AddComponent(new Tile { _data = TileCodeParser.Parse("A1A"), _multiResourceCollector = site, _spawnedTriggers = [detector] });

            s.Player.AddComponent(new MultiResourceCollectorSource());
            new SceneObject("Bot").AddComponent(new AutopilotDriver { _input = s.Joystick, _character = s.Player.Transform });
            new SceneObject("Goals").AddComponent(new TileSiteAutopilotGoals());
        });
        _owned.Add(scene);
        _owned.Add(new LogCapture());
        Log.Console.Enabled = false;

        // Ends as soon as the tile is bought; if the limit of 20 is reached first, the result is
        // false and the test fails.
        Assert.True(scene.Host.RunUntil(() => tile.CurrentState == Tile.TileState.Bought, 20f));
        // 12 wood less the price of 10 leaves 2, so the site took no more than it needed.
        Assert.Equal((2, 1), (wood.Amount, TileSiteAutopilotGoals.TilesBought));
    }
}
