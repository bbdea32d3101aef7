using Hexisle;
using Hexisle.Game.Tests.Movement;
using Hexisle.Game.Tests.Persistence;
using System.Text.Json.Nodes;
using Hexisle.Platform.Audio;
using Hexisle.Platform.Rendering;
using Hexisle.Platform.UI;

namespace Hexisle.Game.Tests.Content;

/// <summary>
/// The shipped level data run as the program runs it: the loader, then the tutorial island, played by the bot
/// through the player's own joystick input.
/// </summary>
public sealed class TutorialIslandTests : IDisposable
{
    private const int TutorialScene = 1;
    private const float Step = 1f / 60f;

    private readonly string _root = Directory.CreateTempSubdirectory("hexisle-tutorial-").FullName;
    private readonly LogCapture _logs = new();

    public void Dispose()
    {
        _logs.Dispose();
        DataPaths.Override(null);
        Preferences.Reload();
        GameLaunch.SceneOverride = null;
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private string DataDir => Path.Combine(_root, "data");

    private readonly RecordingAudioBackend _voices = new();

    private World StartTutorial()
    {
        DataPaths.Override(DataDir);
        var content = GameContent.Load();
        var world = new World(1);
        world.GetSystem<AudioSystem>().Backend = _voices;
        content.RegisterScenes(world);
        GameWiring.Apply(world);
        GameLaunch.SceneOverride = TutorialScene;
        world.LoadSceneNow(0);
        AutopilotInstaller.Enable(world);
        return world;
    }

    private static void Run(World world, float seconds, Action? afterFrame = null)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Step); i < n; i++)
        {
            world.Step(Step);
            world.EndFrame();
            afterFrame?.Invoke();
        }
    }

    private static Resource Res(World world, string id) => ResourceOf(world, id) ?? throw new InvalidOperationException($"no HUD row shows {id}");

    private static Resource? ResourceOf(World world, string id)
    {
        var rows = new List<UI_ResourceDisplay>();
        world.FindAll(rows, includeInactive: true);
        return rows.Select(d => d._resource).FirstOrDefault(r => r?.Id == id);
    }

    [Fact]
    public void The_bot_gathers_wood_and_stone_and_the_save_keeps_them()
    {
        using var world = StartTutorial();
        Run(world, 0.5f);
        Assert.Equal(TutorialScene, world.ActiveSceneIndex);
        var wood = Res(world, "wood");
        var stone = Res(world, "stone");
        Assert.Equal((0, 0), (wood.Amount, stone.Amount));

        // The first minute: trees stand a few steps from the start, so wood comes in within seconds, and each
        // pickup shows a "+1" with the resource's dot (quick ones count up in one label).
        Run(world, 5f);
        Assert.True(wood.Amount > 0, "no wood within five seconds of the start");
        var label = world.FindFirst<PlayablePooledTextWithImage>(includeInactive: true);
        Assert.NotNull(label);
        Assert.Matches("^\\+[1-9][0-9]*$", label.Text!.Text);
        Assert.IsType<Sprite>(label.Icon!.Sprite);
        // Strikes thud, pickups pop, steps patter and the music loops.
        var heard = _voices.Plays.Select(p => p.ClipName).ToHashSet();
        Assert.Superset(new HashSet<string> { ClipSynth.ChopName, ClipSynth.PopName, ClipSynth.FootstepName, ClipSynth.MusicLoopName }, heard);
        Assert.Contains(_voices.Plays, p => p.ClipName == ClipSynth.MusicLoopName && p.Loop);

        // The tool in hand follows the swing: the pickaxe shows (and the axe hides) only while rocks are struck.
        var player = world.FindFirst<CharacterControllerDirection>()!.SceneObject;
        var hands = player.GetComponentsInChildren<ModelRenderer>(includeInactive: true);
        var axe = hands.Single(r => r.Name == "Axe").SceneObject;
        var pickaxe = hands.Single(r => r.Name == "Pickaxe").SceneObject;
        int pickaxeFrames = 0, wrongFrames = 0;
        // Twenty-five seconds in all: the bot is gathering for the plane's repair then, still on the island
        // (it boards a little after thirty).
        Run(world, 20f, () =>
        {
            if (pickaxe.ActiveSelf) pickaxeFrames++;
            if (pickaxe.ActiveSelf == axe.ActiveSelf) wrongFrames++;
        });
        Assert.True(pickaxeFrames > 0, "the pickaxe never showed");
        Assert.Equal(0, wrongFrames);
        // Rocks need the pickaxe, which the first dropper in reach picks: stone shows both tools are used.
        Assert.Equal(TutorialScene, world.ActiveSceneIndex);
        Assert.True(wood.Amount > 10, $"only {wood.Amount} wood in twenty-five seconds");
        Assert.True(stone.Amount > 0, "no stone in twenty-five seconds");

        world.RaiseApplicationPaused(true);
        var saved = GameProcess.Amounts(Path.Combine(DataDir, "SaveData"));
        Assert.Equal((wood.Amount, stone.Amount), (saved["wood"], saved["stone"]));
        Assert.Empty(_logs.Errors.Concat(_logs.Warnings));
    }

    [Fact]
    public void The_island_has_droppers_of_both_tools_within_walking_reach_and_the_kit_wired()
    {
        using var world = StartTutorial();
        Run(world, 0.1f);
        var droppers = new List<ResourceDropper>();
        world.FindAll(droppers);
        var trees = droppers.Where(d => d.ToolNeeded == ResourceDropper.ToolType.Axe).ToList();
        var rocks = droppers.Where(d => d.ToolNeeded == ResourceDropper.ToolType.Pickaxe).ToList();
        Assert.InRange(trees.Count, 15, 25);
        Assert.InRange(rocks.Count, 4, 8);
        Assert.All(trees, t => Assert.Equal("wood", t.DropResourceType!.Resource!.Id));
        Assert.All(rocks, r => Assert.Equal("stone", r.DropResourceType!.Resource!.Id));

        var player = world.FindFirst<CharacterControllerDirection>()!.SceneObject;
        var start = player.Transform.Position;
        float nearest = trees.Min(t => Vector2.Distance(new(t.Transform.Position.X, t.Transform.Position.Z), new(start.X, start.Z)));
        Assert.InRange(nearest, 0.8f, 2.5f);

        // Both tools are carried and strike with their stats; the wood and stone the build sites take fly as pooled items.
        var hits = player.GetComponent<HitAnimationEvent>()!;
        Assert.Equal(ResourceDropper.ToolType.Axe, hits._axe!.ToolType);
        Assert.Equal(ResourceDropper.ToolType.Pickaxe, hits._pickaxe!.ToolType);
        Assert.All(new ToolBase[] { hits._axe, hits._pickaxe }, t => Assert.True(t.Damage >= 1));
        foreach (var id in new[] { "wood", "stone" })
        {
            var res = Assert.IsType<PResourceSO>(ResourceOf(world, id));
            Assert.Same(res, res.ResourceType!.Resource);
            var flying = PlayableManager.GetPool(res.PlayableId)!.GetObject<PlayableResourceObject>();
            Assert.NotNull(flying);
            Assert.False(flying._hasLifetime);
            Assert.NotNull(flying.ResourceObj);
        }
        Assert.Same(player.GetComponent<MultiResourceCollectorSource>(), world.FindFirst<MultiResourceCollectorSource>());
        Assert.NotNull(world.FindFirst<MusicLoop>());
        Assert.Empty(_logs.Errors);
    }

    [Fact]
    public void The_program_command_saves_the_gathering_and_a_second_run_starts_from_it()
    {
        string data = DataDir, report = Path.Combine(_root, "r.json");
        // Forty seconds keep the bot on the island, in the middle of the tutorial.
        using (var run = GameProcess.Start("--headless", "--scene", "1", "--seconds", "40", "--autopilot", "--data-dir", data, "--report", report))
            Assert.True(run.WaitForExitCode() == 0, run.Errors);
        var resources = JsonNode.Parse(File.ReadAllText(report))!["resources"]!;
        int wood = (int)resources["wood"]!, stone = (int)resources["stone"]!;
        Assert.True(wood > 0 && stone > 0, $"wood {wood}, stone {stone}");
        var saved = GameProcess.Amounts(Path.Combine(data, "SaveData"));
        Assert.Equal((wood, stone), (saved["wood"], saved["stone"]));

        // No bot this time: nothing is gathered, so the amounts are the saved ones.
        string second = Path.Combine(_root, "r2.json");
        using (var run = GameProcess.Start("--headless", "--scene", "1", "--seconds", "1", "--data-dir", data, "--report", second))
            Assert.True(run.WaitForExitCode() == 0, run.Errors);
        var again = JsonNode.Parse(File.ReadAllText(second))!["resources"]!;
        Assert.Equal((wood, stone), ((int)again["wood"]!, (int)again["stone"]!));
    }
}
