/*
 * Checks how scene objects follow the lock state of an id, both when a scene loads and when the id
 * unlocks in play. Most tests build a Rig inside the scene callback of the fixture's Start, then
 * unlock ids through Graph and compare which objects are active and which events were raised. Lock
 * objects add a second id that removes them, and the last test covers the activator, which
 * switches its objects by direct call and needs no database.
 */
using static Hexisle.Game.Tests.Progression.ProgressionFixture;

namespace Hexisle.Game.Tests.Progression;

public sealed class UnlockableObjectTests : IDisposable
{
    private readonly ProgressionFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Open starts unlocked, Shut and Key start locked, and none depends on another. Tests that
    /// unlock Shut share these entries with tests that expect it locked, so unlock state must not
    /// be kept in them.
    /// </summary>
    private static readonly UnlockableDatabase Database = Db(U("Open", true), U("Shut"), U("Key"));

    /// <summary>An object with one object in each list, authored the other way round from what locking sets.</summary>
    private sealed class Rig
    {
        public SceneObject Self = null!, Activate = null!, Deactivate = null!;
        public UnlockableObject Obj = null!;
        public int Loaded, Runtime;

        public void Build(UnlockableObject obj, string id)
        {
            Self = new SceneObject("Self");
            Activate = new SceneObject("ToActivate");
            Deactivate = new SceneObject("ToDeactivate");
            // With this object off and the other two on, the rig starts as (true, true, false),
            // and full locking turns it into (false, false, true), so each switch is visible.
            Deactivate.SetActive(false);
            obj._unlockableId = id;
            obj._objectsToActivate = [Activate];
            obj._objectsToDeactivate = [Deactivate];
            obj.OnUnlocked_Loaded.AddListener(() => Loaded++);
            obj.OnUnlocked_Runtime.AddListener(() => Runtime++);
            // The component is added last, so its id, lists and listeners are in place whenever it
            // first reads them.
            Obj = Self.AddComponent(obj);
        }

        /// <summary>
        /// ActiveSelf is each object's own switch, so the state of a parent does not blur the
        /// result.
        /// </summary>
        public (bool, bool, bool) Active => (Self.ActiveSelf, Activate.ActiveSelf, Deactivate.ActiveSelf);
    }

    private Rig Start(UnlockableObject obj, string id)
    {
        var rig = new Rig();
        // The rig is built in the scene callback, so the component goes through loading before
        // Start returns and the tests can read the result at once.
        _f.Start(Database, _ => rig.Build(obj, id));
        return rig;
    }

    /// <summary>
    /// A flag that is off leaves its target as authored while the id is locked: Shut with
    /// activateSelf off keeps self on, and with invertActivate off keeps the activate list on. For
    /// Open the result is (true, true, false) in each row, whatever the flags.
    /// </summary>
    [Theory]
    // id, activateSelf, invertActivate, invertDeactivate -> self, activate list, deactivate list
    [InlineData("Shut", true, true, true, false, false, true)]
    [InlineData("Open", true, true, true, true, true, false)]
    [InlineData("Shut", false, true, true, true, false, true)]
    [InlineData("Open", false, true, true, true, true, false)]
    [InlineData("Shut", true, false, true, true, true, true)]
    [InlineData("Shut", true, true, false, false, false, false)]
    [InlineData("Open", true, false, false, true, true, false)]
    public void Loading_switches_self_and_the_lists_by_state_and_flags(string id, bool activateSelf, bool invertActivate, bool invertDeactivate,
        bool self, bool activate, bool deactivate)
    {
        var rig = Start(new UnlockableObject { _activateSelf = activateSelf, _invertActivateActions = invertActivate, _invertDeactivateActions = invertDeactivate }, id);

        Assert.Equal((self, activate, deactivate), rig.Active);
    }

    [Fact]
    public void An_id_unlocked_at_load_raises_the_loaded_event_once_and_never_the_runtime_one()
    {
        var rig = Start(new UnlockableObject(), "Open");
        // Unlocking an id that was open at load must not count as an unlock in play.
        Graph.UnlockObject("Open");
        _f.Host.RunFrames(2);

        Assert.Equal((1, 0), (rig.Loaded, rig.Runtime));
        Assert.Equal((true, true, false), rig.Active);
    }

    [Fact]
    public void A_locked_id_raises_nothing_at_load_and_the_runtime_event_once_when_unlocked_in_play()
    {
        var rig = Start(new UnlockableObject(), "Shut");
        Assert.Equal((0, 0), (rig.Loaded, rig.Runtime));

        Graph.UnlockObject("Shut");
        Graph.UnlockObject("Shut");

        Assert.Equal((0, 1), (rig.Loaded, rig.Runtime));
        Assert.Equal((true, true, false), rig.Active);
    }

    [Fact]
    public void Destroyed_objects_are_not_called_when_their_id_unlocks_later()
    {
        int runtime = 0;
        SceneObject? live = null, dormant = null;
        _f.Start(Database, _ =>
        {
            live = new SceneObject("Live");
            // Both objects share one counter, so a call to either of them shows up.
            live.AddComponent(new UnlockableObject { _unlockableId = "Shut" }).OnUnlocked_Runtime.AddListener(() => runtime++);
            // Never active, so it never gets a creation or destruction step of its own.
            var parent = new SceneObject("Hidden");
            parent.SetActive(false);
            dormant = new SceneObject("Dormant", parent.Transform);
            dormant.AddComponent(new UnlockableObject { _unlockableId = "Shut", _activateSelf = false }).OnUnlocked_Runtime.AddListener(() => runtime++);
        });
        SceneObject.Destroy(live);
        // Destroying the hidden parent takes the dormant child with it.
        SceneObject.Destroy(dormant!.Transform.Parent!.SceneObject);
        _f.Host.RunFrame();

        Graph.UnlockObject("Shut");

        Assert.Equal(0, runtime);
        // The graph logs a failing listener and does not rethrow, so a call into a destroyed
        // object could show up only here.
        Assert.Empty(_f.Logs.Errors);
    }

    [Fact]
    public void A_lock_whose_locked_id_is_already_unlocked_is_hidden_and_ignores_its_own_id()
    {
        // The rig's own id is Shut and the locked id is Open, so the lock is already removed at
        // load and its lists stay in the locked arrangement.
        var rig = Start(new UnlockableLockObject { _lockedUnlockableId = "Open" }, "Shut");
        Assert.Equal((false, false, true), rig.Active);

        Graph.UnlockObject("Shut");

        Assert.Equal((false, false, true), rig.Active);
        Assert.Equal((0, 0), (rig.Loaded, rig.Runtime));
    }

    [Fact]
    public void A_lock_is_shown_by_its_own_id_and_removed_by_the_locked_id()
    {
        var rig = Start(new UnlockableLockObject { _lockedUnlockableId = "Key" }, "Shut");
        Assert.False(rig.Self.ActiveSelf);

        Graph.UnlockObject("Shut");
        Assert.True(rig.Self.ActiveSelf);
        Assert.Equal(1, rig.Runtime);

        // The locked id takes back what Shut switched on, the two lists included.
        Graph.UnlockObject("Key");
        Assert.Equal((false, false, true), rig.Active);
    }

    [Fact]
    public void A_removed_lock_never_shows_again_even_when_its_own_id_unlocks_afterwards()
    {
        var rig = Start(new UnlockableLockObject { _lockedUnlockableId = "Key" }, "Shut");

        // The same two unlocks in the other order: removal is final, so Shut raises no event
        // afterwards.
        Graph.UnlockObject("Key");
        Graph.UnlockObject("Shut");

        Assert.Equal((false, false, true), rig.Active);
        Assert.Equal((0, 0), (rig.Loaded, rig.Runtime));
    }

    [Fact]
    public void The_activator_switches_at_once_or_after_its_own_wait_for_each_pending_call()
    {
        var a = new SceneObject[2];
        ObjectActivator? activator = null;
        _f.Start(null, _ =>
        {
            a[0] = new SceneObject("A");
            a[1] = new SceneObject("B");
            activator = new SceneObject("Activator").AddComponent(new ObjectActivator { _delay = 1f, _objects = a });
        });
        var host = _f.Host;
        host.RunFrame();

        activator!.DeactivateObjects();
        Assert.All(a, o => Assert.False(o.ActiveSelf));
        activator.ActivateObjects();
        Assert.All(a, o => Assert.True(o.ActiveSelf));

        // Each delayed call keeps its own one second wait. Deactivation is asked for at 0 s and
        // activation at 0.5 s, so they fall due at 1.0 s and 1.5 s. The checks at 0.5, 1.1 and 1.6
        // s see on, off and on; if the second call replaced the first, the objects would never go
        // off.
        activator.DeactivateDelayed();
        host.RunSeconds(0.5f);
        activator.ActivateDelayed();
        Assert.All(a, o => Assert.True(o.ActiveSelf));
        host.RunSeconds(0.6f);
        Assert.All(a, o => Assert.False(o.ActiveSelf));
        host.RunSeconds(0.5f);
        Assert.All(a, o => Assert.True(o.ActiveSelf));
    }
}
