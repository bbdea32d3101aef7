/*
 * Runs DesktopHost for a bounded number of frames or seconds and judges it from outside: by its
 * exit code, its static counters, a screenshot read back from disk, and layers that log or measure
 * the callbacks around a step. The window tests build a world, put options and layers in a
 * DesktopOptions, call Run, which blocks until the limit is reached, and then assert. The second
 * test class opens no window; it replaces the display probe and the environment lookup with
 * lambdas, and parses option strings.
 */
using System.Numerics;
using Hexisle.Platform;
using Hexisle.Platform.Raylib;
using Hexisle.Smoke.Tests.Fixtures;
using Hexisle.Platform.Rendering;
using RlImage = Raylib_cs.Image;
using static Raylib_cs.Raylib;

namespace Hexisle.Smoke.Tests;

/// <summary>
/// Works as a pair with DisplayFact on the methods: without a display DisplayFact skips the test,
/// unless devices are required, in which case the test starts and this attribute throws before its
/// body can open a window.
/// </summary>
[RequiresItsDisplay]
public sealed class DesktopWindowTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance per test, so each test gets its own directory name. Nothing is
    /// created here, which is why Dispose checks that the directory exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexisle-smoke-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private sealed class CallLayer : IDesktopLayer
    {
        public readonly List<string> Calls = new();
        public Action<World>? Before;
        public void Open(World world) => Calls.Add("open");
        public void BeforeStep(World world) { Calls.Add("before"); Before?.Invoke(world); }
        public void AfterStep(World world) => Calls.Add("after");
        public void DrawOverlay(World world, int width, int height) => Calls.Add($"overlay {width}x{height}");
        public void Close() => Calls.Add("close");
    }

    /// <summary>
    /// Writes into the same list as the CallLayer, so one sequence shows where the world's update
    /// falls between the layer's callbacks. Calls must be set before the first update, hence the
    /// object initializer.
    /// </summary>
    private sealed class StepProbe : Component
    {
        public List<string> Calls = null!;
        protected override void OnUpdate() => Calls.Add("update");
    }

    [DisplayFact]
    public void The_demo_draws_its_frames_in_few_batches_and_the_screenshot_shows_water_sand_and_grass()
    {
        using var world = new World(1);
        DemoScene.Build(world);
        // The parent folder "nested" does not exist yet, so the host has to create the path
        // itself.
        string shot = Path.Combine(_dir, "nested", "shot.png");
        var options = new DesktopOptions { Width = 1280, Height = 720, MaxFrames = 24, ScreenshotPath = shot, ScreenshotFrame = 20 };

        Assert.Equal(DesktopHost.ExitOk, DesktopHost.Run(world, options));

        Assert.Equal(24, DesktopHost.FramesDrawn);
        var renderers = world.GetSystem<RenderRegistry>().Renderers;
        // Every object is drawn or left out as unseen, and the island's far side really is out of view.
        Assert.Equal(renderers.Count, DesktopHost.LastInstances + DesktopHost.LastCulled);
        // At least one object must be culled, which shows that culling happens, and at most a
        // quarter: DemoScene creates 113 mesh renderers, and 113 / 4 caps it at 28.
        Assert.InRange(DesktopHost.LastCulled, 1, renderers.Count / 4);
        // Objects that share a mesh and a material should go out in one draw call, so the number
        // of distinct pairs is the ceiling.
        Assert.True(DesktopHost.LastDrawCalls <= renderers.Select(r => (r.Mesh, r.EffectiveMaterial)).Distinct().Count());
        Assert.True(DesktopHost.LastDrawCalls < 15, $"{DesktopHost.LastDrawCalls} draw calls: objects are not batched");

        Assert.True(File.Exists(shot), "no screenshot at the asked path");
        RlImage img = LoadImage(shot);
        try
        {
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            var seen = new HashSet<int>();
            // A 16-pixel grid gives 80 x 45 = 3600 samples, enough to tell a drawn scene from a
            // blank one without reading each pixel.
            for (int y = 0; y < img.Height; y += 16)
                for (int x = 0; x < img.Width; x += 16)
                {
                    var c = GetImageColor(img, x, y);
                    seen.Add((c.R << 16) | (c.G << 8) | c.B);
                }
            Assert.True(seen.Count > 100, $"only {seen.Count} colours: the frame looks blank");

            // The sample points depend on the 1280x720 size, the follow camera and the scene's
            // fixed seed; changing one of these can move them onto another surface. Lighting and
            // fog shift the exact colours, so the checks compare channels with a margin. The bytes
            // widen to int, so adding 60 cannot wrap.
            var water = GetImageColor(img, 40, 120);
            Assert.True(water.B > water.R + 60 && water.G > water.R, $"water expected near the top-left corner, got {water}");
            var grass = GetImageColor(img, 600, 470);
            Assert.True(grass.G > grass.R + 30 && grass.G > grass.B + 30, $"grass expected near the centre, got {grass}");
            var sand = GetImageColor(img, 250, 550);
            Assert.True(sand.R > sand.B + 50 && sand.G > sand.B + 30 && sand.R > 150, $"sand expected left of the centre, got {sand}");
        }
        finally { UnloadImage(img); }
    }

    [DisplayFact]
    public void Layers_wrap_the_world_step_and_closing_raises_the_pause_signal_last()
    {
        using var world = new World(1);
        var layer = new CallLayer();
        new SceneObject("probe").AddComponent(new StepProbe { Calls = layer.Calls });
        var pauses = new List<bool>();
        world.ApplicationPaused += p => { pauses.Add(p); layer.Calls.Add($"paused {p}"); };
        var options = new DesktopOptions { Width = 320, Height = 200, MaxFrames = 2 };
        options.Layers.Add(layer);

        Assert.Equal(DesktopHost.ExitOk, DesktopHost.Run(world, options));

        // Pause signals may come at other moments too, so they are taken out before the strict
        // comparison; their place is checked separately below.
        var frames = layer.Calls.Where(c => !c.StartsWith("paused", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[]
        {
            "open",
            "before", "update", "after", "overlay 320x200",
            "before", "update", "after", "overlay 320x200",
            "close",
        }, frames);
        Assert.True(pauses.Count > 0 && pauses[^1], "the run must end with the pause signal");
        Assert.True(layer.Calls.IndexOf("close") > layer.Calls.LastIndexOf("paused True"), "layers close after the pause signal");
        Assert.Equal(2, world.Clock.FrameCount);
    }

    /// <summary>
    /// Measures the managed bytes allocated between AfterStep and DrawOverlay. The counter belongs
    /// to the calling thread, so both callbacks must run on the same one. The first 10 frames are
    /// left out as warm-up, so a 40-frame run measures 30.
    /// </summary>
    private sealed class AllocationProbe : IDesktopLayer
    {
        private long _before;
        public long DrawAllocations;
        public int Frame;
        public void Open(World world) { }
        public void BeforeStep(World world) { }
        public void AfterStep(World world) => _before = GC.GetAllocatedBytesForCurrentThread();
        public void DrawOverlay(World world, int width, int height)
        {
            // Between the world's frame work and the overlay only the scene is drawn.
            if (++Frame > 10) DrawAllocations += GC.GetAllocatedBytesForCurrentThread() - _before;
        }
        public void Close() { }
    }

    [DisplayFact]
    public void Drawing_the_demo_allocates_nothing_once_warm()
    {
        using var world = new World(1);
        DemoScene.Build(world);
        var probe = new AllocationProbe();
        var options = new DesktopOptions { Width = 640, Height = 360, MaxFrames = 40 };
        options.Layers.Add(probe);

        Assert.Equal(DesktopHost.ExitOk, DesktopHost.Run(world, options));

        // Proves the overlay callback ran; otherwise a total of zero would mean nothing.
        Assert.Equal(40, probe.Frame);
        Assert.Equal(0, probe.DrawAllocations);
    }

    [DisplayFact]
    public void Moving_the_demo_character_to_the_right_walks_it_along_plus_x()
    {
        using var world = new World(1);
        var demo = DemoScene.Build(world);
        Vector3 start = demo.Player.Transform.Position;
        // The deflection is set before each step, so the mover already sees it in the first
        // update.
        var layer = new CallLayer { Before = _ => demo.Move(new Vector2(1f, 0f)) };
        var options = new DesktopOptions { Width = 640, Height = 360, MaxSeconds = 0.5f };
        options.Layers.Add(layer);

        Assert.Equal(DesktopHost.ExitOk, DesktopHost.Run(world, options));

        Vector3 end = demo.Player.Transform.Position;
        // At 3.5 units per second, half a second covers at most 1.75 units; asking for 0.5 leaves
        // room for uneven frames.
        Assert.True(end.X - start.X > 0.5f, $"the character should have walked right: {start} -> {end}");
        Assert.True(MathF.Abs(end.Z - start.Z) < 0.2f, $"walking right should not change z much: {start} -> {end}");
        Assert.True(demo.Brain.Position.X - start.X > 0.3f, "the camera should have followed");
    }
}

public sealed class NoDisplayTests
{
    [Fact]
    public void Without_a_display_the_host_says_so_and_returns_3_before_opening_anything()
    {
        // Console.Error is shared by the process, so it is put back in the finally block even when
        // Run throws.
        var err = Console.Error;
        var captured = new StringWriter();
        int exit;
        try
        {
            Console.SetError(captured);
            using var world = new World(1);
            exit = DesktopHost.Run(world, new DesktopOptions { DisplayProbe = () => false });
        }
        finally { Console.SetError(err); }
        Assert.Equal(DesktopHost.ExitNoDisplay, exit);
        Assert.Equal(DisplayCheck.NoDisplayMessage, captured.ToString().Trim());
        // The counter is static and may still hold a count from an earlier window test, so this
        // also requires Run to reset it before giving up.
        Assert.Equal(0, DesktopHost.FramesDrawn);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":4242", null, false)] // set, but no server answers there
    [InlineData(null, "wayland-0", true)]
    public void The_display_check_reads_the_session_variables(string? x11, string? wayland, bool expected)
    {
        if (!OperatingSystem.IsLinux()) return; // elsewhere a window can always open
        // The lambda stands in for the environment, so the result does not depend on the variables
        // of the session running the tests.
        Assert.Equal(expected, DisplayCheck.HasDisplay(name => name == "DISPLAY" ? x11 : name == "WAYLAND_DISPLAY" ? wayland : null));
    }

    [Theory]
    [InlineData("--windowed 800x600 --frames 5 --other x", 800, 600, 5, null)]
    [InlineData("--screenshot out/a.png --screenshot-frame 7 --seconds 2.5", 1280, 720, 0, "out/a.png")]
    public void Window_options_are_read_and_other_arguments_left_alone(string line, int w, int h, int frames, string? shot)
    {
        var o = DesktopOptions.Parse(line.Split(' '));
        Assert.Equal((w, h, frames, shot), (o.Width, o.Height, o.MaxFrames, o.ScreenshotPath));
    }

    /// <summary>
    /// Covers a size without its second half, a negative count, text in place of a number and a
    /// missing value. The message must begin with the option's name, so the user can see which
    /// argument to correct.
    /// </summary>
    [Theory]
    [InlineData("--windowed 800", "--windowed")]
    [InlineData("--frames -1", "--frames")]
    [InlineData("--seconds soon", "--seconds")]
    [InlineData("--screenshot", "--screenshot")]
    public void Bad_window_options_name_the_option(string line, string option)
        => Assert.StartsWith(option, Assert.Throws<FormatException>(() => DesktopOptions.Parse(line.Split(' '))).Message);
}
