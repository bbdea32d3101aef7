/*
 * Checks scene loading, object search, routine waits, the pause signal and seeded random numbers
 * against a headless world. Small components count or list the callbacks they receive, and the
 * tests step the host by frames or seconds and read those records. Routines advance only as the
 * host runs, apart from the first stretch inside StartRoutine, so the number of frames between two
 * assertions is part of what is tested.
 */
using System.Collections;
using Hexisle.Platform;
using Hexisle.Platform.Hosting;

namespace Hexisle.Platform.Tests.Core;

public sealed class SceneAndRoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Marker : Component
    {
        public int CreatedCount;
        public int DestroyedCount;
        protected internal override void OnCreate() => CreatedCount++;
        protected internal override void OnDestroy() => DestroyedCount++;
    }

    [Fact]
    public void Scene_loads_at_the_end_of_the_frame_and_keeps_persistent_objects()
    {
        var world = _host.World;
        world.RegisterScene(0, new CodeScene("first", w =>
        {
            var keep = new SceneObject("keep");
            keep.AddComponent<Marker>();
            // Marks the object to survive the next load; "gone" has no such mark and is destroyed
            // with its scene.
            w.KeepAcrossLoads(keep);
            new SceneObject("gone").AddComponent<Marker>();
        }));
        world.RegisterScene(1, new CodeScene("second", _ => new SceneObject("new").AddComponent<Marker>()));
        world.LoadSceneNow(0);
        // Both components are fetched before the second load, because "gone" can't be found by
        // name afterwards, though its counter can still be read.
        var keep = world.FindObject("keep")!.GetComponent<Marker>()!;
        var gone = world.FindObject("gone")!.GetComponent<Marker>()!;

        // Only requests the load; the switch happens as the following frame ends.
        world.LoadScene(1);
        _host.RunFrame();
        Assert.Equal(1, world.ActiveSceneIndex);
        Assert.Equal(1, gone.DestroyedCount);
        Assert.Equal(0, keep.DestroyedCount);
        Assert.Equal(new[] { "keep", "new" }, world.FindAll<Marker>().Select(m => m.Name));
        // An unregistered index fails at the call itself, not later when the frame ends.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.LoadScene(7));
    }

    [Fact]
    public void FindAll_includes_inactive_objects_only_when_asked_and_keeps_authoring_order()
    {
        var a = new SceneObject("a"); a.AddComponent<Marker>();
        var b = new SceneObject("b"); b.SetActive(false); b.AddComponent<Marker>();
        var c = new SceneObject("c", a.Transform); c.AddComponent<Marker>();
        Assert.Equal(new[] { "a", "c" }, _host.World.FindAll<Marker>().Select(m => m.Name));
        // The order follows the hierarchy, not creation: c was made after b, but as a child of a
        // it is listed right after its parent.
        Assert.Equal(new[] { "a", "c", "b" }, _host.World.FindAll<Marker>(includeInactive: true).Select(m => m.Name));
        // Found by the search, yet never created, since b was inactive when the component was
        // added.
        Assert.Equal(0, b.GetComponent<Marker>()!.CreatedCount);
    }

    private sealed class Runner : Component
    {
        public readonly List<string> Steps = new();
        public bool Flag;

        public IEnumerator Outer()
        {
            Steps.Add("begin");
            // Yielding another enumerator runs it to its end before this one goes on.
            yield return Inner();
            Steps.Add("after inner");
            yield return new WaitUntil(() => Flag);
            Steps.Add("flag");
            yield return new WaitFrames(3);
            Steps.Add("frames");
            yield return new WaitRealSeconds(1f);
            Steps.Add("real");
        }

        private IEnumerator Inner()
        {
            yield return null;
            Steps.Add("inner");
        }
    }

    [Fact]
    public void Routines_nest_wait_for_conditions_frames_and_real_time()
    {
        var r = SceneObject.Create<Runner>("r");
        r.StartRoutine(r.Outer());
        // The start runs through "begin" and into Inner, which stops at its own first yield.
        Assert.Equal(new[] { "begin" }, r.Steps);
        _host.RunFrame();
        // One frame both finishes Inner and resumes Outer, with no extra frame for the return to
        // the outer routine.
        Assert.Equal(new[] { "begin", "inner", "after inner" }, r.Steps);
        _host.RunFrames(5);
        // Five frames pass with Flag still false, so the count stays at three.
        Assert.Equal(3, r.Steps.Count);
        r.Flag = true;
        _host.RunFrame();
        Assert.Equal("flag", r.Steps[^1]);
        // WaitFrames(3) is still waiting after two frames and ends on the third.
        _host.RunFrames(2);
        Assert.Equal("flag", r.Steps[^1]);
        _host.RunFrame();
        Assert.Equal("frames", r.Steps[^1]);

        // Scaled time is stopped, so only a wait on real time can end here.
        _host.World.Clock.TimeScale = 0f;
        _host.RunSeconds(1.05f);
        Assert.Equal("real", r.Steps[^1]);
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_destroyed()
    {
        var r = SceneObject.Create<Runner>("r");
        var routine = r.StartRoutine(r.Outer());
        _host.RunFrame();
        SceneObject.Destroy(r.SceneObject);
        _host.RunFrame();
        Assert.False(routine.IsRunning);
        // Would let the WaitUntil finish if the routine were still alive; the count of three shows
        // that it isn't.
        r.Flag = true;
        _host.RunFrames(3);
        Assert.Equal(3, r.Steps.Count);
    }

    private sealed class PauseListener : Component
    {
        public readonly List<bool> Seen = new();
        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void The_pause_signal_reaches_live_components_and_subscribers()
    {
        var p = SceneObject.Create<PauseListener>("p");
        var off = SceneObject.Create<PauseListener>("off");
        off.Enabled = false;
        var seen = new List<bool>();
        _host.World.ApplicationPaused += seen.Add;
        _host.RunFrame();
        // Quit sends the pause signal with true, which is the first value in both lists; the
        // direct call below sends false.
        _host.Quit();
        _host.World.RaiseApplicationPaused(false);
        Assert.Equal(new[] { true, false }, p.Seen);
        // A disabled component is passed over, though its object is active.
        Assert.Empty(off.Seen);
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void Seeded_random_draws_repeat_and_stay_in_range()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        for (int i = 0; i < 1000; i++)
        {
            float x = a.Range(-2f, 3f);
            Assert.Equal(x, b.Range(-2f, 3f));
            Assert.InRange(x, -2f, 3f);
            int n = a.Range(0, 5);
            Assert.Equal(n, b.Range(0, 5));
            // The integer range leaves out its upper bound: Range(0, 5) gives 0 to 4.
            Assert.InRange(n, 0, 4);
        }
        Assert.NotEqual(new Rng(1).NextUInt(), new Rng(2).NextUInt());
    }
}
