/*
 * Follows a money collector from its save record to the object it unlocks, with the save handler,
 * the unlocker and the UI on the same scene object. Start builds that scene from a given record,
 * or from none, and counts the events raised while loading. The record holds the amount and
 * whether completion was announced; together they decide which event a full spot raises at load. A
 * test may call Start twice to play the next run from what the last one saved.
 */
using Hexisle.Game.Tests.Progression;
using Hexisle.Platform.Rendering;
using static Hexisle.Game.Tests.Progression.ProgressionFixture;

namespace Hexisle.Game.Tests.Collection;

public sealed class CollectorSaveTests : IDisposable
{
    private const string Key = "money_spot_lighthouse";
    private readonly ProgressionFixture _f = new();
    private readonly Resource _money = new() { AssetId = "money", _id = "money" };
    private MoneyCollector _spot = null!;
    private ResourceCollectorUI _ui = null!;
    private WorldLabel _label = null!;
    private Transform _marker = null!;
    private int _completions, _loadedEvents;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The flag is written out by hand because a C# bool prints as True, which is not valid JSON.
    /// </summary>
    private static string Save(int amount, bool invoked)
        => "{\"" + Key + "\": {\"collectedAmount\": " + amount + ", \"collectEventInvoked\": " + (invoked ? "true" : "false") + "}}";

    /// <summary>
    /// Without a save argument the run uses what the fixture holds: nothing at first, and on a
    /// second call the last forced save, which the last test relies on.
    /// </summary>
    private void Start(string? save = null, int needed = 40)
    {
        // Reset here so that a second run counts its own events only.
        _completions = _loadedEvents = 0;
        _f.Start(Db(U("lighthouse")), _ =>
        {
            new SceneObject("notes").AddComponent(new MoneyObjectPool
            {
                _pooledObject = new CodeTemplate("note", parent => { var o = new SceneObject("note", parent); o.AddComponent(new MoneyObject()); return o; }),
            });
            var o = new SceneObject("spot");
            var ring = new SceneObject("ring", o.Transform).AddComponent<MeshRenderer>();
            ring.SharedMaterial = new Material("ring", Color.White);
            _label = new SceneObject("label", o.Transform).AddComponent<WorldLabel>();
            _marker = new SceneObject("marker", o.Transform).Transform;
            _spot = o.AddComponent(new MoneyCollector { _neededValue = new IntReference(needed), _duration = 0.5f, _rotationDuration = 0.5f, _deactivateSelfIfCollected = false });
            // Both listeners are attached before the save handler is added, or events raised while
            // loading would be missed.
            _spot.OnCollectCompleted += () => _completions++;
            _spot.LoadedCollectedEvent.AddListener(() => _loadedEvents++);
            // Added before the unlocker: this is the order in which a completion announced at load
            // must still unlock the object.
            o.AddComponent(new ResourceCollectorSaveHandler { _databaseKey = Key });
            o.AddComponent(new ResourceCollectorObjectUnlocker { _unlockableId = "lighthouse" });
            _ui = o.AddComponent(new ResourceCollectorUI { _fillRenderer = ring, _remainingAmountText = _label, _collectingScaledObject = _marker, _scaleUpDuration = 0.1f, _scaleDownDuration = 0.1f, _disappearDuration = 0.1f });
        }, save);
        _f.Host.RunFrame();
    }

    private string SavedRecord()
    {
        // Forces the save first, so that the record read next is up to date; it is compared as
        // text, so the order of its fields counts too.
        SaveManager.ForceSave();
        return _f.Save.SaveJson()[Key]!.ToJsonString();
    }

    [Fact]
    public void Without_a_record_a_spot_starts_empty_and_announces_nothing()
    {
        Start();
        Assert.Equal(0, _spot.CurrentValue);
        Assert.Equal(0, _completions);
        Assert.False(Graph.IsObjectUnlocked("lighthouse"));
        Assert.Equal("40", _label.Text);
        Assert.Equal(0f, _ui.Fill);
        Assert.Equal("""{"collectedAmount":0,"collectEventInvoked":false}""", SavedRecord());
    }

    [Fact]
    public void A_complete_record_never_announced_announces_at_load_saves_that_and_the_unlocker_after_it_unlocks()
    {
        // 40 of 40 but not yet announced: the completion is raised now and the flag turns true, so
        // that the next load stays quiet.
        Start(Save(40, false));
        Assert.Equal(1, _completions);
        Assert.Equal(0, _loadedEvents);
        Assert.True(Graph.IsObjectUnlocked("lighthouse"));
        Assert.Equal("""{"collectedAmount":40,"collectEventInvoked":true}""", SavedRecord());
    }

    [Fact]
    public void A_complete_record_already_announced_loads_quietly_and_still_unlocks_a_locked_object()
    {
        // The save holds the spot's record and no unlock, so the unlocker has to make up for it
        // although no completion is raised.
        Start(Save(40, true));
        Assert.Equal(0, _completions);
        Assert.Equal(1, _loadedEvents);
        Assert.True(Graph.IsObjectUnlocked("lighthouse"));
        Assert.Equal(1f, _ui.Fill);
        Assert.Equal("0", _label.Text);
    }

    [Fact]
    public void The_label_and_ring_follow_landed_notes_while_the_save_already_holds_those_in_the_air()
    {
        Start(Save(10, false));
        Assert.Equal("30", _label.Text);
        // 10 of 40 collected fills a quarter of the ring and leaves 30 on the label.
        Assert.Equal(0.25f, _ui.Fill, 3);
        var payer = new SceneObject("payer").AddComponent(new MoneySource { _resource = _money });
        _money.Amount = 100;
        _spot.BeginCollecting(payer);
        _f.Host.RunSeconds(1.15f);
        Assert.True(_marker.LocalScale.X > 1.05f);
        Assert.Equal(10, _spot.PendingValue);
        Assert.Equal("30", _label.Text);
        // 10 landed plus 10 in the air: the payer has already given the money, so the save counts
        // both while the label still shows 30.
        Assert.Equal("""{"collectedAmount":20,"collectEventInvoked":false}""", SavedRecord());

        _f.Host.RunSeconds(1.5f);
        Assert.Equal("0", _label.Text);
        Assert.Equal(1f, _ui.Fill, 3);
        Assert.Equal(0f, _marker.LocalScale.X, 3);
        Assert.True(Graph.IsObjectUnlocked("lighthouse"));
        // The spot takes the 30 it still lacked and no more: 100 - 30 = 70.
        Assert.Equal(70, _money.Amount);

        // The next run restores what the last save held.
        SaveManager.ForceSave();
        Start();
        Assert.Equal(40, _spot.CurrentValue);
        Assert.Equal(0, _completions);
    }
}
