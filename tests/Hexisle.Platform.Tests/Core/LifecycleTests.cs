/*
 * Runs component callbacks, destruction, routines, singletons and templates through a headless
 * world and checks the exact order of what happens. Recorder subclasses append label and phase to
 * a shared list, and a test compares that list after driving frames with RunFrame, or closing one
 * with EndFrame. New scene objects are made without naming a world, so the host has to exist
 * before them. The list is static and is emptied in the constructor, which xUnit runs anew for
 * each test.
 */
using System.Collections;
using Hexisle.Platform;
using Hexisle.Platform.Hosting;

namespace Hexisle.Platform.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Static because the nested components have no reference to the test instance. xUnit runs the
    /// tests of one class one after another, so they don't mix their entries.
    /// </summary>
    private static readonly List<string> Calls = new();

    public LifecycleTests() { Calls.Clear(); }
    public void Dispose() => _host.Dispose();

    private class Recorder : Component
    {
        /// <summary>
        /// Set in an object initializer, before AddComponent, because creation can run inside that
        /// call and would otherwise log an empty label.
        /// </summary>
        public string Label = "";
        protected internal override void OnCreate() => Calls.Add($"{Label}.create");
        protected internal override void OnEnable() => Calls.Add($"{Label}.enable");
        protected internal override void OnStart() => Calls.Add($"{Label}.start");
        protected internal override void OnUpdate() => Calls.Add($"{Label}.update");
        protected internal override void OnLateUpdate() => Calls.Add($"{Label}.late");
        protected internal override void OnDisable() => Calls.Add($"{Label}.disable");
        protected internal override void OnDestroy() => Calls.Add($"{Label}.destroy");
    }

    /// <summary>
    /// Lower numbers run first: -220 comes before -201, and Late, which has no attribute, comes
    /// after both.
    /// </summary>
    [ExecutionOrder(-220)] private sealed class Early : Recorder { }
    [ExecutionOrder(-201)] private sealed class Middle : Recorder { }
    private sealed class Late : Recorder { }

    [Fact]
    public void Batched_objects_run_each_phase_in_execution_order_then_creation_order()
    {
        // While the batch is open no callback runs, so all four components can be sorted together.
        // Without it they would be created one by one in the order they were added.
        using (_host.World.Batch())
        {
            new SceneObject("a").AddComponent(new Late { Label = "L1" });
            new SceneObject("b").AddComponent(new Middle { Label = "M" });
            new SceneObject("c").AddComponent(new Late { Label = "L2" });
            new SceneObject("d").AddComponent(new Early { Label = "E" });
            Assert.Empty(Calls);
        }
        _host.RunFrame();
        // Create and enable run as a pair per component, while start, update and late update each
        // finish for all four before the next phase begins. L1 and L2 share an order value, so
        // creation order decides between them.
        Assert.Equal(new[]
        {
            "E.create", "E.enable", "M.create", "M.enable", "L1.create", "L1.enable", "L2.create", "L2.enable",
            "E.start", "M.start", "L1.start", "L2.start",
            "E.update", "M.update", "L1.update", "L2.update",
            "E.late", "M.late", "L1.late", "L2.late",
        }, Calls);
    }

    [Fact]
    public void Inactive_objects_wait_for_activation_and_activation_mid_frame_runs_creation_at_once()
    {
        var o = new SceneObject("x");
        // Deactivated before the component is added, so adding it triggers nothing and even a
        // whole frame leaves the list empty.
        o.SetActive(false);
        var r = o.AddComponent(new Late { Label = "x" });
        _host.RunFrame();
        Assert.Empty(Calls);
        Assert.Equal("x", r.Label);

        o.SetActive(true);
        // SetActive itself runs create and enable, with no frame in between; start waits for the
        // next frame.
        Assert.Equal(new[] { "x.create", "x.enable" }, Calls);
        _host.RunFrame();
        Assert.Equal(new[] { "x.create", "x.enable", "x.start", "x.update", "x.late" }, Calls);

        Calls.Clear();
        o.SetActive(false);
        o.SetActive(true);
        // Switching off and on again repeats only disable and enable, since creation happens once
        // per component.
        Assert.Equal(new[] { "x.disable", "x.enable" }, Calls);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_reaches_children()
    {
        var parent = new SceneObject("p");
        parent.AddComponent(new Late { Label = "p" });
        var child = new SceneObject("c", parent.Transform);
        child.AddComponent(new Late { Label = "c" });
        _host.RunFrame();
        Calls.Clear();

        SceneObject.Destroy(parent);
        // Destroy only queues the object: nothing is logged or marked destroyed until EndFrame.
        Assert.False(parent.IsDestroyed);
        Assert.Empty(Calls);
        _host.World.EndFrame();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // Disabling goes from child to parent, but destroying goes from parent to child. A
        // component may therefore be disabled while its parent still works.
        Assert.Equal(new[] { "c.disable", "p.disable", "p.destroy", "c.destroy" }, Calls);
        Assert.Empty(_host.World.FindAll<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Destroying_now_takes_effect_before_the_call_returns()
    {
        var parent = new SceneObject("p");
        parent.AddComponent(new Late { Label = "p" });
        var child = new SceneObject("c", parent.Transform);
        child.AddComponent(new Late { Label = "c" });
        _host.RunFrame();
        Calls.Clear();

        SceneObject.DestroyNow(parent);

        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        // Same order as the queued path, but completed inside the call.
        Assert.Equal(new[] { "c.disable", "p.disable", "p.destroy", "c.destroy" }, Calls);
        Assert.Empty(_host.World.FindAll<Recorder>(includeInactive: true));
        _host.RunFrame();
        // The later frame must add nothing: still the four entries from above, so no component is
        // updated or destroyed twice.
        Assert.Equal(4, Calls.Count);
    }

    private sealed class Looper : Component
    {
        public int Ticks;
        public IEnumerator Body()
        {
            while (true) { Ticks++; yield return new WaitSeconds(0.5f); }
        }
    }

    [Fact]
    public void Routines_wait_scaled_seconds_and_stop_with_their_owner()
    {
        var l = SceneObject.Create<Looper>("l");
        l.StartRoutine(l.Body());
        // StartRoutine runs the body up to its first yield before it returns, so the first tick
        // needs no frame.
        Assert.Equal(1, l.Ticks);
        // Waits of 0.5 s end near 0.5 and 1.0, giving ticks two and three; the extra 0.01 s leaves
        // room for rounding in the frame steps.
        _host.RunSeconds(1.01f);
        Assert.Equal(3, l.Ticks);

        // With a time scale of zero, scaled time stands still, so WaitSeconds does not end however
        // many frames run.
        _host.World.Clock.TimeScale = 0f;
        _host.RunSeconds(2f);
        Assert.Equal(3, l.Ticks);
        _host.World.Clock.TimeScale = 1f;

        l.Enabled = false;
        _host.RunSeconds(2f);
        Assert.Equal(3, l.Ticks);
    }

    private sealed class Manager : Singleton<Manager>
    {
        public bool SetUp;
        public static Manager? Instance => CurrentInstance;
        protected internal override void OnCreate()
        {
            base.OnCreate();
            // The base call decides which instance is the duplicate, so it has to come before this
            // check. A duplicate leaves early and SetUp stays false.
            if (IsDuplicate) return;
            SetUp = true;
        }
    }

    [Fact]
    public void A_second_singleton_destroys_its_own_object_and_skips_its_set_up()
    {
        var first = SceneObject.Create<Manager>("first");
        var second = SceneObject.Create<Manager>("second");
        Assert.Same(first, Manager.Instance);
        Assert.True(first.SetUp);
        Assert.False(second.SetUp);
        // The duplicate's object is only queued for destruction, so it lives until EndFrame.
        Assert.False(second.SceneObject.IsDestroyed);
        _host.World.EndFrame();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, Manager.Instance);
    }

    private sealed class Spawner : Component
    {
        public Template? Template;
        public SceneObject? Made;
        /// <summary>
        /// Instantiates from inside a creation callback, so a second activation starts while the
        /// holder's is still under way.
        /// </summary>
        protected internal override void OnCreate() => Made = Template!.Instantiate();
    }

    [Fact]
    public void A_creation_step_that_instantiates_a_template_during_an_activation_leaves_the_activation_whole()
    {
        var template = new CodeTemplate("made", parent =>
        {
            var o = new SceneObject("made", parent);
            o.AddComponent(new Late { Label = "made" });
            return o;
        });
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        var spawner = holder.AddComponent(new Spawner { Template = template });
        holder.AddComponent(new Late { Label = "after" });

        holder.SetActive(true);

        Assert.NotNull(spawner.Made);
        // The made object is completed inside the spawner's OnCreate, so its entries come first.
        // The holder's activation then goes on to its remaining component, which must be neither
        // skipped nor created twice. Spawner logs nothing itself.
        Assert.Equal(new[] { "made.create", "made.enable", "after.create", "after.enable" }, Calls);
    }
}
