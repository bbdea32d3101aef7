/*
 * Runs the game as a separate process on a temporary data folder and judges it by the files it
 * leaves. One test plays a stress version of the shipped content, kills the process at random
 * moments and checks that saved amounts neither vanish nor fall. The other runs the game twice to
 * its normal end and checks the layout, the amounts and that the second run changes nothing. The
 * runs of a test share DataDir, so a run starts from what the one before it left.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hexisle;
using Hexisle.Platform.Authoring;

using Hexisle.Tests.Shared;

namespace Hexisle.Game.Tests.Persistence;

public sealed class ProgramRunTests : IDisposable
{
    /// <summary>
    /// The level files are read with comments and trailing commas allowed, which the default parser
    /// options reject.
    /// </summary>
    private static readonly JsonDocumentOptions LevelJson = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly string _root = Directory.CreateTempSubdirectory("hexisle-run-").FullName;

    public void Dispose()
    {
        // A failed delete, for instance while a file is still in use, must not fail a test that
        // has passed; the folder then stays in the temp directory.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private string DataDir => Path.Combine(_root, "data");
    private string SavePath => Path.Combine(DataDir, "SaveData");

    // The stress run: the shipped level data with auto-saves every 0.05 s and, as scene 1, a scene that only
    // ever raises amounts. Headless frames run unpaced, far faster than real time, so the simulated length is
    // chosen to outlast any kill; a run the kill misses still ends on its own.
    private string[] StressArgs(string content) =>
        ["--headless", "--seconds", "1000000", "--content", content, "--data-dir", DataDir, "--scene", "1"];

    /// <summary>
    /// Works on a copy, so the shipped content stays as it is. In the copy only the save interval
    /// changes in the loader scene, and the scene list is replaced by the loader and the stress
    /// scene.
    /// </summary>
    private string WriteStressContent()
    {
        string content = Path.Combine(_root, "content");
        CopyFolder(GameProcess.ShippedContent, content);

        string loaderPath = Path.Combine(content, "scenes", "loader.json");
        var loader = JsonNode.Parse(File.ReadAllText(loaderPath), documentOptions: LevelJson)!;
        var saveManagers = loader["objects"]!.AsArray()
            .SelectMany(o => o!["components"]?.AsArray() ?? [])
            .Where(c => (string?)c!["type"] == "SaveManager").ToList();
        // There must be exactly one SaveManager, or the short interval could go to one that does
        // not do the saving.
        var fields = Assert.Single(saveManagers)!["fields"]!.AsObject();
        Assert.True((bool?)fields["_autoSave"], "the shipped loader scene saves automatically");
        fields["_saveIntervalSeconds"] = 0.05;
        File.WriteAllText(loaderPath, loader.ToJsonString());

        File.WriteAllText(Path.Combine(content, "scenes", "stress.json"), """
            { "name": "SaveStress", "objects": [ { "id": "stressor", "components": [ { "type": "Debug_ResourceStressor",
                "fields": { "_resources": [ { "$asset": "wood" }, { "$asset": "stone" }, { "$asset": "xp" } ], "_everyFrames": 3 } } ] } ] }
            """);
        File.WriteAllText(Path.Combine(content, "scenes.json"), """
            { "scenes": [ { "index": 0, "file": "scenes/loader.json" }, { "index": 1, "file": "scenes/stress.json" } ] }
            """);
        return content;
    }

    /// <summary>
    /// The target must not yet hold these files, since File.Copy throws on an existing one. Folders
    /// without files are not copied.
    /// </summary>
    internal static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void Killing_the_program_at_random_moments_never_loses_a_completed_save()
    {
        string content = WriteStressContent();
        // The seed appears in the failure messages, so the same waits can be tried again, though
        // the process's own timing still varies.
        int seed = Environment.TickCount;
        var rng = new Random(seed);
        var previous = new Dictionary<string, int>();
        int advanced = 0;
        for (int run = 0; run < 50; run++)
        {
            string at = $"seed {seed}, run {run}";
            using (var p = GameProcess.Start(StressArgs(content)))
            {
                // Waits 300 to 1499 ms, as the upper bound is exclusive, so kills can fall in
                // start-up as well as during saves.
                Thread.Sleep(rng.Next(300, 1500));
                // A program that has already ended would turn the kill into no test at all.
                Assert.False(p.Process.HasExited, $"{at}: the program ended before the kill: {p.Errors}");
                p.KillHard();
            }

            // Having no save is fine only as long as no earlier run left one.
            if (!File.Exists(SavePath))
            {
                Assert.True(previous.Count == 0, $"{at}: the save is gone after a kill");
                continue;
            }
            var now = GameProcess.Amounts(SavePath);
            foreach (var (id, amount) in previous)
            {
                Assert.True(now.TryGetValue(id, out int kept), $"{at}: '{id}' is gone");
                // The stress scene only raises amounts, so a lower one means that an older state
                // came back.
                Assert.True(kept >= amount, $"{at}: '{id}' fell from {amount} to {kept}");
            }
            // The amounts are dropped; the call can fail the test only by throwing on a backup it
            // can not read.
            if (File.Exists(SavePath + ".bak")) GameProcess.Amounts(SavePath + ".bak");
            // Counts runs that got further than the one before, so that the loop can not pass
            // without a single save.
            if (now.Any(kv => kv.Value > previous.GetValueOrDefault(kv.Key))) advanced++;
            previous = now;
        }
        Assert.True(advanced > 0, "no run got as far as a save, so nothing was tested");
        Assert.Equal(new[] { "money", "stone", "wood", "xp" }, previous.Keys.Order());
        // A file set aside as corrupt would mean that some start met a broken main file.
        Assert.Empty(Directory.GetFiles(DataDir, "SaveData.corrupt-*"));
    }

    [Fact]
    public void A_headless_run_on_an_empty_folder_leaves_the_level_resources_at_their_start_and_a_second_run_keeps_them()
    {
        var shipped = ContentSet.Load(GameProcess.ShippedContent, GameTypes.Registry);
        // The expected amounts come from the shipped content itself, so changed level data needs
        // no change here.
        var expected = shipped.Assets.Values.OfType<ResourceSystem>().SelectMany(s => s.Resources)
            .OfType<Resource>().ToDictionary(r => r.Id, r => r.StartingAmount);
        Assert.Contains("wood", expected.Keys);
        Assert.Contains("stone", expected.Keys);

        string[] args = ["--headless", "--seconds", "3", "--data-dir", DataDir];
        using (var first = GameProcess.Start(args))
            Assert.True(first.WaitForExitCode() == 0, first.Errors);

        byte[] bytes = File.ReadAllBytes(SavePath);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "the save starts with a byte-order mark");
        // This decoder throws on invalid UTF-8, where the default one would put in replacement
        // characters and hide the damage.
        string text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        var root = JsonNode.Parse(text)!;
        // Laid out exactly as two-space indented JSON would be.
        Assert.Equal(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, IndentSize = 2, NewLine = "\n" }), text.TrimEnd('\n'));
        Assert.Equal(expected, GameProcess.Amounts(SavePath));

        using (var second = GameProcess.Start(args))
            Assert.True(second.WaitForExitCode() == 0, second.Errors);
        // The second run loads the amounts and may save again, but the bytes must come out the
        // same.
        Assert.Equal(bytes, File.ReadAllBytes(SavePath));
    }
}
