/*
 * Runs notes of money through a pool, a pile and a picker inside a scene that Start builds on the
 * shared SaveFixture. Start fills _pile, _pool and _picker, so a test calls it before touching
 * them, and a later call in the same test acts as a restart that replaces the three. The pile's
 * save handler stores the note values as a JSON array under PileKey, which SavedPile reads back.
 * The last test drives only the glimmer animation and checks its position against elapsed time.
 */
using Hexisle.Game.Tests.Persistence;
using Hexisle.Platform.Rendering;
using SaveSystem.Internal;

namespace Hexisle.Game.Tests.Economy;

public sealed class MoneyTests : IDisposable
{
    private const string PileKey = "money_pile_market";
    private readonly SaveFixture _save = new();
    /// <summary>
    /// Created once per test and handed to the picker again on a restart, unlike the scene objects,
    /// which Start builds anew.
    /// </summary>
    private readonly Resource _money = SaveFixture.Res("money", 0);
    private MoneyStack _pile = null!;
    private MoneyObjectPicker _picker = null!;
    private MoneyObjectPool _pool = null!;

    public void Dispose() => _save.Dispose();

    /// <summary>
    /// With save null no file is written here, so a restart loads whatever the previous run saved.
    /// The pile begins with starting notes worth 5, and handler decides whether a saved record can
    /// replace them.
    /// </summary>
    private void Start(string? save = null, int starting = 3, bool handler = true)
    {
        if (save != null)
        {
            _save.WriteSave(save);
            Preferences.SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        }
        _save.Start(gameplay: _ =>
        {
            new SceneObject("Playables").AddComponent(new PlayableManager
            {
                _objectPoolDatabase = new PlayablePooledObjectDatabase
                {
                    AssetId = "effects",
                    _entries = [new("cash", PlayableTemplates.CashPickup("cash", "text", ""), 1, 5), new("text", PlayableTemplates.TextWithImage("text"), 1, 5)],
                },
            });
            _pool = new SceneObject("notes").AddComponent(new MoneyObjectPool
            {
                _pooledObject = new CodeTemplate("note", parent => { var o = new SceneObject("note", parent); o.AddComponent(new MoneyObject { _value = 5 }); return o; }),
            });
            var pileObject = new SceneObject("pile");
            _pile = pileObject.AddComponent(new MoneyStack());
            pileObject.AddComponent(new MoneyObjectStackInitializer { _startingAmount = starting });
            if (handler) pileObject.AddComponent(new MoneyStackSaveHandler { _saveKey = PileKey });
            _picker = new SceneObject("player").AddComponent(new MoneyObjectPicker { _moneyResource = _money, _moneyPickupPlayableId = "cash" });
        });
        // One frame runs before a test looks at the pile, so the components added above have had a
        // turn.
        _save.Host!.RunFrame();
    }

    private int[] PileValues => _pile.GetObjectList().Select(n => n.Value).ToArray();

    /// <summary>
    /// Forces the save first, because the value is read from the saved JSON and not from the pile.
    /// ToJsonString writes no spaces, so a pile of two fives reads "[5,5]".
    /// </summary>
    private string SavedPile()
    {
        SaveManager.ForceSave();
        return _save.SaveJson()[PileKey]!.ToJsonString();
    }

    [Fact]
    public void Picking_up_notes_worth_5_5_and_10_credits_20_at_once_shows_plus_20_and_returns_the_notes()
    {
        Start(starting: 0);
        // ToList matters: a lazy Select would take new notes from the pool on each enumeration,
        // and the active count checked below would be wrong.
        var notes = new[] { 5, 5, 10 }.Select(v => { var n = _pool.GetObject(); n.Value = v; return n; }).ToList();
        long credited = 0;
        _money.AmountChanged += a => credited = a;
        _picker.Pickup(notes);
        Assert.Equal(20, credited);
        // Zero active notes means that the three taken above went back to the pool as part of the
        // pickup, with no frame run in between.
        Assert.Equal(0, _pool.Pool!.CountActive);
        var label = _save.World.FindAll<PlayablePooledTextWithImage>(false).Single();
        Assert.Equal("+20", label.Text!.Text);

        // An empty pickup credits nothing and spawns no second label, so the one found is still
        // the "+20".
        _picker.Pickup([]);
        Assert.Equal(20, _money.Amount);
        Assert.Single(_save.World.FindAll<PlayablePooledTextWithImage>(false));
    }

    /// <summary>
    /// No record and an empty record differ: null keeps the scene's three notes worth 5, while "[]"
    /// is a saved empty pile and removes them.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 5, 5, 5 })]
    [InlineData("[]", new int[0])]
    [InlineData("[10, 10, 25]", new[] { 10, 10, 25 })]
    public void A_saved_pile_is_rebuilt_note_for_note_and_no_record_leaves_the_scenes_pile(string? saved, int[] expected)
    {
        Start(saved == null ? null : "{\"" + PileKey + "\": " + saved + "}");
        Assert.Equal(expected, PileValues);
        // A rebuilt note must sit at the slot of its own index, measured in the pile's local
        // space.
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(_pile.GetObjectPosition(i), _pile.GetObjectList()[i].Transform.LocalPosition);
        Assert.Equal("[" + string.Join(",", expected) + "]", SavedPile());
    }

    [Fact]
    public void A_pile_with_starting_notes_keeps_exactly_its_saved_notes_over_many_restarts()
    {
        // Three starting notes and one received make four fives. If loading added the saved notes
        // to the starting ones, the pile would grow at each restart in the loop.
        Start();
        _pile.ReceiveObject(_pool.GetObject());
        _save.Host!.RunSeconds(1.2f);
        SaveManager.ForceSave();
        for (int run = 0; run < 3; run++)
        {
            Start();
            Assert.Equal([5, 5, 5, 5], PileValues);
            SaveManager.ForceSave();
        }
        // Checks the pool as well as the pile: a starting note that was dropped from the list but
        // not returned would still count as active.
        Assert.Equal(4, _pool.Pool!.CountActive);
    }

    [Fact]
    public void A_returned_note_comes_back_unparented_unscaled_unrotated_and_worth_its_templates_value()
    {
        Start(starting: 0, handler: false);
        var note = _pool.GetObject();
        note.Value = 17;
        note.Transform.SetParent(_pile.Transform);
        note.Transform.LocalScale = new Vector3(3f);
        note.Transform.Rotation = Rotations.FromEuler(new Vector3(10, 50, 0));
        note.ReturnToPool();
        var again = _pool.GetObject();
        // Proves that the pool handed out the very note changed above, without which the reset
        // checks below would pass on a fresh one. Its value falls from 17 to the template's 5.
        Assert.Same(note, again);
        Assert.Null(again.Transform.Parent);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, again.Transform.Rotation);
        Assert.Equal(5, again.Value);
    }

    [Fact]
    public void The_glimmer_waits_its_interval_then_sweeps_from_minus_one_to_one_and_repeats()
    {
        // With a 2 s wait and a 1 s sweep, the first sweep runs from 2 s to 3 s and the second
        // from 5 s to 6 s. The samples fall near 1.9 s (waiting), 2.5 s (halfway, about 0), 4.95 s
        // (waiting again) and 5.45 s (about -0.1). The ranges leave room for frame steps.
        Start(starting: 0, handler: false);
        var material = new Material("pile", Color.White);
        var glimmer = new SceneObject("pile glimmer").AddComponent(new MoneyStackGimmerAnimator { _material = material, _interval = 2f, _duration = 1f });
        var host = _save.Host!;
        host.RunFrame();
        Assert.Equal(-1f, glimmer.GlimmerPosition);
        host.RunSeconds(1.9f);
        Assert.Equal(-1f, glimmer.GlimmerPosition);
        host.RunSeconds(0.6f);
        Assert.InRange(glimmer.GlimmerPosition, -0.2f, 0.2f);
        host.RunSeconds(2.45f);
        Assert.Equal(-1f, glimmer.GlimmerPosition, 2);
        host.RunSeconds(0.5f);
        Assert.InRange(glimmer.GlimmerPosition, -0.8f, 0.2f);
    }
}
