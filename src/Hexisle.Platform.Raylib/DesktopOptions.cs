using System.Globalization;

namespace Hexisle.Platform.Raylib;

/// <summary>How the desktop window runs: its size, when to stop, and what to capture.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Hexisle";

    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int MaxFrames { get; set; }

    /// <summary>Stop once this much game time has passed (0: no limit).</summary>
    public float MaxSeconds { get; set; }

    /// <summary>Where to save a PNG of frame <see cref="ScreenshotFrame"/>; none for no capture.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>The frame (counted from 1) to capture.</summary>
    public int ScreenshotFrame { get; set; } = 1;

    /// <summary>Frames per second to hold in place of the world's target (0: uncapped); null follows the world.</summary>
    public int? TargetFps { get; set; }

    /// <summary>Four-sample antialiasing: smoother edges, slower on software renderers.</summary>
    public bool Antialiasing { get; set; }

    public List<IDesktopLayer> Layers { get; } = new();

    /// <summary>Told when the frame's game work (not drawing) starts and ends, for measurements.</summary>
    public Hexisle.Platform.Hosting.FrameWorkMeter? FrameWork { get; set; }

    /// <summary>Where the window measures its whole frames and draw calls, for the report; optional.</summary>
    public Hexisle.Platform.Hosting.WindowStats? Stats { get; set; }

    /// <summary>Asked once a frame: true ends the run as closing the window does (Ctrl+C, a terminate signal).</summary>
    public Func<bool>? StopRequested { get; set; }

    /// <summary>Whether a window can open; tests replace it instead of changing the process environment.</summary>
    internal Func<bool> DisplayProbe { get; set; } = DisplayCheck.HasDisplay;

    /// <summary>
    /// Reads the window options from a command line and leaves every other argument alone:
    /// --windowed WxH, --frames N, --seconds S, --screenshot PATH, --screenshot-frame N, --msaa.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--windowed":
                    string size = Value(args, ref i, a);
                    var parts = size.Split('x', 'X');
                    if (parts.Length != 2 || !TryInt(parts[0], out int w) || !TryInt(parts[1], out int h) || w < 64 || h < 64)
                        throw new FormatException($"--windowed expects WIDTHxHEIGHT of at least 64x64, not '{size}'.");
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--frames":
                    o.MaxFrames = PositiveInt(Value(args, ref i, a), a);
                    break;
                case "--seconds":
                    string s = Value(args, ref i, a);
                    if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float sec) || !(sec > 0f) || float.IsInfinity(sec))
                        throw new FormatException($"--seconds expects a positive number, not '{s}'.");
                    o.MaxSeconds = sec;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value(args, ref i, a);
                    break;
                case "--screenshot-frame":
                    o.ScreenshotFrame = PositiveInt(Value(args, ref i, a), a);
                    break;
                case "--msaa":
                    o.Antialiasing = true;
                    break;
            }
        }
        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count) throw new FormatException($"{option} needs a value.");
        return args[++i];
    }

    private static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);

    private static int PositiveInt(string s, string option)
        => TryInt(s, out int v) && v > 0 ? v : throw new FormatException($"{option} expects a positive whole number, not '{s}'.");
}
