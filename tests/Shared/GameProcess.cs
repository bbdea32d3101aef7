using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Hexisle.Platform;
using Xunit;

namespace Hexisle.Tests.Shared;

/// <summary>The built program in a child process, its error output kept for failure messages.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly StringBuilder _errors = new();

    private GameProcess(Process p) { Process = p; }

    public Process Process { get; }

    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    private readonly StringBuilder _output = new();

    /// <summary>What the program printed on its standard output.</summary>
    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>
    /// The built program (its .dll, run through dotnet, or a native executable): next to the tests where they
    /// link it, else where the build put it; set HEXISLE_PROGRAM to point elsewhere.
    /// </summary>
    public static string ProgramPath
    {
        get
        {
            if (Environment.GetEnvironmentVariable("HEXISLE_PROGRAM") is { Length: > 0 } p) return p;
            string beside = Path.Combine(AppContext.BaseDirectory, "Hexisle.dll");
            if (File.Exists(beside)) return beside;
            return typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "HexisleProgram")?.Value ?? beside;
        }
    }

    /// <summary>The level data the program ships with, copied next to it by the build.</summary>
    public static string ShippedContent => Path.Combine(Path.GetDirectoryName(ProgramPath)!, "content");

    public static GameProcess Start(params string[] args) => StartWith(null, args);

    /// <summary>
    /// Starts the program with Ctrl+C and terminate at their default handling: a test run started in the
    /// background inherits an ignored SIGINT, which the runtime then leaves ignored.
    /// </summary>
    public static GameProcess StartWithDefaultSignals(params string[] args) => StartWith(null, args, defaultSignals: true);

    /// <summary>Starts the program with extra environment variables (a null value removes one).</summary>
    public static GameProcess StartWith(IReadOnlyDictionary<string, string?>? environment, params string[] args)
        => StartWith(environment, args, defaultSignals: false);

    private static GameProcess StartWith(IReadOnlyDictionary<string, string?>? environment, string[] args, bool defaultSignals)
    {
        string program = ProgramPath;
        bool viaDotnet = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo
        {
            FileName = viaDotnet ? "dotnet" : program,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (defaultSignals)
        {
            // env execs the program, so the process id stays the game's.
            psi.FileName = "env";
            psi.ArgumentList.Add("--default-signal=INT,TERM");
            psi.ArgumentList.Add(viaDotnet ? "dotnet" : program);
        }
        if (viaDotnet) psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The data folder comes from the command line only.
        psi.Environment.Remove(DataPaths.EnvironmentVariable);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"Could not start {program}.");
        var run = new GameProcess(p);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (run._output) run._output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (run._errors) run._errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return run;
    }

    /// <summary>Runs to the end and gives the exit code; a run that hangs fails the test.</summary>
    public int WaitForExitCode()
    {
        if (!Process.WaitForExit(120_000))
        {
            KillHard();
            Assert.Fail("The program did not end within two minutes.");
        }
        Process.WaitForExit(); // drains the output readers
        return Process.ExitCode;
    }

    /// <summary>SIGKILL on Unix: no handler of the program runs.</summary>
    public void KillHard()
    {
        try { Process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // already gone
        Process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        if (!Process.HasExited) KillHard();
        Process.Dispose();
    }

    /// <summary>The resource amounts of a save file; fails the test when the file is not a readable save.</summary>
    public static Dictionary<string, int> Amounts(string saveFile)
    {
        var root = Assert.IsType<JsonObject>(JsonNode.Parse(File.ReadAllBytes(saveFile)));
        var resources = root["gameData"]?["resourceData"]?["resources"]?.AsObject();
        return resources?.ToDictionary(kv => kv.Key, kv => (int)kv.Value!) ?? new Dictionary<string, int>();
    }
}
