/*
 * Runs the built program as a child process and judges it from outside, by its exit code, JSON
 * report, screenshot and printed lines. RunGame carries the runs that need a report, and an
 * optional callback drives the pointer through xdotool while the game is running. The audio and
 * display tests start the process themselves, because they change its environment.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Hexisle.Tests.Shared;
using static Raylib_cs.Raylib;

namespace Hexisle.Smoke.Tests;

/// <summary>The program as a player starts it, in a real window: drawing, and walking by dragging the pointer.</summary>
[RequiresItsDisplay]
public sealed class ProgramWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("hexisle-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The name keeps the data folder, report and screenshot of one run apart from those of another
    /// in the same test. The callback runs on the test's thread while the game plays, and the
    /// report is read only after the exit code is known to be 0. If the callback throws, disposing
    /// the game process kills it.
    /// </summary>
    private (int Code, JsonObject Report) RunGame(string name, int frames, Action<GameProcess>? drive = null)
    {
        string report = Path.Combine(_dir, name + ".json");
        // The screenshot is asked for five frames before the end, so it falls inside the run:
        // frame 235 of 240.
        using var game = GameProcess.Start("--scene", "1", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(_dir, name), "--report", report,
            "--screenshot", Path.Combine(_dir, name + ".png"), "--screenshot-frame", (frames - 5).ToString(System.Globalization.CultureInfo.InvariantCulture));
        drive?.Invoke(game);
        int code = game.WaitForExitCode();
        Assert.True(code == 0, game.Errors);
        return (code, Assert.IsType<JsonObject>(JsonNode.Parse(File.ReadAllText(report))));
    }

    private static float[] Player(JsonObject report) => report["player"]!.AsArray().Select(v => (float)v!).ToArray();

    /// <summary>
    /// Standard output is read to its end before the wait, so a full pipe cannot keep xdotool from
    /// exiting. The exit code is not checked: a search that finds no window shows up as an empty
    /// string, which the caller polls for.
    /// </summary>
    private static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), "xdotool did not answer within 10 s");
        return output.Trim();
    }

    [DisplayFact]
    public void The_window_draws_the_island()
    {
        RunGame("still", 240);

        string shot = Path.Combine(_dir, "still.png");
        Assert.True(File.Exists(shot));
        var img = LoadImage(shot);
        try
        {
            // Samples every sixteenth pixel both ways and packs each colour into 24 bits, so the
            // set counts distinct colours. A blank or evenly filled window would yield far fewer
            // than 40.
            var colours = new HashSet<uint>();
            for (int y = 0; y < img.Height; y += 16)
                for (int x = 0; x < img.Width; x += 16)
                {
                    var c = GetImageColor(img, x, y);
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            Assert.True(colours.Count > 40, $"the screenshot has only {colours.Count} colours");
        }
        finally { UnloadImage(img); }
    }

    [DisplayFact(Tool = "xdotool")]
    public void A_pointer_drag_walks_the_character()
    {
        // The run without input gives the position to measure from. Its data folder is separate,
        // so nothing it saves there reaches the dragged run.
        var (_, still) = RunGame("still", 120);
        var (_, dragged) = RunGame("dragged", 600, game =>
        {
            // The window first: a drag before it is mapped goes nowhere.
            var deadline = Stopwatch.StartNew();
            while (Xdo("search", "--onlyvisible", "--name", "^Hexisle$").Length == 0)
            {
                Assert.False(game.Process.HasExited, "the game ended before its window appeared: " + game.Errors);
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), "no visible game window within 60 s");
                Thread.Sleep(50);
            }
            // Press low in the world (below the tutorial's welcome card, which takes presses on it) and drag upward:
            // the joystick appears there. Drags repeat until the run ends, so a machine that stalls through one of
            // them still walks in the next.
            while (!game.Process.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(120))
            {
                Xdo("mousemove", "640", "640");
                Xdo("mousedown", "1");
                // Twelve moves of 10 pixels carry the pointer 120 pixels up in steps rather than
                // in one jump.
                for (int y = 630; y >= 520; y -= 10) Xdo("mousemove", "640", y.ToString(System.Globalization.CultureInfo.InvariantCulture));
                // Holds the button down for up to 1.5 seconds while the character walks, and
                // returns early if the game ends.
                game.Process.WaitForExit(1500);
                // Sent even when the game has just ended, because the button state belongs to the
                // display and would otherwise stay pressed.
                Xdo("mouseup", "1");
            }
        });

        var a = Player(still);
        var b = Player(dragged);
        // Distance over the ground from x and z; height at index 1 is left out, so rising or
        // falling does not count as walking. A shift of 1.5 in x and 2 in z gives 2.5 and passes.
        float moved = MathF.Sqrt((a[0] - b[0]) * (a[0] - b[0]) + (a[2] - b[2]) * (a[2] - b[2]));
        Assert.True(moved > 2f, $"the character moved {moved:0.00} units while the pointer dragged (from {string.Join(",", a)} to {string.Join(",", b)})");
    }

    [DisplayFact]
    public void Without_an_audio_device_the_program_says_so_in_one_line_and_the_sound_libraries_say_nothing()
    {
        // A sound configuration whose only device does not exist.
        string home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
        // HOME leads ALSA to the configuration written above, while the other two turn PulseAudio
        // clients away from the session's real server to a socket that does not exist.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_RUNTIME_DIR"] = home, ["PULSE_SERVER"] = "unix:" + Path.Combine(home, "none") };
        using var game = GameProcess.StartWith(env, "--scene", "1", "--frames", "30", "--data-dir", Path.Combine(_dir, "quiet"));
        Assert.True(game.WaitForExitCode() == 0, game.Errors);

        // The game's own line once; nothing from the sound libraries on either stream (the game's other logs may follow).
        var lines = (game.Output + game.Errors).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines, l => l == "Audio: no audio device; playing silently.");
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal) || l.Contains("miniaudio", StringComparison.OrdinalIgnoreCase));
        // With the error stream required to be empty, the audio line counted above must have come
        // on standard output.
        Assert.Equal("", game.Errors.Trim());
    }

    [Fact]
    public void Without_a_display_the_program_exits_three_and_writes_nothing_to_the_data_folder()
    {
        string data = Path.Combine(_dir, "nodisplay");
        using var game = GameProcess.StartWith(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--scene", "1", "--frames", "30", "--data-dir", data);
        Assert.Equal(3, game.WaitForExitCode());
        Assert.Equal("no display: run under a desktop session or xvfb-run", game.Errors.Trim());
        // The folder must not even exist, so the program has to give up on the display before it
        // creates its data folder.
        Assert.False(Directory.Exists(data));
    }
}
