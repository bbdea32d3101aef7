/*
 * Starts the built game as a separate process and checks the compile profile it leaves in its
 * cache folder, and that neither the profile nor old leftovers disturb a run. RunHeadless points
 * the game at a cache under _root through an environment variable. Runs within one test therefore
 * share a profile, while each has its own data folder and report. The remaining test reads the
 * garbage collection counts from that report.
 */
using System.Text.Json.Nodes;
using Hexisle.Tests.Shared;

namespace Hexisle.Game.Tests.ProgramRuns;

/// <summary>The built program's start-up compile profile, kept in a cache folder of its own for these runs.</summary>
public sealed class StartupJitProfileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hexisle-jitprofile-").FullName;

    public void Dispose()
    {
        // Failing to delete the temporary folder is ignored, so that cleaning up cannot fail a
        // test that passed.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private string Cache => Path.Combine(_root, "cache");
    /// <summary>
    /// Must match the name the program gives the profile of a headless run, or the tests would look
    /// at the wrong file.
    /// </summary>
    private string Profile => Path.Combine(Cache, "headless" + StartupJitProfile.Extension);

    /// <summary>
    /// The name chooses the data folder and the report, so two runs in one test need different
    /// names, or the second would start from the saved state of the first. The report is read only
    /// after exit code 0; otherwise an empty object stands in, because a failed run need not have
    /// written one.
    /// </summary>
    private (int Code, string Errors, JsonNode Report) RunHeadless(string name, params string[] extra)
    {
        string report = Path.Combine(_root, name + ".json");
        string[] args = ["--headless", "--seconds", "2", "--data-dir", Path.Combine(_root, name), "--report", report, .. extra];
        using var game = GameProcess.StartWith(new Dictionary<string, string?> { [StartupJitProfile.EnvironmentVariable] = Cache }, args);
        int code = game.WaitForExitCode();
        return (code, game.Errors, code == 0 ? JsonNode.Parse(File.ReadAllText(report))! : new JsonObject());
    }

    private string[] Recordings() => Directory.Exists(Cache) ? Directory.GetFiles(Cache, "*.recording") : [];

    [Fact]
    public void A_run_leaves_its_profile_and_the_next_run_plays_it_back_to_the_same_end()
    {
        var first = RunHeadless("first");
        Assert.True(first.Code == 0, first.Errors);
        // The size limit rules out a file that was created but holds next to nothing.
        Assert.True(new FileInfo(Profile).Length > 1000, "the run left no profile of its compiles");
        Assert.Empty(Recordings());

        var second = RunHeadless("second");
        Assert.True(second.Code == 0, second.Errors);
        // Playing the profile back must also be silent: a complaint on the error output fails the
        // test even with exit code 0.
        Assert.Equal("", second.Errors.Trim());
        Assert.True(File.Exists(Profile));
        Assert.Empty(Recordings());
        // Compiling ahead changes when code is compiled, never what the game does.
        foreach (string field in new[] { "frames", "resources", "scene", "tutorialStep", "questIndex", "level" })
            Assert.Equal(first.Report[field]?.ToJsonString(), second.Report[field]?.ToJsonString());
    }

    [Fact]
    public void The_start_and_its_first_seconds_stay_inside_the_budget_without_collections()
    {
        var run = RunHeadless("budget");
        Assert.True(run.Code == 0, run.Errors);
        var c = run.Report["collections"]!;
        // The only collection is the full one that opens the region (if the runtime makes one): none of the
        // young generations alone, which is what a start past its budget, or without one, gets.
        int gen0 = (int)c["gen0"]!, gen1 = (int)c["gen1"]!, gen2 = (int)c["gen2"]!;
        // The runtime counts a full collection in the younger generations too, so one full
        // collection reads 1, 1, 1 and none reads 0, 0, 0. Both pass, while 1, 0, 0 means a young
        // collection ran by itself and fails.
        Assert.True(gen0 <= 1 && gen1 == gen0 && gen2 == gen0, $"collections during the run: gen0 {gen0}, gen1 {gen1}, gen2 {gen2}");
    }

    public static TheoryData<string> Leftovers => new() { "garbage profile", "stale recording", "recording of a live run", "cache is a file" };

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void What_an_earlier_run_left_never_breaks_a_run(string kind)
    {
        Directory.CreateDirectory(_root);
        string live = Path.Combine(Cache, "headless.999999.recording");
        switch (kind)
        {
            case "garbage profile":
                Directory.CreateDirectory(Cache);
                // The cast keeps the low eight bits, so i = 7 gives 259 and is stored as 3: the
                // bytes are the same in every run. The length of 5000 is what the check after the
                // run compares.
                File.WriteAllBytes(Profile, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray());
                break;
            case "stale recording":
            case "recording of a live run":
                Directory.CreateDirectory(Cache);
                File.WriteAllText(live, "half");
                // The age is the only difference between the two recording cases: two hours old it
                // must be removed, freshly written it must be left alone.
                if (kind == "stale recording") File.SetLastWriteTimeUtc(live, DateTime.UtcNow.AddHours(-2));
                break;
            case "cache is a file":
                // A file in place of the folder means no cache can be created, and the game still
                // has to run without a word about it.
                File.WriteAllText(Cache, "not a folder");
                break;
        }

        var run = RunHeadless("run");
        Assert.True(run.Code == 0, run.Errors);
        Assert.Equal("", run.Errors.Trim());
        switch (kind)
        {
            case "garbage profile":
                Assert.NotEqual(5000, new FileInfo(Profile).Length); // replaced by the run's own
                break;
            case "stale recording":
                Assert.False(File.Exists(live), "a recording left by a killed run long ago is swept");
                break;
            case "recording of a live run":
                Assert.Equal("half", File.ReadAllText(live));
                break;
            case "cache is a file":
                Assert.Equal("not a folder", File.ReadAllText(Cache));
                break;
        }
    }

    [Fact]
    public void A_run_that_fails_keeps_the_last_good_profile()
    {
        // This run puts a real profile in the shared cache, which the failing run below could
        // damage.
        Assert.Equal(0, RunHeadless("good").Code);
        byte[] good = File.ReadAllBytes(Profile);

        string empty = Path.Combine(_root, "no-level-data");
        Directory.CreateDirectory(empty);
        var bad = RunHeadless("bad", "--content", empty);
        Assert.Equal(2, bad.Code);
        // Compared byte by byte, so rewriting the profile with other content would be noticed, not
        // only deleting it.
        Assert.Equal(good, File.ReadAllBytes(Profile));
        Assert.Empty(Recordings());
    }
}
