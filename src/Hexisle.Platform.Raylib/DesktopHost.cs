using System.Numerics;
using Hexisle.Platform.Raylib.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hexisle.Platform.Raylib;

/// <summary>
/// Runs a world in a desktop window. Each frame: layers' BeforeStep, the world's frame work, layers'
/// AfterStep, the 3D scene, layers' DrawOverlay, present, then the world's end of frame.
/// </summary>
public static class DesktopHost
{
    public const int ExitOk = 0;
    public const int ExitBadArguments = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitRendererFailed = 4;
    public const int ExitScreenshotFailed = 5;

    private static readonly List<IDesktopLayer> s_layers = new();

    /// <summary>Font for world-space labels; raylib's default font until a layer sets one (in its Open step).</summary>
    public static Font? LabelFont { get; set; }

    /// <summary>Frames drawn by the last run.</summary>
    public static int FramesDrawn { get; private set; }

    /// <summary>Draw calls and instances of the last frame drawn, for reports and benchmarks.</summary>
    public static int LastDrawCalls { get; private set; }
    public static int LastInstances { get; private set; }
    public static int LastCulled { get; private set; }

    /// <summary>Adds a layer to every later run, after the options' own layers.</summary>
    public static void AddLayer(IDesktopLayer layer) => s_layers.Add(layer);

    public static void RemoveLayer(IDesktopLayer layer) => s_layers.Remove(layer);

    /// <summary>
    /// Opens the window (once; a later <see cref="Run"/> uses it), or says why it cannot: a caller may open it
    /// early and read its level data meanwhile.
    /// </summary>
    public static int Open(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (IsWindowReady()) return ExitOk;
        if (!options.DisplayProbe())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return ExitNoDisplay;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            // The display refused the window (no GL context, say): drawing now would crash in native
            // code, and there is no window to close.
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return ExitNoDisplay;
        }
        return ExitOk;
    }

    /// <summary>Closes a window opened by <see cref="Open"/> that no run took over.</summary>
    public static void CloseIfOpen()
    {
        if (IsWindowReady()) CloseWindow();
    }

    public static int Run(World world, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        FramesDrawn = 0;
        int open = Open(options);
        if (open != ExitOk) return open;
        // A desktop opens web addresses in the user's browser.
        Application.OpenUrlHandler ??= Hexisle.Platform.Hosting.SystemBrowser.Open;
        var layers = new List<IDesktopLayer>(options.Layers);
        layers.AddRange(s_layers);

        SetExitKey(KeyboardKey.Null); // Escape belongs to the game's menus
        var renderer = new SceneRenderer();
        // While a scene is made over several frames, its meshes and the UI's icons get ready too, a piece a frame,
        // so the frame that switches it in does not wait for them.
        Func<World, bool> prepare = new StagedMeshes(renderer).Step;
        Func<World, bool> prepareIcons = static _ => Ui.IconAtlas.PrepareAhead();
        using var firstDraws = new FirstDraws(renderer);
        Func<World, bool> prepareFirstDraws = firstDraws.Step;
        // The scene just made is most of what the next collection moves: collect it now, in a slice of its own,
        // rather than in whichever frame after the switch runs out of room first (10 ms or more either way). Not
        // while the start holds collections off altogether: asking for one would end that.
        Func<World, bool> collect = static w =>
        {
            if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) return true;
            if (w.StagingSliceUsedMs > 0.5)
            {
                w.YieldStagingSlice();
                return false;
            }
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
            return true;
        };
        int exit = ExitOk;
        var opened = new List<IDesktopLayer>();
        try
        {
            try { renderer.Load(); }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine(e.Message);
                return ExitRendererFailed;
            }
            foreach (var l in layers) { l.Open(world); opened.Add(l); }
            world.StagedLoadPreparations.Add(prepare);
            world.StagedLoadPreparations.Add(prepareIcons);
            world.StagedLoadPreparations.Add(prepareFirstDraws);
            world.StagedLoadPreparations.Add(collect);
            exit = Loop(world, options, layers, renderer);
        }
        finally
        {
            world.StagedLoadPreparations.Remove(prepare);
            world.StagedLoadPreparations.Remove(prepareIcons);
            world.StagedLoadPreparations.Remove(prepareFirstDraws);
            world.StagedLoadPreparations.Remove(collect);
            Ui.IconAtlas.DropPrepared();
            for (int i = opened.Count - 1; i >= 0; i--) opened[i].Close();
            renderer.Dispose();
            CloseWindow();
        }
        return exit;
    }

    private static int Loop(World world, DesktopOptions options, List<IDesktopLayer> layers, SceneRenderer renderer)
    {
        int exit = ExitOk;
        // Our own pacer, not raylib's: its wait gives the frame's end to a sleep that can overshoot by milliseconds.
        SetTargetFPS(0);
        var pacer = new FramePacer(options.TargetFps ?? world.Clock.TargetFrameRate);
        bool paused = false;
        int frame = 0;
        var windowed = (options.Width, options.Height);
        var stats = options.Stats;
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!WindowShouldClose())
        {
            stats?.WholeFrame.Begin();
            if (options.TargetFps == null) pacer.Fps = world.Clock.TargetFrameRate;
            if (IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen(ref windowed);
            bool shouldPause = !IsWindowFocused() || IsWindowMinimized();
            if (shouldPause != paused)
            {
                paused = shouldPause;
                world.RaiseApplicationPaused(paused);
            }

            foreach (var l in layers) l.BeforeStep(world);
            options.FrameWork?.Begin();
            world.Step(GetFrameTime());
            options.FrameWork?.End();
            foreach (var l in layers) l.AfterStep(world);

            BeginDrawing();
            int w = GetScreenWidth(), h = GetScreenHeight();
            renderer.LabelFont = LabelFont;
            renderer.Draw(world, w, h);
            foreach (var l in layers) l.DrawOverlay(world, w, h);
            frame++;
            FramesDrawn = frame;
            LastDrawCalls = renderer.DrawCalls;
            LastInstances = renderer.InstancesDrawn;
            LastCulled = renderer.Culled;
            if (options.ScreenshotPath != null && frame == options.ScreenshotFrame && !SaveScreenshot(options.ScreenshotPath))
                exit = ExitScreenshotFailed;
            EndDrawing();
            if (frame == 1) Hexisle.Platform.Hosting.StartupTimes.MarkFirstFrameShown();
            options.FrameWork?.Begin();
            world.EndFrame();
            options.FrameWork?.End();
            options.FrameWork?.FrameDone();
            pacer.Wait();
            if (stats != null)
            {
                stats.WholeFrame.End();
                // The first frame also waited for the scene to draw the first time: count it like any other.
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                stats.AddFrame(renderer.DrawCalls, renderer.InstancesDrawn, renderer.Culled, (now - frameStart) / (double)System.Diagnostics.Stopwatch.Frequency);
                frameStart = now;
                stats.WholeFrame.FrameDone();
            }

            if (world.QuitRequested) break;
            if (options.MaxFrames > 0 && frame >= options.MaxFrames) break;
            if (options.MaxSeconds > 0f && world.Clock.TimeD >= options.MaxSeconds) break;
            if (options.StopRequested?.Invoke() == true) break;
        }
        // On a desktop nothing suspends the game before it quits: the pause signal is the chance to save.
        world.RaiseApplicationPaused(true);
        return exit;
    }

    /// <summary>Builds and uploads the meshes of a staged scene's models and mesh renderers, one mesh a call.</summary>
    private sealed class StagedMeshes(SceneRenderer renderer)
    {
        // A model's mesh is built when first asked for; a mesh renderer's may be there already.
        private readonly List<object> _queue = new();
        private readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
        private readonly List<global::Hexisle.Platform.Rendering.ModelRenderer> _models = new();
        private readonly List<global::Hexisle.Platform.Rendering.MeshRenderer> _renderers = new();
        private bool _listed;
        private int _next;

        public bool Step(World world)
        {
            if (!_listed)
            {
                foreach (var root in world.StagedRoots)
                {
                    root.GetComponentsInChildren(_models, includeInactive: true);
                    root.GetComponentsInChildren(_renderers, includeInactive: true);
                }
                foreach (var m in _models)
                    if (m.Model is { } model && _seen.Add(model)) _queue.Add(model);
                foreach (var r in _renderers)
                    if (r.Mesh is { } mesh && _seen.Add(mesh)) _queue.Add(mesh);
                // The level's models too: the scene's renderers are given theirs only when it is switched in.
                if (world.FindSystem<global::Hexisle.Platform.Rendering.LevelModels>() is { } level)
                    foreach (var model in level.All)
                        if (_seen.Add(model)) _queue.Add(model);
                _listed = true;
                return false;
            }
            if (_next < _queue.Count)
            {
                var item = _queue[_next++];
                try
                {
                    var mesh = item as global::Hexisle.Platform.Rendering.Mesh ?? ((global::Hexisle.Platform.Rendering.ModelAsset)item).Mesh;
                    if (mesh.VertexCount > 0) renderer.Upload(mesh);
                }
                catch (InvalidOperationException)
                {
                    // A broken model is reported by its renderer when the scene starts; it just is not ready here.
                }
                return false;
            }
            _queue.Clear();
            _seen.Clear();
            _models.Clear();
            _renderers.Clear();
            _listed = false;
            _next = 0;
            return true;
        }
    }

    /// <summary>
    /// Draws a speck once with each program and depth-write state the scene draws with, before the first staged
    /// scene is switched in. A software driver compiles a program's variant for each such state on its first draw
    /// (about 5 ms each); without this, all of them land on the new scene's first frame. The specks go to the back
    /// buffer between frames and the next frame clears it, so nothing of them is seen. One piece a call.
    /// </summary>
    private sealed class FirstDraws(SceneRenderer renderer) : IDisposable
    {
        private World? _specks;
        private readonly List<SceneObject> _pieces = new();
        private int _next = -1;

        public bool Step(World world)
        {
            if (_next >= _pieces.Count) return true;
            if (_next < 0)
            {
                MakeSpecks();
                world.MakeCurrent();
                _next = 0;
                return false;
            }
            var specks = _specks!;
            for (int i = 0; i < _pieces.Count; i++) _pieces[i].SetActive(i == _next);
            specks.MakeCurrent();
            try { renderer.Draw(specks, GetScreenWidth(), GetScreenHeight()); }
            finally { world.MakeCurrent(); }
            if (++_next < _pieces.Count) return false;
            Dispose();
            return true;
        }

        private void MakeSpecks()
        {
            var specks = _specks = new World();
            // Fog from the eye on: a lit speck draws with the fogged program, an unlit one with the unfogged.
            specks.GetSystem<global::Hexisle.Platform.Rendering.RenderSettings>().FogStart = 0f;
            var mesh = global::Hexisle.Platform.Rendering.Shapes.Box(Vector3.One, global::Hexisle.Platform.Rendering.Color.White);
            foreach (bool transparent in new[] { false, true })
            foreach (var program in new[] { "fogged", "unfogged", "effects" })
            {
                var material = new global::Hexisle.Platform.Rendering.Material("first draw", global::Hexisle.Platform.Rendering.Color.White, transparent)
                {
                    Unlit = program == "unfogged",
                };
                // Any of the effect properties draws with the effects program.
                if (program == "effects") material.SetFloat("_Fill", 0.5f);
                var r = global::Hexisle.Platform.Rendering.MeshRenderer.Create("first draw", mesh, material);
                // A hundredth of a unit wide, where the renderer looks in a world without a camera: in view, so drawn.
                r.Transform.LocalScale = new Vector3(0.01f);
                r.SceneObject.SetActive(false);
                _pieces.Add(r.SceneObject);
            }
        }

        public void Dispose()
        {
            _pieces.Clear();
            _next = int.MaxValue;
            if (_specks is not { } specks) return;
            _specks = null;
            // Disposing a world leaves none current: give the running one back.
            var current = World.CurrentOrNull;
            specks.Dispose();
            if (current != null && current != specks) current.MakeCurrent();
        }
    }

    private static void ToggleFullScreen(ref (int W, int H) windowed)
    {
        if (!IsWindowFullscreen())
        {
            windowed = (GetScreenWidth(), GetScreenHeight());
            int m = GetCurrentMonitor();
            SetWindowSize(GetMonitorWidth(m), GetMonitorHeight(m));
            ToggleFullscreen();
        }
        else
        {
            ToggleFullscreen();
            SetWindowSize(windowed.W, windowed.H);
        }
    }

    // Read the back buffer before it is presented; raylib's own screenshot call ignores folders.
    private static unsafe bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"could not write screenshot {full}: {e.Message}");
            return false;
        }
        Image img = LoadImageFromScreen();
        bool ok = ExportImage(img, full);
        UnloadImage(img);
        if (!ok) Console.Error.WriteLine($"could not write screenshot {full}");
        return ok;
    }
}
