using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Hexisle.Game.Tests.Persistence;

/// <summary>Runs the built program in a child process on a data folder of its own.</summary>
internal static class GameProcess
{
    /// <summary>The built program (its .dll, run through dotnet, or a native executable); set HEXISLE_PROGRAM to point elsewhere.</summary>
    public static string ProgramPath =>
        Environment.GetEnvironmentVariable("HEXISLE_PROGRAM") is { Length: > 0 } p
            ? p
            : Path.Combine(AppContext.BaseDirectory, "Hexisle.dll");

    public static Process Start(params string[] args)
    {
        string program = ProgramPath;
        var psi = new ProcessStartInfo
        {
            FileName = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? "dotnet" : program,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (psi.FileName == "dotnet") psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"Could not start {program}.");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>SIGKILL on Unix: no handler of the program runs.</summary>
    public static void KillHard(Process p)
    {
        try { p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // already gone
        p.WaitForExit(10_000);
    }

    /// <summary>The resource amounts of a save file; fails the test when the file is not a readable save.</summary>
    public static Dictionary<string, int> Amounts(string saveFile)
    {
        var root = Assert.IsType<JsonObject>(JsonNode.Parse(File.ReadAllBytes(saveFile)));
        var resources = root["gameData"]?["resourceData"]?["resources"]?.AsObject();
        return resources?.ToDictionary(kv => kv.Key, kv => (int)kv.Value!) ?? new Dictionary<string, int>();
    }
}

public sealed class ProgramRunTests : IDisposable
{
    private const string NeedsProgram = "Needs the program's headless mode and level data (loader scene, a stress scene that raises amounts every few frames); wire GameProcess and the arguments after merging.";

    // The stress run: auto-save on every 0.05 s, a scene that only ever raises amounts.
    private static string[] StressArgs(string dir) =>
        ["--headless", "--seconds", "60", "--data-dir", dir, "--auto-save", "--save-interval", "0.05", "--scene", "save-stress"];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexisle-run-" + Guid.NewGuid().ToString("N"));
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact(Skip = NeedsProgram)]
    public void Killing_the_program_at_random_moments_never_loses_a_completed_save()
    {
        Directory.CreateDirectory(_dir);
        string save = Path.Combine(_dir, "SaveData");
        var rng = new Random(1234);
        var previous = new Dictionary<string, int>();
        for (int run = 0; run < 50; run++)
        {
            using var p = GameProcess.Start(StressArgs(_dir));
            Thread.Sleep(rng.Next(150, 1200));
            GameProcess.KillHard(p);

            if (!File.Exists(save))
            {
                Assert.Empty(previous); // only a run that never finished a save may leave no file
                continue;
            }
            var now = GameProcess.Amounts(save);
            foreach (var (id, amount) in previous)
            {
                Assert.True(now.TryGetValue(id, out int kept), $"run {run}: '{id}' is gone");
                Assert.True(kept >= amount, $"run {run}: '{id}' fell from {amount} to {kept}");
            }
            previous = now;
        }
        Assert.NotEmpty(previous);
        Assert.Empty(Directory.GetFiles(_dir, "SaveData.corrupt-*"));
    }

    [Fact(Skip = NeedsProgram)]
    public void A_headless_run_on_an_empty_folder_leaves_a_save_that_a_second_run_keeps()
    {
        string[] args = ["--headless", "--seconds", "3", "--data-dir", _dir];
        using (var first = GameProcess.Start(args))
        {
            Assert.True(first.WaitForExit(60_000));
            Assert.Equal(0, first.ExitCode);
        }
        string save = Path.Combine(_dir, "SaveData");
        byte[] bytes = File.ReadAllBytes(save);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF);
        string[] lines = File.ReadAllLines(save);
        Assert.Equal("{", lines[0]);
        Assert.StartsWith("  \"", lines[1], StringComparison.Ordinal);
        Assert.NotEmpty(GameProcess.Amounts(save));

        using (var second = GameProcess.Start(args))
        {
            Assert.True(second.WaitForExit(60_000));
            Assert.Equal(0, second.ExitCode);
        }
        Assert.Equal(bytes, File.ReadAllBytes(save));
    }
}
