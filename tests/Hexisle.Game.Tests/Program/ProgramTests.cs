/*
 * Runs GameProgram.Main inside the test process and checks its exit code and error text. Tests
 * that need level data write the small set in GoodContent below a temporary root, with one file
 * damaged if they ask for it, and pass the folder on the command line. Run captures the error
 * output, and it and WriteContent are internal because HostileStartTests uses them too. The
 * console writers, DataPaths and Preferences are shared by the whole process, so Run and Dispose
 * put them back.
 */
using Hexisle;

namespace Hexisle.Game.Tests.ProgramRuns;

/// <summary>The program as a player or CI starts it: options, level data errors, exit codes.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hexisle-program-").FullName;

    public void Dispose()
    {
        // The override is lifted first so that Preferences reload without it, and both happen
        // before the folder is deleted.
        DataPaths.Override(null);
        Preferences.Reload();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The files depend on each other: scenes.json names the loader scene, and its listener refers
    /// to the asset "ping" by id. BrokenFiles searches for pieces of this text exactly as written,
    /// so a change of spacing here must be repeated there.
    /// </summary>
    private static readonly Dictionary<string, string> GoodContent = new()
    {
        ["scenes.json"] = """{ "scenes": [ { "index": 0, "name": "Loader", "file": "scenes/loader.json" } ] }""",
        ["assets/values.json"] = """
            { "assets": [
                { "id": "speed", "type": "FloatAsset", "fields": { "_value": 2.5 } },
                { "id": "ping", "type": "GameEvent" } ] }
            """,
        ["scenes/loader.json"] = """
            { "name": "Loader", "objects": [
                { "id": "relay", "components": [ { "type": "GameEventListener", "fields": { "Event": { "$asset": "ping" } } } ] } ] }
            """,
    };

    /// <summary>
    /// Calls breakFile with each relative path, written with forward slashes, and its text; the
    /// result replaces the text, and null keeps it unchanged.
    /// </summary>
    internal string WriteContent(string name, Func<string, string, string>? breakFile = null)
    {
        string dir = Path.Combine(_root, name);
        foreach (var (rel, text) in GoodContent)
        {
            string path = Path.Combine(dir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, breakFile?.Invoke(rel, text) ?? text);
        }
        return dir;
    }

    /// <summary>
    /// Console.Error belongs to the whole process, so it is put back even when Main throws. The
    /// tuple is evaluated from left to right, which means Main has finished before the captured
    /// text is read.
    /// </summary>
    internal static (int Code, string Error) Run(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { return (GameProgram.Main(args, NoWindow.Run), err.ToString()); }
        finally { Console.SetError(old); }
    }

    [Fact]
    public void A_headless_run_of_good_level_data_exits_zero()
    {
        string content = WriteContent("good");
        var (code, error) = Run("--headless", "--seconds", "5", "--content", content, "--data-dir", Path.Combine(_root, "data"));
        Assert.True(code == 0, error);
    }

    /// <summary>
    /// A change is either "truncate" or "old=&gt;new". In the second row the misspelled "_vaule"
    /// must appear in the JSON path, while the message must also mention the real name "_value".
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        // file to break, what to do to it, expected JSON path, expected problem fragment
        { "scenes/loader.json", "truncate", "$", "" },
        { "assets/values.json", "\"_value\": 2.5=>\"_vaule\": 2.5", "$.assets[0].fields._vaule", "_value" },
        { "assets/values.json", "\"_value\": 2.5=>\"_value\": \"fast\"", "$.assets[0].fields._value", "" },
        { "scenes/loader.json", "\"$asset\": \"ping\"=>\"$asset\": \"pong\"", "$.objects[0].components[0].fields.Event", "pong" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_level_file_is_named_with_its_json_path_and_exits_two(string file, string change, string path, string problem)
    {
        string content = WriteContent(Guid.NewGuid().ToString("N"), (rel, text) =>
        {
            if (rel != file) return text;
            // Half the text leaves the JSON open in the middle, so the error can only point at the
            // root, "$".
            if (change == "truncate") return text[..(text.Length / 2)];
            var parts = change.Split("=>");
            // Without this check a pattern that no longer matches would leave the file good, and
            // the test would fail later with a misleading exit code.
            Assert.Contains(parts[0], text);
            return text.Replace(parts[0], parts[1], StringComparison.Ordinal);
        });
        var (code, error) = Run("--headless", "--seconds", "1", "--content", content, "--data-dir", Path.Combine(_root, "data"));
        Assert.Equal(2, code);
        Assert.Single(error.Trim().Split('\n'));
        Assert.Contains(file, error);
        Assert.Contains(path, error);
        Assert.Contains(problem, error);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--seconds", "soon")]
    [InlineData("--scene")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--windowed", "12x12")]
    [InlineData("--fps", "-5")]
    [InlineData("--fps", "fast")]
    [InlineData("--headless", "--fps", "0")]
    public void A_bad_option_prints_one_line_and_exits_two(params string[] args)
    {
        // No content or data folder is passed, so the refusal has to come from the options
        // themselves.
        var (code, error) = Run(args);
        Assert.Equal(2, code);
        Assert.StartsWith("hexisle: ", error);
        Assert.Single(error.Trim().Split('\n'));
    }

    [Fact]
    public void A_missing_content_folder_or_scene_is_reported()
    {
        var (code, error) = Run("--headless", "--content", Path.Combine(_root, "nowhere"));
        Assert.Equal(2, code);
        Assert.Contains("nowhere", error);

        (code, error) = Run("--headless", "--content", WriteContent("noscene"), "--scene", "5", "--data-dir", Path.Combine(_root, "data"));
        Assert.Equal(2, code);
        // The message lists the scenes that do exist, here the single one in GoodContent.
        Assert.Contains("no scene 5; its scenes are 0 (Loader)", error);
    }

    /// <summary>
    /// A repeat is refused even when both values are equal, and -h counts as --help. The
    /// whole-number limits are those of a 32-bit int; 4294967296 is 2 to the power of 32 and would
    /// wrap to 0, a valid scene, if it were merely cut to 32 bits.
    /// </summary>
    public static TheoryData<string[], string> MistakenOptions => new()
    {
        { ["--headless", "--frames", "1", "--frames", "2"], "--frames is given twice" },
        { ["--seed", "1", "--seed", "1"], "--seed is given twice" },
        { ["-h", "--help"], "--help is given twice" },
        { ["--frames", "99999999999"], "--frames 99999999999 is too large (at most 2147483647)" },
        { ["--seed", "-99999999999"], "--seed -99999999999 is too small (at least -2147483648)" },
        { ["--scene", "4294967296"], "--scene 4294967296 is too large (at most 2147483647)" },
        { ["--seconds", "1e30"], "--seconds 1e30 is too large (at most 35000000)" },
    };

    [Theory]
    [MemberData(nameof(MistakenOptions))]
    public void A_repeated_option_or_a_number_too_large_says_so(string[] args, string message)
    {
        var (code, error) = Run(args);
        Assert.Equal(2, code);
        // Compares the whole output, so any further line would fail the test as well.
        Assert.Equal("hexisle: " + message, error.Trim());
    }

    [Fact]
    public void Help_lists_the_keys_and_the_exit_codes()
    {
        var output = new StringWriter();
        var old = Console.Out;
        // Help is written to standard output, which Run does not capture, so this test swaps that
        // writer itself and calls Main directly.
        Console.SetOut(output);
        try { Assert.Equal(0, GameProgram.Main(["--help"], NoWindow.Run)); }
        finally { Console.SetOut(old); }
        string help = output.ToString();
        // The leading line break and two spaces tie each code to the start of a line; a bare digit
        // could match anywhere in the text.
        foreach (string part in new[] { "keys", "W A S D", "F11", "exit codes", "\n  0 ", "\n  2 ", "\n  3 ", "\n  4 ", "\n  5 " })
            Assert.Contains(part, help);
    }
}
