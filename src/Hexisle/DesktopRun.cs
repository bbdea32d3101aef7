using Hexisle.Platform;
using Hexisle.Platform.Audio;
using Hexisle.Platform.Raylib;
using Hexisle.Platform.Raylib.Ui;

namespace Hexisle;

/// <summary>Runs the game in a window with input, screen UI and sound.</summary>
public static class DesktopRun
{
    public static readonly WindowHost Host = new(Unavailable, Run, Open);

    /// <summary>How much of each frame a scene load may take while it is being made (a 60 Hz frame is 16.7 ms).</summary>
    public const double SceneBuildSliceMs = 6;

    /// <summary>Why no window can open, or null when one can.</summary>
    public static string? Unavailable() => DisplayCheck.HasDisplay() ? null : DisplayCheck.NoDisplayMessage;

    /// <summary>Opens the window ahead of the run (the run uses it), so the level data loads meanwhile.</summary>
    public static int Open(LaunchOptions options, out Action close)
    {
        close = DesktopHost.CloseIfOpen;
        // The font's glyphs need no window: draw them while it opens.
        ContentFiles.Root = GameProgram.ContentFolder(options);
        UiFonts.Prepare();
        int opened = DesktopHost.Open(Options(options));
        // The audio device opens meanwhile the first scene is built. Not alongside the window: its quiet probe
        // lowers raylib's log level for the whole process, and the window's warnings should show.
        if (opened == DesktopHost.ExitOk) Hexisle.Platform.Raylib.Audio.RaylibAudioLayer.OpenDeviceAhead();
        return opened;
    }

    private static DesktopOptions Options(LaunchOptions options)
    {
        var desktop = new DesktopOptions
        {
            MaxFrames = options.Frames ?? 0,
            MaxSeconds = options.Seconds ?? 0f,
            ScreenshotPath = options.ScreenshotPath,
            TargetFps = options.Fps,
        };
        if (options.Windowed is { } size) { desktop.Width = size.Width; desktop.Height = size.Height; }
        if (options.ScreenshotPath != null)
            desktop.ScreenshotFrame = options.ScreenshotFrame ?? Math.Max(1, options.Frames ?? 1);
        return desktop;
    }

    public static int Run(World world, LaunchOptions options, string contentDir, Hexisle.Platform.Hosting.FrameWorkMeter meter, Hexisle.Platform.Hosting.WindowStats stats, StopSignal stop)
    {
        var desktop = Options(options);
        desktop.FrameWork = meter;
        desktop.Stats = stats;
        desktop.StopRequested = () => stop.Requested;
        ContentFiles.Root = contentDir;
        // A window shows every frame: make the next scene a few milliseconds a frame while this one keeps drawing.
        world.SceneBuildSliceMs = SceneBuildSliceMs;
        // A window plays sound: make the clips while the first frames draw.
        AudioClipDatabase.PrepareSynthesizedClips();
        ClipPlayer.PrepareClips();
        var layers = RaylibLayers.CreateDefault();
        desktop.Layers.AddRange(layers.All);
        desktop.Layers.Add(new LabelFontLayer(layers));
        return DesktopHost.Run(world, desktop);
    }

    /// <summary>World labels use the shipped font once the UI layer has loaded it.</summary>
    private sealed class LabelFontLayer(RaylibLayers layers) : IDesktopLayer
    {
        public void Open(World world) => DesktopHost.LabelFont = layers.Font;
        public void BeforeStep(World world) { }
        public void AfterStep(World world) { }
        public void DrawOverlay(World world, int width, int height) { }
        public void Close() => DesktopHost.LabelFont = null;
    }
}
