/*
 * Starts the game against damaged level folders, a data folder that is blocked or in use, and a
 * missing display, and ends a running game by signal. Most starts call the program inside the test
 * process through ProgramTests.Run; the signal test starts a real process with GameProcess,
 * because it needs something to kill and a second owner of the data folder. Small level folders
 * come from a ProgramTests instance with a temporary root of its own, while data folders live
 * under _root. The tools mkfifo and kill must exist on the machine.
 */
using System.Diagnostics;
using Hexisle.Game.Tests.Persistence;
using Hexisle.Tests.Shared;

namespace Hexisle.Game.Tests.ProgramRuns;

/// <summary>Starts against broken level folders and data folders, and ends by signal.</summary>
public sealed class HostileStartTests : IDisposable
{
    /// <summary>
    /// Used here as a helper for its WriteContent, not as a set of tests, so this class has to
    /// dispose it.
    /// </summary>
    private readonly ProgramTests _program = new();
    private readonly string _root = Directory.CreateTempSubdirectory("hexisle-hostile-").FullName;

    public void Dispose()
    {
        // Lifts the data path override and reloads Preferences before the folder these runs used
        // for their data is deleted.
        _program.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Only a path: nothing here creates the folder, which lets a test prove that a refused start
    /// did not create it either.
    /// </summary>
    private string Data => Path.Combine(_root, "data");

    /// <summary>Runs a system tool (mkfifo, kill) and gives its exit code.</summary>
    private static int Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(30_000), $"{name} did not end");
        return p.ExitCode;
    }

    /// <summary>A run that hangs fails here instead of holding the whole suite.</summary>
    private static (int Code, string Error) RunWithin(TimeSpan limit, params string[] args)
    {
        // A timeout fails the test but does not stop the run, which stays on its worker thread.
        var run = Task.Run(() => ProgramTests.Run(args));
        Assert.True(run.Wait(limit), $"the program did not answer within {limit.TotalSeconds} s");
        return run.Result;
    }

    /// <summary>
    /// Each name is both a label in the switch below and, with dashes for spaces, the name of the
    /// content folder; "empty" is handled by the default arm.
    /// </summary>
    public static TheoryData<string> BrokenFolders => new() { "symlink loop", "dangling symlink", "folder link loop", "named pipe", "no scenes.json", "empty" };

    [Theory]
    [MemberData(nameof(BrokenFolders))]
    public void A_level_folder_with_something_other_than_level_files_gives_one_line_and_exit_two(string kind)
    {
        string content = _program.WriteContent(kind.Replace(' ', '-'));
        string expected;
        switch (kind)
        {
            case "symlink loop":
                // The link points at itself, so resolving it never reaches a file.
                File.CreateSymbolicLink(Path.Combine(content, "assets", "loop.json"), Path.Combine(content, "assets", "loop.json"));
                expected = "assets/loop.json: $: the file cannot be read";
                break;
            case "dangling symlink":
                // The target is never created. The link sits in the top folder, so the expected
                // path has no "assets/" in front.
                File.CreateSymbolicLink(Path.Combine(content, "gone.json"), Path.Combine(content, "nothing-here"));
                expected = "gone.json: $: the file cannot be read: it is a symbolic link to nothing";
                break;
            case "folder link loop":
                // Following this link would lead through assets/again/assets/again and so on
                // without end, unless the reader remembers where it has been.
                Directory.CreateSymbolicLink(Path.Combine(content, "assets", "again"), content);
                expected = "assets/again: $: a symbolic link leads back to a folder already read";
                break;
            case "named pipe":
                // Opening a pipe for reading blocks until somebody writes to it, so a reader that
                // does not check the file kind first would hang here; this is a case the time
                // limit is for.
                Assert.Equal(0, Tool("mkfifo", Path.Combine(content, "assets", "pipe.json")));
                expected = "assets/pipe.json: $: the file cannot be read: it is not a regular file";
                break;
            case "no scenes.json":
                File.Delete(Path.Combine(content, "scenes.json"));
                expected = $"the level data folder '{content}' has no scenes.json, the list of scenes to load";
                break;
            default:
                // The folder itself must exist again, since an empty folder has a message of its
                // own, apart from the one for a missing scenes.json.
                Directory.Delete(content, recursive: true);
                Directory.CreateDirectory(content);
                expected = $"the level data folder '{content}' is empty";
                break;
        }

        var (code, error) = RunWithin(TimeSpan.FromSeconds(60), "--headless", "--content", content, "--data-dir", Data);

        Assert.Equal(2, code);
        Assert.Single(error.Trim().Split('\n'));
        Assert.Contains(expected, error, StringComparison.Ordinal);
        // Holds the program to an order: level data is checked before anything is created in the
        // data folder.
        Assert.False(Directory.Exists(Data), "a refused start wrote to the data folder");
    }

    [Fact]
    public void Without_a_display_the_window_run_exits_three_and_writes_nothing()
    {
        string content = _program.WriteContent("window");
        // Without --headless the program takes the window path. NoWindow.Run answers with a reason
        // why no window is possible, and that reason must end the run before its second delegate,
        // which throws, is called.
        var (code, error) = ProgramTests.Run("--content", content, "--data-dir", Data);
        Assert.Equal(3, code);
        Assert.Equal("no display: the logic tests have no window", error.Trim());
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_refuses_the_start_with_one_line()
    {
        string content = _program.WriteContent("file-folder");
        // An ordinary file now occupies the path, so a folder cannot be created there.
        File.WriteAllText(Data, "not a folder");
        var (code, error) = ProgramTests.Run("--headless", "--content", content, "--data-dir", Data);
        Assert.Equal(2, code);
        Assert.StartsWith($"hexisle: the data folder '{Data}' cannot be created", error.Trim(), StringComparison.Ordinal);
        Assert.Single(error.Trim().Split('\n'));
    }

    /// <summary>
    /// Polls every 20 ms. A game that has already ended fails the wait at once, with its error
    /// text, instead of using up the 60 seconds.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, GameProcess game, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.False(game.Process.HasExited, $"the game ended before {what}: {game.Errors}");
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), $"no {what} within 60 s");
            Thread.Sleep(20);
        }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_second_game_on_the_folder_is_refused_and_a_signal_ends_the_first_with_its_save(string signal)
    {
        string content = Path.Combine(_root, "content");
        // Works on a copy because the loader scene is edited below and the shipped content must
        // stay as it is.
        ProgramRunTests.CopyFolder(GameProcess.ShippedContent, content);
        // Without auto-saves the save file can only come from the save the signal raises.
        string loader = Path.Combine(content, "scenes", "loader.json");
        string text = File.ReadAllText(loader);
        // Replace does nothing when the text is not found, so without this check a change of
        // spacing in the file would silently leave auto-saves on.
        Assert.Contains("\"_autoSave\": true", text);
        File.WriteAllText(loader, text.Replace("\"_autoSave\": true", "\"_autoSave\": false", StringComparison.Ordinal));
        // The long run length leaves it to the signal to end the game.
        using var game = GameProcess.StartWithDefaultSignals("--headless", "--scene", "1", "--autopilot", "--seconds", "36000", "--content", content, "--data-dir", Data);
        // The loader has run once the version is recorded; from then on the folder is held.
        WaitUntil(() => File.Exists(Path.Combine(Data, "Preferences.json")), game, "start");

        // This second start runs in the test process while the first game is a separate one, so
        // the refusal has to work across processes.
        var (code, error) = ProgramTests.Run("--headless", "--seconds", "1", "--content", content, "--data-dir", Data);
        Assert.Equal(2, code);
        Assert.Equal($"hexisle: the data folder '{Data}' is in use by another running game", error.Trim());

        Assert.False(File.Exists(Path.Combine(Data, "SaveData")), "the bot saved before the signal; the test would not see the pause save");
        // Zero from kill only says the signal was sent; the next line checks that the game then
        // ended in good order.
        Assert.Equal(0, Tool("kill", "-" + signal, game.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(0, game.WaitForExitCode());
        var saved = GameProcess.Amounts(Path.Combine(Data, "SaveData"));
        Assert.NotEmpty(saved);

        // The OS lock went with the process.
        (code, error) = ProgramTests.Run("--headless", "--seconds", "1", "--content", content, "--data-dir", Data);
        // The same arguments were refused above, so success now shows that the folder was
        // released.
        Assert.True(code == 0, error);
    }
}
