using Hexisle;
using Hexisle.Game.Tests.Movement;
using System.Text.Json.Nodes;
using Hexisle.Platform.Audio;
using Hexisle.Platform.Cameras;

namespace Hexisle.Game.Tests.Content;

/// <summary>
/// The shipped tutorial from a new save, as the program runs it without --scene: the bot follows the steps, boards
/// the plane, and the main island opens behind the clouds once.
/// </summary>
public sealed class TutorialFlowTests : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly string _root = Directory.CreateTempSubdirectory("hexisle-flow-").FullName;
    private readonly LogCapture _logs = new();

    public TutorialFlowTests() => Log.Console.Enabled = false;

    public void Dispose()
    {
        _logs.Dispose();
        DataPaths.Override(null);
        Preferences.Reload();
        Log.Console.Enabled = true;
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private string DataDir => Path.Combine(_root, "data");

    private World Start(bool bot = true)
    {
        DataPaths.Override(DataDir);
        var world = new World(1);
        world.GetSystem<AudioSystem>().Backend = new RecordingAudioBackend();
        GameContent.Load().RegisterScenes(world);
        GameWiring.Apply(world);
        world.LoadSceneNow(0);
        if (bot) AutopilotInstaller.Enable(world);
        return world;
    }

    private static bool Frame(World world)
    {
        world.Step(Step);
        world.EndFrame();
        return true;
    }

    private static void Run(World world, float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Step); i < n; i++) Frame(world);
    }

    [Fact]
    public void The_bot_follows_every_step_boards_the_plane_and_the_main_island_opens_once()
    {
        var begun = new List<string>();
        int frames = 0, unpointed = 0;
        using (var world = Start())
        {
            Run(world, 0.1f);
            Assert.Equal(1, world.ActiveSceneIndex);
            var manager = TutorialManager.Instance!;
            manager.OnTutorialStepBegin.AddListener(s => begun.Add(s.Name));
            var pointers = new List<Component>();
            world.FindAll<TutorialPointerWorldspace>().ForEach(pointers.Add);
            world.FindAll<TutorialPointerUIElement>().ForEach(pointers.Add);

            // Every running step shows its target with a pointer, and the tutorial is done within a few minutes.
            while (world.ActiveSceneIndex == 1 && frames++ < 300 * 60)
            {
                Frame(world);
                if (TutorialManager.Instance?.RunningStep != null
                    && !pointers.Any(p => p is TutorialPointerWorldspace { HasTarget: true } or TutorialPointerUIElement { HasTarget: true }))
                    unpointed++;
            }
            Assert.Equal(2, world.ActiveSceneIndex);
            Assert.Equal(["Welcome", "Walk to the tree", "Gather wood", "Break a rock", "Repair the plane", "Board the plane"], begun);
            Assert.Equal(0, unpointed);

            // The first frame of the main island: the clouds cover it and part over the wreck, seen from its own camera.
            Frame(world);
            var loader = world.FindFirst<IslandLoader>()!;
            Assert.True(loader.PlaneCrashed);
            Assert.True(loader._animator!.IsInState(IslandLoader.CloudOutroState));
            Assert.False(loader._clouds!.IsDestroyed);
            Assert.Equal("Wreck camera", CameraBrain.Main!.ActiveCamera!.Name);
            Run(world, 5f);
            Assert.True(loader._clouds.IsDestroyed);
            // Only then does the first quest begin and show its goal, and the view comes back to the player.
            Assert.Equal("chop_wood_1", QuestSystem.Instance?.CurrentQuest?.QuestId);
            Assert.True(AttentionCamera.HasAttention);
            Run(world, 3.5f);
            Assert.Equal("follow_camera", CameraBrain.Main!.ActiveCamera!.Name);
            world.RaiseApplicationPaused(true);
        }
        Assert.Empty(_logs.Errors.Concat(_logs.Warnings));

        // A later start: straight to the main island with the clouds gone before anything is drawn.
        using (var world = Start(bot: false))
        {
            Run(world, 2 * Step);
            Assert.Equal(2, world.ActiveSceneIndex);
            var loader = world.FindFirst<IslandLoader>()!;
            Assert.True(loader._clouds!.IsDestroyed);
            Assert.False(loader._animator!.IsInState(IslandLoader.CloudOutroState));
            Assert.Equal("follow_camera", CameraBrain.Main!.ActiveCamera!.Name);
        }
    }

    private static bool Shown(World world, string name)
        => world.FindAll<Hexisle.Platform.Rendering.ModelRenderer>(includeInactive: true).Single(r => r.Name == name).SceneObject.ActiveSelf;

    [Fact]
    public void A_restart_after_the_repair_finds_the_plane_whole_and_the_repair_step_done()
    {
        // A save made between the last payment and the upload of the step: the site is paid, the tutorial is at it.
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, "SaveData"),
            """{"tutorial": {"currentIndex": 4}, "tutorial_plane_site": {"CollectedAmounts": [150, 65]}}""");
        DataPaths.Override(DataDir);
        Preferences.Reload();
        Preferences.SetString(SaveSystem.Internal.InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        using var world = Start(bot: false);
        Run(world, 0.2f);
        Assert.True(Shown(world, "Boarding spot"));
        Assert.True(Shown(world, "Propeller"));
        Assert.False(Shown(world, "Damage"));

        Run(world, 1.5f); // the tutorial begins a second after the start
        var manager = TutorialManager.Instance!;
        Assert.Equal(5, manager.CurrentIndex);
        Assert.Equal("Board the plane", manager.RunningStep!.Name);
    }

    [Fact]
    public void The_program_command_ends_on_the_main_island_with_every_step_done_and_a_second_run_keeps_it()
    {
        string data = DataDir, report = Path.Combine(_root, "r.json");
        using (var run = GameProcess.Start("--headless", "--seconds", "900", "--autopilot", "--data-dir", data, "--report", report))
            Assert.True(run.WaitForExitCode() == 0, run.Errors);
        var first = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal(2, (int)first["scene"]!);
        Assert.Equal(6, (int)first["tutorialStep"]!);
        var save = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "SaveData")))!;
        Assert.True((bool)save["FinishedTutorialPlane"]!);
        Assert.True((bool)save["PlaneCrashed"]!);

        // No bot: nothing is gathered or spent, so the amounts are the first run's.
        string second = Path.Combine(_root, "r2.json");
        using (var run = GameProcess.Start("--headless", "--seconds", "2", "--data-dir", data, "--report", second))
            Assert.True(run.WaitForExitCode() == 0, run.Errors);
        var again = JsonNode.Parse(File.ReadAllText(second))!;
        Assert.Equal(2, (int)again["scene"]!);
        Assert.Equal(6, (int)again["tutorialStep"]!);
        Assert.Equal(first["resources"]!.ToJsonString(), again["resources"]!.ToJsonString());
    }
}
