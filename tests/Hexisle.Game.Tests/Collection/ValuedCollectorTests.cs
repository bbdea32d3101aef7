/*
 * Covers a collection spot that draws money from a source in growing portions until its needed
 * value is reached. Spot builds the trigger and collector, Payer puts a source on a visitor, and
 * both draw on one resource, so calling Payer again resets the amount that sources hold. Portions
 * are followed in two stages: value is pending while its note flies and becomes current when it
 * lands. The tests step time around a start delay of about one second, then check amounts, events
 * and whether the spot has switched itself off.
 */
namespace Hexisle.Game.Tests.Collection;

public sealed class ValuedCollectorTests : MoneyScene
{
    private readonly Resource _money = new() { AssetId = "money", _id = "money" };

    private MoneyCollector Spot(int needed, AnimationCurve? curve = null, bool takeLess = true)
    {
        var o = new SceneObject("spot");
        // The spot stands at z 5 with a box of size 2, so a payer at the default origin is outside
        // it. Tests that leave the payer there start collecting by calling BeginCollecting
        // themselves.
        o.Transform.Position = new Vector3(0, 0, 5);
        var box = o.AddComponent<Hexisle.Platform.Physics.BoxCollider>();
        box.Size = new Vector3(2f);
        box.IsTrigger = true;
        var trigger = o.AddComponent(new SimpleTrigger { _triggerType = SimpleTrigger.TriggerType.Layer });
        var spot = o.AddComponent(new MoneyCollector
        {
            _trigger = trigger,
            _neededValue = new IntReference(needed),
            _duration = 0.3f,
            _rotationDuration = 0.3f,
            _collectIfDesiredValueNotAvailable = takeLess,
        });
        if (curve != null) spot._desiredValueByTime = curve;
        return spot;
    }

    private MoneySource Payer(int amount, Vector3 at = default)
    {
        // This overwrites the amount in the shared resource, also for payers made earlier in the
        // same test.
        _money.Amount = amount;
        var o = Visitor("payer", at);
        return o.AddComponent(new MoneySource { _resource = _money });
    }

    /// <summary>
    /// Values are recorded when a note sets off, before it lands, so the list runs ahead of
    /// CurrentValue. Call this before collecting starts, or the first portions are missed.
    /// </summary>
    private static List<int> Items(MoneyCollector spot)
    {
        var values = new List<int>();
        spot.OnObjectReceiveBegin += n => values.Add(n.Value);
        return values;
    }

    /// <summary>
    /// The wish grows 10, 14 and so on, but is cut to what is still needed once flying value is
    /// counted: 25 - 10 - 14 leaves 1. Without counting pending value the spot would ask for too
    /// much and take more than 25 from the payer.
    /// </summary>
    [Fact]
    public void A_spot_needing_25_takes_10_then_14_then_the_last_1_and_completes_once_as_they_land()
    {
        var spot = Spot(25);
        var payer = Payer(100, new Vector3(0, 0, -10));
        Host.RunFrame();
        var items = Items(spot);
        int completions = 0, started = 0, ended = 0;
        spot.OnCollectCompleted += () => completions++;
        spot.OnCollectStarted += () => started++;
        spot.OnCollectEnded += () => ended++;
        int events = 0;
        spot.CollectCompleteEvent.AddListener(() => events++);

        payer.Transform.Position = new Vector3(0, 0, 5);
        // Just over a second inside the trigger starts collecting but gives nothing yet; the first
        // portion comes within the next 0.1 s.
        Host.RunSeconds(1.05f);
        Assert.Empty(items);
        Assert.Equal(1, started);
        Host.RunSeconds(0.1f);
        Assert.Equal([10], items);
        Assert.Equal(90, _money.Amount);
        Assert.Equal(10, spot.PendingValue);
        Assert.Equal(0, spot.CurrentValue);

        Host.RunSeconds(0.3f);
        Assert.Equal([10, 14, 1], items);
        Assert.Equal(75, _money.Amount);
        Host.RunSeconds(0.5f);
        Assert.Equal(25, spot.CurrentValue);
        Assert.Equal(0, spot.PendingValue);
        Assert.Equal(1, completions);
        Assert.Equal(1, events);
        Assert.Equal(1, ended);
        Assert.False(spot.SceneObject.ActiveSelf);
        Assert.Equal(0, NotesOut);
    }

    /// <summary>
    /// The first wish is 10 and the source holds 7. With the flag set it gives the 7 and is empty;
    /// without it the source keeps its 7 until it can cover the whole 10.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 7 })]
    [InlineData(false, new int[0])]
    public void A_source_holding_less_than_the_wish_gives_it_all_or_nothing_by_the_flag(bool takeLess, int[] expected)
    {
        var spot = Spot(100, takeLess: takeLess);
        var payer = Payer(7);
        Host.RunFrame();
        var items = Items(spot);
        spot.BeginCollecting(payer);
        Host.RunSeconds(2f);
        Assert.Equal(expected, items);
        Assert.Equal(takeLess ? 0 : 7, _money.Amount);

        // Once it holds the wish (which has grown meanwhile only when items were taken) it gives.
        _money.Amount = 50;
        Host.RunSeconds(0.05f);
        Assert.Equal(expected.Length + 1, items.Count);
        // The wish is near 14 after one portion and still 10 after none. The tolerance of 1 allows
        // for the frame on which the curve is read.
        Assert.Equal(takeLess ? 13.8f : 10f, items[^1], 1f);
    }

    [Fact]
    public void Sources_are_refused_by_a_full_spot_and_a_returning_source_starts_its_delay_and_wish_over()
    {
        var spot = Spot(1000);
        var payer = Payer(10_000);
        Host.RunFrame();
        var items = Items(spot);
        spot.BeginCollecting(payer);
        Host.RunSeconds(1.35f);
        Assert.Equal([10, 14, 18], items.Take(3));
        // Ending and beginning again in the same frame must drop the progress made: nothing new
        // for 1.05 s, then a portion of 10 again instead of one above 18.
        spot.EndCollecting(payer);
        spot.BeginCollecting(payer);
        int before = items.Count;
        Host.RunSeconds(1.05f);
        Assert.Equal(before, items.Count);
        Host.RunSeconds(0.1f);
        Assert.Equal(10, items[^1]);

        var full = Spot(20);
        Host.RunFrame();
        // Restored at 20 of 20, the spot has nothing left to ask for, so the source is not even
        // added.
        full.Initialize(20, true);
        full.BeginCollecting(payer);
        Assert.Equal(0, full.SourceCount);
    }

    /// <summary>
    /// The curve yields -4 throughout, and a portion is raised to at least 1. Otherwise collecting
    /// would never advance; here a need of 3 is met by three notes of 1.
    /// </summary>
    [Fact]
    public void A_flat_or_negative_value_curve_still_asks_for_one_per_item()
    {
        var spot = Spot(3, AnimationCurve.Constant(0f, 5f, -4f));
        var payer = Payer(10);
        Host.RunFrame();
        var items = Items(spot);
        spot.BeginCollecting(payer);
        Host.RunSeconds(2f);
        Assert.Equal([1, 1, 1], items);
        Assert.True(spot.IsCollected);
    }

    [Fact]
    public void The_last_source_leaving_ends_collecting_even_when_it_never_gave()
    {
        var spot = Spot(10);
        Host.RunFrame();
        int ended = 0;
        spot.OnCollectEnded += () => ended++;
        // This payer was never passed to BeginCollecting, yet ending it leaves no sources and so
        // raises the event.
        spot.EndCollecting(Payer(5));
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// The second argument of Initialize tells whether completion was announced before. If not,
    /// both completion events fire; if so, only the loaded event does, so that one-time effects are
    /// not repeated. The spot is switched off in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 0, 1)]
    public void Restoring_a_complete_value_announces_completion_only_if_it_never_was(bool announced, int completions, int loadedEvents)
    {
        var spot = Spot(30);
        int complete = 0, completeEvents = 0, loaded = 0;
        spot.OnCollectCompleted += () => complete++;
        spot.CollectCompleteEvent.AddListener(() => completeEvents++);
        spot.LoadedCollectedEvent.AddListener(() => loaded++);
        spot.Initialize(30, announced);
        Host.RunFrame();
        Assert.Equal(completions, complete);
        Assert.Equal(completions, completeEvents);
        Assert.Equal(loadedEvents, loaded);
        Assert.False(spot.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Going from 15 to 26 stores 20, reports the requested 26 as the change and 5 as the gain.
    /// Setting 15 twice, or 30 when already at 20, leaves the stored value as it is and raises
    /// nothing.
    /// </summary>
    [Fact]
    public void Setting_the_value_limits_it_to_the_need_and_reports_the_value_asked_and_the_gain()
    {
        var spot = Spot(20);
        Host.RunFrame();
        var changes = new List<int>();
        var gains = new List<int>();
        spot.OnCollectAmountChanged += changes.Add;
        spot.OnValueReceived += gains.Add;
        spot.CurrentValue = 15;
        spot.CurrentValue = 15;
        spot.CurrentValue = 26;
        spot.CurrentValue = 30;
        Assert.Equal([15, 26], changes);
        Assert.Equal([15, 5], gains);
        Assert.Equal(20, spot.CurrentValue);
    }
}
