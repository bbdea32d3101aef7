/*
 * Turns the command line into one options object, or into null and an error text that
 * GameProgram.Main prints before it exits with code 2. Parse walks the arguments once from left to
 * right; a local function takes the value after an option, and the number helpers at the end of
 * the class check it and choose the error's wording. The first mistake ends the parse. Rules that
 * join two options are checked after the loop, because options may come in any order. Values that
 * were not given stay null or at their defaults, which lets the run tell "not asked" from a real
 * value such as 0.
 */
using System.Globalization;

namespace Hexisle;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; set; }
    /// <summary>
    /// When both limits are given, HeadlessRun.FramesFor takes the smaller: 600 frames with 5
    /// seconds stops at 300. With neither, it falls back to its own default length.
    /// </summary>
    public int? Frames { get; set; }
    public float? Seconds { get; set; }
    /// <summary>
    /// Not simply the first scene loaded: GameProgram.Run starts at scene 0 when the level data has
    /// one, and passes a different index on through GameLaunch.SceneOverride. An index that the
    /// level data lacks is refused there, not here.
    /// </summary>
    public int? Scene { get; set; }
    public int Seed { get; set; }
    public string? DataDir { get; set; }
    public string? ContentDir { get; set; }
    public string? ScreenshotPath { get; set; }
    public int? ScreenshotFrame { get; set; }
    public (int Width, int Height)? Windowed { get; set; }

    /// <summary>The window's frame rate cap in place of the game's (0: as fast as it draws); null keeps the game's.</summary>
    public int? Fps { get; set; }
    public bool Autopilot { get; set; }
    public AutopilotPace AutopilotPace { get; set; }
    public bool Debug { get; set; }
    public string? ReportPath { get; set; }
    /// <summary>
    /// Read only when a report path is set; without one the option is accepted and changes nothing.
    /// </summary>
    public bool Soak { get; set; }
    public bool Help { get; set; }

    /// <summary>
    /// The closing quotes set how much indentation is stripped, so each line of text must be
    /// indented at least that far or the string does not compile. Defaults, limits and exit codes
    /// are repeated here by hand: change them together with the code.
    /// </summary>
    public const string Usage = """
        Hexisle: walk a small island of hex tiles, fell trees, break rocks and build.

        usage: Hexisle [options]

          --headless             run without a window (fixed 1/60 s steps)
          --frames N             stop after N frames
          --seconds S            stop after S simulated seconds
          --scene INDEX          open this gameplay scene (1 tutorial island, 2 main island)
          --seed N               seed of every random draw (default 0)
          --data-dir DIR         where the save lives (default: HEXISLE_DATA_DIR, else the
                                 local application data folder joined with "Hexisle")
          --content DIR          the level data to load (default: "content" next to the program)
          --screenshot PATH      save a screenshot of the window at PATH
          --screenshot-frame N   the frame to take it at (default: the last one)
          --windowed WxH         open the window at this size (default 1280x720)
          --fps N                cap the window at N frames per second instead of the game's 60
                                 (0: as fast as it draws, for measuring)
          --autopilot            a bot plays through the same joystick a player uses
          --autopilot-pace PACE  bot (default) or novice: the bot reads, hesitates and looks round
                                 as someone new to the game would (implies --autopilot)
          --report FILE          write a JSON report of the run to FILE at the end
          --soak                 with --report: the managed heap after a full collection in every
                                 minute of the timeline (a collection a minute slows the run)
          --debug                developer's run: F3 opens the debug menu, frames per second in a corner
          --help                 show this text

        keys (in the window):
          W A S D or the arrows  walk (or drag on the island: a joystick appears under the pointer)
          F11                    full screen on and off
          closing the window, Ctrl+C or a terminate signal saves and quits

        exit codes:
          0  the run ended normally (progress saved)
          2  bad input: an option, the level data, or a data folder that is in use or cannot be written
          3  no display to open the window on
          4  the renderer could not start
          5  the screenshot could not be saved
        """;

    /// <summary>Parses the arguments; a mistake gives an error text and no options.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            // The short form is rewritten before the duplicate check, so "-h --help" counts as
            // given twice. Names are compared ordinally, which makes them case-sensitive.
            string a = args[i] == "-h" ? "--help" : args[i];
            // The second of two values would silently win; say which one was meant instead.
            if (a.StartsWith("--", StringComparison.Ordinal) && !seen.Add(a)) { error = $"{a} is given twice"; return null; }
            // Moves the loop's own index past the value, so call it once per option. At the end of
            // the list, or before something that starts with "--", it returns null and consumes
            // nothing, and the caller's check turns that null into its error. A single dash still
            // passes as a value, which is what lets "--seed -5" work.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--autopilot-pace":
                    switch (Value())
                    {
                        case "bot": o.AutopilotPace = AutopilotPace.Bot; break;
                        case "novice": o.AutopilotPace = AutopilotPace.Novice; break;
                        default: error = "--autopilot-pace takes bot or novice"; return null;
                    }
                    o.Autopilot = true;
                    break;
                case "--debug": o.Debug = true; break;
                case "--soak": o.Soak = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--frames":
                    // The helper also writes error, and resets it to null on success. That loses
                    // nothing, since any earlier error has already returned.
                    if (!PositiveInt(Value(), out int frames, out error, "--frames takes a whole number of frames above 0")) return null;
                    o.Frames = frames; break;
                case "--seconds":
                    string? sv = Value();
                    // Written as !(s > 0f) and not s <= 0f so that NaN, for which every such
                    // comparison is false, is refused too. Infinity gets past this test and is
                    // stopped by the limit below.
                    if (sv == null || !float.TryParse(sv, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s > 0f))
                    { error = "--seconds takes a number of seconds above 0"; return null; }
                    // At the limit, 35,000,000 s at 60 steps a second is 2,100,000,000 frames,
                    // just under int.MaxValue, so the cast in HeadlessRun.FramesFor stays in
                    // range.
                    if (s > MaxSeconds) { error = $"--seconds {sv} is too large (at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)})"; return null; }
                    o.Seconds = s; break;
                case "--scene":
                    string? scv = Value();
                    // Zero is a valid scene index, hence WholeNumber and not PositiveInt; the
                    // style still refuses a sign or spaces.
                    if (!WholeNumber(scv, NumberStyles.None, out int scene, out error, "--scene", "--scene takes a scene build index (0, 1 or 2)")) return null;
                    o.Scene = scene; break;
                case "--seed":
                    string? sdv = Value();
                    if (!WholeNumber(sdv, NumberStyles.AllowLeadingSign, out int seed, out error, "--seed", "--seed takes a whole number")) return null;
                    o.Seed = seed; break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir takes a folder"; return null; }
                    break;
                case "--content":
                    o.ContentDir = Value();
                    if (string.IsNullOrWhiteSpace(o.ContentDir)) { error = "--content takes a folder"; return null; }
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) { error = "--screenshot takes a file path"; return null; }
                    break;
                case "--screenshot-frame":
                    if (!PositiveInt(Value(), out int sf, out error, "--screenshot-frame takes a frame number above 0")) return null;
                    o.ScreenshotFrame = sf; break;
                case "--windowed":
                    string? wv = Value();
                    var parts = wv?.Split('x', 'X');
                    // A missing value gives null parts and "1x2x3" gives three; both fail the
                    // pattern, and the short circuit keeps parts[0] and parts[1] from being read.
                    if (parts is not { Length: 2 } || !PositiveInt(parts[0], out int w) || !PositiveInt(parts[1], out int h) || w < 320 || h < 240 || w > 16384 || h > 16384)
                    { error = "--windowed takes a size like 1280x720 (at least 320x240)"; return null; }
                    o.Windowed = (w, h); break;
                case "--fps":
                    string? fv = Value();
                    // Zero is let through here because it means uncapped, while an absent option
                    // leaves Fps null and keeps the game's cap.
                    if (fv == null || !int.TryParse(fv, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || fps > 1000)
                    { error = "--fps takes a frame rate from 0 (uncapped) to 1000"; return null; }
                    o.Fps = fps; break;
                case "--report":
                    o.ReportPath = Value();
                    if (string.IsNullOrWhiteSpace(o.ReportPath)) { error = "--report takes a file path"; return null; }
                    break;
                default:
                    error = $"unknown option '{a}' (see --help)";
                    return null;
            }
        }
        // These checks need the whole command line: "--screenshot-frame 5 --screenshot a.png" is
        // fine although the frame comes first.
        if (o.ScreenshotFrame != null && o.ScreenshotPath == null) { error = "--screenshot-frame goes with --screenshot"; return null; }
        if (o.Headless && (o.ScreenshotPath != null || o.Windowed != null)) { error = "--screenshot and --windowed need a window; leave out --headless"; return null; }
        if (o.Headless && o.Fps != null) { error = "--fps needs a window; a headless run takes fixed 1/60 s steps"; return null; }
        return o;
    }

    // Over a year of play: far past any run, and its 1/60 s steps still fit a frame count.
    public const float MaxSeconds = 35_000_000f;

    /// <summary>
    /// Digits only: a sign, spaces, null or a number past int.MaxValue all fail. "0" parses but is
    /// refused by the range test.
    /// </summary>
    private static bool PositiveInt(string? s, out int v)
        => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v > 0;

    /// <summary>
    /// The usage text must begin with the option's name: its first word, such as "--frames",
    /// becomes the subject of the too-large message.
    /// </summary>
    private static bool PositiveInt(string? s, out int v, out string? error, string usage)
    {
        error = null;
        if (PositiveInt(s, out v)) return true;
        error = TooLarge(s, NumberStyles.None, usage.Split(' ')[0]) ?? usage;
        return false;
    }

    private static bool WholeNumber(string? s, NumberStyles style, out int v, out string? error, string option, string usage)
    {
        error = null;
        if (s != null && int.TryParse(s, style, CultureInfo.InvariantCulture, out v)) return true;
        // The null test can skip TryParse, so v has to be assigned here before the method returns.
        v = 0;
        error = TooLarge(s, style, option) ?? usage;
        return false;
    }

    // A whole number that only fails for its size gets told so, with the limit.
    private static string? TooLarge(string? s, NumberStyles style, string option)
    {
        // Parses again without a size limit, in the same style, to tell a number that is too big
        // from text that is no number. "3000000000" gets the limit message; "12abc", or a "0"
        // refused by PositiveInt, gives null and the caller falls back to its usage text.
        if (s == null || !System.Numerics.BigInteger.TryParse(s, style, CultureInfo.InvariantCulture, out var big)) return null;
        if (big > int.MaxValue) return $"{option} {s} is too large (at most {int.MaxValue.ToString(CultureInfo.InvariantCulture)})";
        if (big < int.MinValue) return $"{option} {s} is too small (at least {int.MinValue.ToString(CultureInfo.InvariantCulture)})";
        return null;
    }
}
