using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Hexisle.Platform.Hosting;
using static Raylib_cs.Raylib;

namespace Hexisle.Benchmarks.Startup;

/// <summary>
/// Process start to the first frame shown: a bare raylib window that draws one frame against the game on a
/// given save, taking turns, each in a fresh process. The game's figure is its window report's.
/// <c>dotnet run -c Release --project bench/Hexisle.Benchmarks -- --startup GAME.dll DATA_DIR [--runs N]</c>
/// (the data folder is copied for every run, so each starts from the same save). Then, ten runs each, the
/// headless one-frame run and the help text from process start to exit, as a shell would time them. Every run
/// after the first of its kind plays back the start-up profile the one before it left, as a player's do.
/// </summary>
public static class StartupBenchmark
{
    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length > 0 && args[0] == "--bare-window") return BareWindow();
        if (args.Length < 2) { Console.Error.WriteLine("usage: --startup GAME.dll DATA_DIR [--runs N]"); return 2; }
        string game = Path.GetFullPath(args[0]), data = Path.GetFullPath(args[1]);
        int runs = 5;
        int r = Array.IndexOf(args, "--runs");
        if (r >= 0 && r + 1 < args.Length && int.TryParse(args[r + 1], out int n) && n > 0) runs = n;

        // The runs keep their start-up profiles in a cache of their own: the first of each kind starts with none
        // (a first start ever), the rest play back what the one before recorded (every start after).
        s_cache = Directory.CreateTempSubdirectory("hexisle-startup-cache-").FullName;
        try { return Measure(game, data, runs); }
        finally { Directory.Delete(s_cache, recursive: true); }
    }

    private static string? s_cache;

    private static int Measure(string game, string data, int runs)
    {
        double coldWindow = RunGame(game, data).FirstFrame;
        double coldHeadless = WithSave(data, save => TimeChild("dotnet", [game, "--headless", "--frames", "1", "--data-dir", save]));
        var bare = new List<double>();
        var shown = new List<double>();
        var worst = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            bare.Add(double.Parse(RunChild(Environment.ProcessPath!, ["--startup", "--bare-window"]).Trim(), CultureInfo.InvariantCulture));
            var (first, slowest) = RunGame(game, data);
            shown.Add(first);
            worst.Add(slowest);
        }
        double b = Median(bare), g = Median(shown);
        Console.WriteLine($"bare raylib window, process start to first frame: median {b:F0} ms ({string.Join(", ", bare.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))})");
        Console.WriteLine($"game, process start to first frame shown:        median {g:F0} ms ({string.Join(", ", shown.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))}), {g / b:F2}x the bare window");
        Console.WriteLine($"game, slowest frame after the first, first 10 s: median {Median(worst):F0} ms ({string.Join(", ", worst.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))})");
        Console.WriteLine($"game, first frame shown on a first start ever:  {coldWindow:F0} ms (no start-up profile yet)");

        var headless = new List<double>();
        var help = new List<double>();
        for (int i = 0; i < 10; i++)
        {
            headless.Add(WithSave(data, save => TimeChild("dotnet", [game, "--headless", "--frames", "1", "--data-dir", save])));
            help.Add(TimeChild("dotnet", [game, "--help"]));
        }
        Console.WriteLine($"--headless --frames 1, start to exit:            median {Median(headless):F0} ms ({List(headless)})");
        Console.WriteLine($"--headless --frames 1 on a first start ever:    {coldHeadless:F0} ms (no start-up profile yet)");
        Console.WriteLine($"--help, start to exit:                           median {Median(help):F0} ms ({List(help)})");
        return 0;
    }

    // InitWindow and one frame, nothing else: what any raylib program pays before its first picture.
    private static int BareWindow()
    {
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        InitWindow(1280, 720, "bare");
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.SkyBlue);
        EndDrawing();
        Console.WriteLine(StartupTimes.SinceProcessStartMs.ToString("F1", CultureInfo.InvariantCulture));
        CloseWindow();
        return 0;
    }

    private static (double FirstFrame, double Slowest) RunGame(string game, string data) => WithSave(data, save =>
    {
        string report = Path.Combine(save, "..", "report.json");
        RunChild("dotnet", [game, "--scene", "2", "--seconds", "10", "--data-dir", save, "--report", report]);
        var doc = JsonNode.Parse(File.ReadAllText(report))!;
        return ((double)doc["startup"]!["firstFrameShownMs"]!, (double)doc["frameMs"]!["maxAfterFirst"]!);
    });

    // A fresh copy of the save for one run, removed after it.
    private static T WithSave<T>(string data, Func<string, T> run)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hexisle-startup-" + Guid.NewGuid().ToString("N"));
        string save = Path.Combine(dir, "data");
        Directory.CreateDirectory(save);
        try
        {
            foreach (var f in Directory.GetFiles(data))
                if (!f.EndsWith(".lock", StringComparison.Ordinal)) File.Copy(f, Path.Combine(save, Path.GetFileName(f)));
            return run(save);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static double TimeChild(string file, string[] args)
    {
        long start = Stopwatch.GetTimestamp();
        RunChild(file, args);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static string List(List<double> xs) => string.Join(", ", xs.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)));

    private static string RunChild(string file, string[] args)
    {
        var start = new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (s_cache != null) start.Environment[Hexisle.StartupJitProfile.EnvironmentVariable] = s_cache;
        using var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {p.ExitCode}");
        return output;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
