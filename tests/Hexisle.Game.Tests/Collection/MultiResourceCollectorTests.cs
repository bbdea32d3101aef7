/*
 * Tests a building site that draws several resources from a player who stands at one of its
 * delivery points. MultiResourceFixture builds site, points and resources, moves the player with
 * StandAt, where -1 means away from the points, and counts the begin, end, progress and completion
 * events. Most tests fix the interval, delay and worth curve, run the host for a set time and
 * compare the collected amounts with sums worked out by hand. The others cover saved progress,
 * points that vanish and the pulse of a point's ring.
 */
using SaveSystem.Internal;
using static Hexisle.Game.Tests.Collection.MultiResourceFixture;

namespace Hexisle.Game.Tests.Collection;

public sealed class MultiResourceCollectorTests : IDisposable
{
    private readonly MultiResourceFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    // amount, max value -> item value (0: none), amount left
    [InlineData(3, 5, 3, 0)]
    [InlineData(8, 5, 5, 3)]
    [InlineData(0, 5, 0, 0)]
    [InlineData(4, 0, 0, 4)]
    [InlineData(4, -2, 0, 4)]
    public void Paying_out_an_item_takes_its_worth_off_the_amount_at_once(int amount, int maxValue, int value, int left)
    {
        // No requirements are given, so nothing but the call below touches the wood.
        _f.Start([]);
        _f.Wood._resourceType = _f.WoodLook;
        _f.Wood.InitializeValue(amount);
        var changes = new List<int>();
        _f.Wood.AmountChanged += changes.Add;

        var item = _f.Wood.GetObject(new Vector3(1f, 2f, 3f), maxValue);

        Assert.Equal(left, _f.Wood.Amount);
        Assert.Equal(left > 0, _f.Wood.HasObject());
        // An empty stock or a limit of zero or less gives no item, leaves the amount as it was and
        // raises no change event.
        if (value == 0)
        {
            Assert.Null(item);
            Assert.Empty(changes);
            return;
        }
        // The item is worth the smaller of stock and limit: 8 wood with a limit of 5 gives an item
        // of 5 and leaves 3, told in a single change event.
        Assert.NotNull(item);
        Assert.Equal(value, item.Value);
        Assert.Equal(new[] { left }, changes);
        Assert.Equal(new Vector3(1f, 2f, 3f), item.Transform.Position);
        Assert.Same(_f.WoodLook, item.ResourceObj!.ResourceType);
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    public void The_worth_per_item_is_the_curve_rounded_half_to_even(float curveValue, int expected)
    {
        // A constant curve gives the same value at any time, so the rounding alone decides: 2.5
        // goes to 2 and 3.5 to 4.
        var site = new MultiResourceCollector { _desiredAmountBySecondsCurve = AnimationCurve.Constant(0f, 1f, curveValue) };
        Assert.Equal(expected, site.GetDesiredValueByTime());
    }

    [Fact]
    public void After_its_delay_each_resource_gives_an_item_every_interval_worth_the_curve_at_the_time_spent_collecting()
    {
        // 1 + 2 per second of collecting; the clock starts once the delay is over.
        _f.Start([Need(_f.Wood, 100, interval: 0.5f, delay: 1f)], curve: AnimationCurve.Linear(0f, 1f, 10f, 21f));
        _f.Wood.InitializeValue(100);
        _f.StandAt(0);
        Assert.Equal(1, _f.Begins);

        var seen = new List<int>();
        for (int frame = 0; frame < 185; frame++)
        {
            _f.Host.RunFrame();
            // Notes a total only when it changes, which turns 185 frames (3.08 s) into the list of
            // running sums.
            if (seen.Count == 0 || seen[^1] != _f.Collected[0]) seen.Add(_f.Collected[0]);
            if (frame == 85) Assert.Equal(0, _f.Collected[0]); // 1.43 s: delay + first interval not yet over
        }

        // Items come at 1.5, 2, 2.5 and 3 s, which is 0.5, 1, 1.5 and 2 s of collecting. There the
        // curve gives 2, 3, 4 and 5, so the sums are 2, 5, 9 and 14.
        Assert.Equal(new[] { 0, 2, 5, 9, 14 }, seen);
        Assert.Equal(100 - 14, _f.Wood.Amount);
    }

    [Fact]
    public void A_missing_resource_stalls_only_its_own_requirement_and_completion_follows_the_last_item_by_a_second()
    {
        _f.Start([Need(_f.Wood, 30, 0.1f), Need(_f.Stone, 10, 0.1f)], curve: AnimationCurve.Constant(0f, 10f, 5f));
        _f.Wood.InitializeValue(50);
        _f.StandAt(0);
        _f.Host.RunSeconds(3f);

        // Six items of 5 fill the wood in well under the three seconds. The missing stone neither
        // slows that down nor lets the site complete, and 50 - 30 = 20 wood stays with the player.
        Assert.Equal(new[] { 30, 0 }, _f.Collected);
        Assert.Equal((20, 0), (_f.Wood.Amount, _f.Completes));

        _f.Stone.InitializeValue(10);
        Assert.True(_f.Host.RunUntil(() => _f.Collected[1] == 10, 2f));
        float lastItem = Time.Now;
        // The player leaves before the second is over: completion depends on the amounts and not
        // on someone standing there.
        _f.StandAt(-1);
        Assert.True(_f.Host.RunUntil(() => _f.Completes == 1, 2f));

        // The bounds allow a frame or two around the second, since time moves in whole frames.
        Assert.InRange(Time.Now - lastItem, 0.98f, 1.04f);
        Assert.Equal(1, _f.Ends);
        Assert.False(_f.Site.SceneObject.ActiveSelf);
        // Read from the save tree in memory, with no forced save before it.
        Assert.Equal("""{"CollectedAmounts":[30,10],"CollectEventInvoked":true}""", InternalSaveHandler.Root[SiteKey]!.ToJsonString());
    }

    [Fact]
    public void A_player_with_less_than_the_curve_asks_gives_what_they_have_and_then_nothing()
    {
        _f.Start([Need(_f.Wood, 20, 0.2f)], curve: AnimationCurve.Constant(0f, 10f, 5f));
        _f.Wood.InitializeValue(3);
        _f.StandAt(0);
        _f.Host.RunSeconds(2f);

        // The one item is worth 3 instead of 5. Two seconds hold about ten intervals, yet there is
        // a single progress event, so a draw that finds nothing raises none.
        Assert.Equal((3, 0, 1), (_f.Collected[0], _f.Wood.Amount, _f.Progresses));
    }

    [Fact]
    public void Items_of_one_frame_count_before_they_land_with_one_progress_event_and_land_on_the_drop_point()
    {
        // The second items come long after the first have landed.
        _f.Start([Need(_f.Wood, 10, 0.75f), Need(_f.Stone, 10, 0.75f)]);
        _f.Wood.InitializeValue(10);
        _f.Stone.InitializeValue(10);
        _f.StandAt(0);
        Assert.True(_f.Host.RunUntil(() => _f.Progresses > 0, 1f));

        // Counted in the frame the items leave, while both are still in the air. Equal intervals
        // make wood and stone due together, and the two share one progress event.
        Assert.Equal(new[] { 2, 2 }, _f.Collected);
        Assert.Equal(1, _f.Progresses);
        var flying = _f.Flying();
        Assert.Equal(2, flying.Count);
        Assert.All(flying, item => Assert.Same(_f.DropPoint, item.Transform.Parent));
        Assert.Empty(Splash.Played);

        // Nothing has landed after 0.45 s and both have after 0.55 s. The next items are due 0.75
        // s after the first, so they cannot add a splash here.
        _f.Host.RunSeconds(0.45f);
        Assert.Empty(Splash.Played);
        _f.Host.RunSeconds(0.1f);
        Assert.All(flying, item => Assert.False(item.IsOut));
        Assert.Equal(2, Splash.Played.Count);
        Assert.All(Splash.Played, p => Assert.True(Vector3.Distance(p, _f.DropPoint.Position) < 1e-3f));
    }

    [Fact]
    public void Coming_back_restarts_the_clocks_and_the_curve_but_keeps_what_was_collected()
    {
        _f.Start([Need(_f.Wood, 100, 0.5f)], curve: AnimationCurve.Linear(0f, 1f, 10f, 21f));
        _f.Wood.InitializeValue(100);
        _f.StandAt(0);
        _f.Host.RunSeconds(1.25f);
        Assert.Equal(5, _f.Collected[0]); // items of 2 and 3

        _f.StandAt(-1);
        // A long pause that must count for nothing, neither as an interval nor as time on the
        // curve.
        _f.Host.RunSeconds(2f);
        _f.StandAt(0);
        _f.Host.RunSeconds(0.45f);
        // The first visit ended 0.25 s into an interval. Had that been kept, the next item would
        // have come after another 0.25 s, well before this check.
        Assert.Equal(5, _f.Collected[0]);
        _f.Host.RunSeconds(0.1f);

        // The first item after the return is worth 2 again, as at the start of the curve, and is
        // added to the 5 from before.
        Assert.Equal(7, _f.Collected[0]);
        Assert.Equal((2, 1), (_f.Begins, _f.Ends));
    }

    [Fact]
    public void The_site_keeps_drawing_until_the_player_has_left_every_one_of_its_delivery_points()
    {
        // Two overlapping points: x in [-1, 1] and [0, 2].
        _f.Start([Need(_f.Wood, 100, 0.2f)], points: 2, spacing: 1f);
        _f.Wood.InitializeValue(100);
        _f.StandAt(new Vector3(-0.6f, 0f, 0f));
        // The player now stands in both points, having entered the second without leaving the
        // first.
        _f.StandAt(new Vector3(0.5f, 0f, 0f));
        Assert.Equal(2, _f.Begins); // the second point restarts the clocks

        // Out of the first point but still in the second, so the site must keep its source and go
        // on collecting.
        _f.StandAt(new Vector3(1.6f, 0f, 0f));
        Assert.Equal(0, _f.Ends);
        Assert.NotNull(_f.Site.ResourceSource);
        int before = _f.Collected[0];
        _f.Host.RunSeconds(0.5f);
        Assert.True(_f.Collected[0] > before);

        _f.StandAt(-1);
        // One end for two begins: it is raised when the last point is left, not once for each
        // point.
        Assert.Equal(1, _f.Ends);
        Assert.Null(_f.Site.ResourceSource);
        int left = _f.Collected[0];
        _f.Host.RunSeconds(0.5f);
        Assert.Equal(left, _f.Collected[0]);
    }

    [Fact]
    public void A_point_switched_off_with_the_player_inside_lets_the_site_go()
    {
        _f.Start([Need(_f.Wood, 100, 0.2f)], points: 2);
        _f.StandAt(0);
        // The player does not move, so the site has to be let go because the point is switched off
        // and not because someone walked out.
        _f.Points[0].SceneObject.SetActive(false);
        _f.Host.RunFrame();

        Assert.Null(_f.Site.ResourceSource);
        Assert.Equal(1, _f.Ends);
    }

    [Fact]
    public void A_site_loaded_complete_switches_off_at_once_and_its_points_remove_themselves()
    {
        _f.Start([Need(_f.Wood, 10), Need(_f.Stone, 4)], points: 2, save: $$"""{ "{{SiteKey}}": { "CollectedAmounts": [10, 4] } }""");
        _f.Host.RunFrame();

        Assert.False(_f.Site.SceneObject.ActiveSelf);
        Assert.All(_f.Points, p => Assert.True(p.IsDestroyed));
        // Being full at load is not a completion, even though the record here has no
        // CollectEventInvoked entry.
        Assert.Equal(0, _f.Completes);
    }

    /// <summary>
    /// A short list is filled up with zeros, so [3] becomes 3 and 0; a long one loses its tail, so
    /// the 9 is dropped. A list that fits must load without a warning.
    /// </summary>
    [Theory]
    [InlineData("[3]", new[] { 3, 0 }, "padded")]
    [InlineData("[3, 4, 9]", new[] { 3, 4 }, "cut")]
    [InlineData("[3, 1]", new[] { 3, 1 }, null)]
    public void Saved_amounts_of_another_length_are_fitted_to_the_requirements_with_a_warning(string saved, int[] loaded, string? how)
    {
        _f.Start([Need(_f.Wood, 10), Need(_f.Stone, 4)], save: $$"""{ "{{SiteKey}}": { "CollectedAmounts": {{saved}} } }""");

        Assert.Equal(loaded, _f.Collected);
        if (how == null) Assert.Empty(_f.Logs.Warnings);
        else Assert.Contains(_f.Logs.Warnings, w => w.Contains(SiteKey) && w.Contains(how));
    }

    [Fact]
    public void Progress_is_saved_on_every_upload_and_restored_in_the_next_run()
    {
        // Both runs use the same list, because saved amounts are matched to requirements by their
        // position.
        var needs = new[] { Need(_f.Wood, 10, 0.2f), Need(_f.Stone, 4, 0.2f) };
        _f.Start(needs);
        _f.Wood.InitializeValue(4);
        _f.StandAt(0);
        _f.Host.RunSeconds(1f);
        SaveManager.ForceSave();

        Assert.Equal("""{"CollectedAmounts":[4,0],"CollectEventInvoked":true}""", _f.Save.SaveJson()[SiteKey]!.ToJsonString());
        // Feeds the text of the first run's save into a new start, so the amounts can only have
        // come from there.
        _f.Start(needs, save: _f.Save.ReadSave());
        Assert.Equal(new[] { 4, 0 }, _f.Collected);
        // 4 of 10 wood is not complete, so the site must still be on.
        Assert.True(_f.Site.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_delivery_point_swells_each_time_its_site_draws_while_the_player_stands_in_it()
    {
        _f.Start([Need(_f.Wood, 10, interval: 0.5f)]);
        _f.Wood.InitializeValue(10);
        var point = _f.Points[0];
        var ring = new SceneObject("ring", point.Transform).Transform;
        // Added after the fixture has built the point, with a frame run before the player arrives
        // so that the pulse is ready for the first draw.
        var pulse = point.SceneObject.AddComponent(new DeliveryPointPulse { _ring = ring });
        _f.Host.RunFrame();

        _f.StandAt(0);
        float widest = 1f;
        // The ring swells and shrinks again, so its widest size is gathered frame by frame; 70
        // frames are about 1.17 s, enough for two draws at 0.5 s.
        for (int i = 0; i < 70; i++)
        {
            _f.Host.RunFrame();
            widest = MathF.Max(widest, ring.LocalScale.X);
        }
        Assert.Equal(_f.Progresses, pulse.Pulses);
        Assert.True(pulse.Pulses >= 2, $"{pulse.Pulses} pulses");
        Assert.True(widest > 1.05f, $"widest {widest}");

        // Away from it the ring rests, though the site is still owed.
        _f.StandAt(-1);
        // Lets a swell that is still running come to its end before the count is taken.
        _f.Host.RunSeconds(1.5f);
        int after = pulse.Pulses;
        _f.Host.RunSeconds(1f);
        Assert.Equal(after, pulse.Pulses);
        Assert.Equal(1f, ring.LocalScale.X, 3);
    }
}
