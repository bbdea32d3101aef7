/*
 * Checks loading a scene in slices at the ends of frames while the current scene goes on running.
 * Each test starts settled on a loader scene, requests another by index and runs frames until the
 * switch. The evidence is the static journal that Lifelog components write to, plus the lists that
 * preparations fill, so the journal is cleared before each measured stretch. Slice length sets the
 * pace: a tiny one makes one root object a frame.
 */
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.Tests.Authoring.Fixtures;
using static Hexisle.Platform.Tests.Authoring.ContentFixture;

namespace Hexisle.Platform.Tests.Authoring;

/// <summary>A scene made over several frames ends up exactly as one built at once, and the current scene runs meanwhile.</summary>
public sealed class StagedSceneLoadTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public StagedSceneLoadTests() { Journal.Lines.Clear(); }
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Scene 1 has three roots, and one of them has a child, so roots and objects differ in number.
    /// Its a and c refer to each other, so whichever is created first needs a reference to an
    /// object not yet created.
    /// </summary>
    private static ContentSet Content() => Load(
        ("scenes.json", "{ 'scenes': [ { 'index': 0, 'file': 'scenes/loader.json' }, { 'index': 1, 'file': 'scenes/island.json' }, { 'index': 2, 'file': 'scenes/other.json' } ] }"),
        ("scenes/loader.json", """
            { 'objects': [
              { 'id': 'saves', 'keepAcrossLoads': true, 'components': [ { 'type': 'Lifelog' } ] },
              { 'id': 'splash', 'components': [ { 'type': 'Lifelog' } ] } ] }
            """),
        ("scenes/island.json", """
            { 'objects': [
              { 'id': 'a', 'components': [ { 'type': 'Lifelog', 'fields': { '_peer': { '$ref': 'c' } } } ] },
              { 'id': 'b', 'components': [ { 'type': 'Lifelog' } ], 'children': [ { 'id': 'b1', 'components': [ { 'type': 'Lifelog' } ] } ] },
              { 'id': 'c', 'components': [ { 'type': 'Lifelog', 'fields': { '_peer': { '$ref': 'a' } } } ] } ] }
            """),
        ("scenes/other.json", "{ 'objects': [ { 'id': 'z', 'components': [ { 'type': 'Lifelog' } ] } ] }"));

    /// <summary>
    /// Scenes and slice length must be in place before the first load. The extra frame lets the
    /// loader scene run its first steps, and the journal is then cleared so that later lines come
    /// from the test's own frames.
    /// </summary>
    private World StartOnLoader(double sliceMs)
    {
        var world = _host.World;
        Content().RegisterScenes(world);
        world.SceneBuildSliceMs = sliceMs;
        world.LoadSceneNow(0);
        _host.RunFrame();
        Journal.Lines.Clear();
        return world;
    }

    // What the new scene's components went through, from the frame it appeared.
    private static List<string> FromSwitch() => Journal.Lines.SkipWhile(l => !l.StartsWith("create ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_staged_scene_runs_the_same_steps_in_the_same_order_as_one_built_at_once()
    {
        // A slice of 0 gives the built-at-once run that the staged one is compared with.
        var world = StartOnLoader(0);
        world.LoadScene(1);
        // The first frame ends with the switch and two more follow, matching the two frames run
        // after the staged switch below; otherwise the update lines would differ in number.
        _host.RunFrames(3);
        var atOnce = FromSwitch();
        var rootsAtOnce = world.Roots.Where(r => !r.IsDestroyed).Select(r => r.Name).ToList();
        // Results are already copied to lists. Teardown disposes this host again, so its Dispose
        // has to stand a second call.
        _host.Dispose();

        using var staged = new HeadlessHost();
        Journal.Lines.Clear();
        Content().RegisterScenes(staged.World);
        // A slice this small makes one root object a frame.
        staged.World.SceneBuildSliceMs = 1e-9;
        staged.World.LoadSceneNow(0);
        staged.RunFrame();
        // Drops the loader's own create lines, at which FromSwitch would otherwise begin.
        Journal.Lines.Clear();
        staged.World.LoadScene(1);
        int frames = 0;
        // The cap of 20 turns a switch that never comes into a failed assertion instead of an
        // endless loop.
        while (staged.World.ActiveSceneIndex != 1 && frames < 20) { staged.RunFrame(); frames++; }
        staged.RunFrames(2);

        Assert.Equal(atOnce, FromSwitch());
        Assert.Contains("create a peer=c roots=4", atOnce); // references set, every new root in the world beside the kept one, the loader gone
        Assert.Equal(rootsAtOnce, staged.World.Roots.Where(r => !r.IsDestroyed).Select(r => r.Name).ToList());
        Assert.Equal(["saves", "a", "b", "c"], rootsAtOnce);
        // Three root objects, a frame each, then the switch at the end of the next frame.
        Assert.Equal(4, frames);
    }

    [Fact]
    public void While_a_scene_is_staged_the_current_one_keeps_running_and_the_new_objects_are_nowhere_in_the_world()
    {
        var world = StartOnLoader(1e-9);
        world.LoadScene(1);
        _host.RunFrame(); // asks for the load; the first root is made at this frame's end
        _host.RunFrame();
        Assert.Equal(0, world.ActiveSceneIndex);
        Assert.Equal(1, world.SceneBeingStaged);
        // Two frames have made two of the three roots; c is still to come, so the switch can't
        // have happened.
        Assert.Equal(["a", "b"], world.StagedRoots.Select(r => r.Name));
        Assert.Null(world.FindObject("a"));
        Assert.Equal(["saves", "splash"], world.FindAll<Lifelog>().Select(l => l.Name));
        // The staged scene has no splash, so this line can only come from the loader still
        // updating.
        Assert.Contains("update splash", Journal.Lines);
        // The space before the letter matches the name after a step, as in "create a" or "enable
        // b1". The loader's names both start with s and don't match.
        Assert.DoesNotContain(Journal.Lines, l => l.Contains(" a", StringComparison.Ordinal) || l.Contains(" b", StringComparison.Ordinal));
    }

    [Fact]
    public void Preparations_run_in_order_to_their_end_before_the_switch_and_a_new_request_drops_the_staged_scene()
    {
        var world = StartOnLoader(1e-9);
        var calls = new List<string>();
        int left = 3;
        // Returns false twice and true on the third call, so the next preparation has to wait for
        // three calls.
        world.StagedLoadPreparations.Add(w => { calls.Add($"upload {w.StagedRoots.Count}"); return --left == 0; });
        world.StagedLoadPreparations.Add(_ => { calls.Add("atlas"); return true; });

        world.LoadScene(1);
        _host.RunFrame();
        world.LoadScene(2); // asked again before the first was switched in: only the later one comes
        while (world.ActiveSceneIndex == 0 && calls.Count < 50) _host.RunFrame();

        Assert.Equal(2, world.ActiveSceneIndex);
        // Each upload sees one root, since scene 2 has only z; with the dropped scene's roots
        // still staged the count would be higher. The atlas comes once, after the third upload.
        Assert.Equal(["upload 1", "upload 1", "upload 1", "atlas"], calls);
        Assert.Equal(["saves", "z"], world.FindAll<Lifelog>().Select(l => l.Name));
        Assert.DoesNotContain(Journal.Lines, l => l.StartsWith("create a", StringComparison.Ordinal));
        // -1 means that no scene is being staged.
        Assert.Equal(-1, world.SceneBeingStaged);
    }

    [Fact]
    public void A_preparation_that_yields_ends_the_frames_slice_and_is_asked_again_at_the_next()
    {
        // A slice long enough for everything at once: only the yield splits it.
        var world = StartOnLoader(10_000);
        var calls = new List<string>();
        int frame = 0;
        world.StagedLoadPreparations.Add(w => { calls.Add($"meshes {frame}"); return true; });
        world.StagedLoadPreparations.Add(w =>
        {
            // On the first call the list holds only "meshes 0", so this is false and the slice is
            // yielded. On the second it holds two entries, so the preparation reports that it is
            // done.
            bool again = calls.Count > 1;
            calls.Add($"collect {frame}");
            if (!again) w.YieldStagingSlice();
            return again;
        });
        world.StagedLoadPreparations.Add(w => { calls.Add($"atlas {frame}"); return true; });

        world.LoadScene(1);
        while (world.ActiveSceneIndex == 0 && frame < 10) { _host.RunFrame(); frame++; }

        Assert.Equal(1, world.ActiveSceneIndex);
        // A finished preparation isn't asked again: meshes runs once, while collect resumes in
        // frame 1 and atlas follows in that same frame.
        Assert.Equal(["meshes 0", "collect 0", "collect 1", "atlas 1"], calls);
    }

    [Fact]
    public void Asking_every_frame_for_the_scene_being_staged_does_not_start_it_over()
    {
        var world = StartOnLoader(1e-9);
        int frames = 0;
        while (world.ActiveSceneIndex != 1 && frames < 20)
        {
            // If a repeated request began the staging anew, root a would be made again each frame
            // and the loop would run into its cap.
            world.LoadScene(1);
            _host.RunFrame();
            frames++;
        }
        Assert.Equal(1, world.ActiveSceneIndex);
        Assert.Equal(4, frames); // three root objects a frame each, then the switch
        // The space after the name keeps the match to the object called exactly a.
        Assert.Single(Journal.Lines, l => l.StartsWith("create a ", StringComparison.Ordinal));
    }
}
