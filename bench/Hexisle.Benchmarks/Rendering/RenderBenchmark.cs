/*
 * Times two ways of drawing the same scene and turns the ratio into an exit code. Run calls
 * RunHere in this process, then starts the program again as a child with the driver discarding the
 * drawing. For each object count RunHere builds a world, takes plain instance batches from it,
 * warms up both loops and measures them in turn. The plain loop borrows the renderer's uploaded
 * meshes, material and last camera pose, so both show the same view. The window must be open
 * before the renderer loads.
 */
using System.Diagnostics;
using System.Numerics;
using Hexisle.Platform;
using Hexisle.Platform.Cameras;
using Hexisle.Platform.Raylib;
using Hexisle.Platform.Raylib.Rendering;
using Hexisle.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Hexisle.Platform.Rendering.Color;
using Mesh = Hexisle.Platform.Rendering.Mesh;
using Material = Hexisle.Platform.Rendering.Material;

namespace Hexisle.Benchmarks.Rendering;

/// <summary>
/// Frame time of the backend drawing N low-poly objects against a bare raylib loop that draws the same
/// meshes instanced from matrices prepared once. Needs a window, so it runs outside BenchmarkDotNet:
/// <c>dotnet run -c Release --project bench/Hexisle.Benchmarks -- --render [--frames N]</c>.
/// </summary>
public static class RenderBenchmark
{
    /// <summary>
    /// Backend time divided by bare time: 2.1 ms against 2.0 ms is 1.05 and passes, 2.3 ms is 1.15
    /// and fails.
    /// </summary>
    public const double AllowedRatio = 1.1;
    /// <summary>
    /// Applies when GALLIUM_NOOP is 1. Without the drawing's cost in both loops, the same extra CPU
    /// time weighs more in the ratio.
    /// </summary>
    public const double AllowedCpuRatio = 1.3;

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        int code = RunHere(args);
        // The child carries both marks, and either one ends the run here; otherwise each child
        // would start another.
        if (Array.IndexOf(args, "--cpu-side") >= 0 || Environment.GetEnvironmentVariable("GALLIUM_NOOP") == "1") return code;
        // Again with the driver discarding the drawing, so only the CPU side of both loops is compared.
        Console.WriteLine("CPU side (GALLIUM_NOOP=1, drawing discarded by the driver):");
        // The process's own command line is used because args no longer holds --render, which Main
        // has cut off. Skip(1) drops the program's path.
        var child = new ProcessStartInfo(Environment.ProcessPath!, [.. Environment.GetCommandLineArgs().Skip(1), "--cpu-side"]) { UseShellExecute = false };
        child.Environment["GALLIUM_NOOP"] = "1";
        using var p = Process.Start(child)!;
        p.WaitForExit();
        // A failure in this process wins over the child's, but the child has run and printed its
        // figures either way.
        return code != 0 ? code : p.ExitCode;
    }

    private static int RunHere(string[] args)
    {
        int frames = 200;
        int i = Array.IndexOf(args, "--frames");
        // A missing, unreadable or non-positive number leaves the default of 200.
        if (i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int f) && f > 0) frames = f;
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return DesktopHost.ExitNoDisplay;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(1280, 720, "Hexisle render benchmark");
        // Zero lifts the frame cap, so the times show work and not waiting for a target rate.
        SetTargetFPS(0);
        var renderer = new SceneRenderer();
        bool ok = true;
        try
        {
            renderer.Load();
            foreach (int count in new[] { 1000, 3000 })
            {
                using var world = new World(1);
                var meshes = Build(world, count);
                var plain = PlainBatches(world, renderer, meshes);
                double backend = 0, bare = 0;
                // Warm up for a while, not a few frames: uploads, driver caches, and the JIT's second tier, which
                // compiles hot methods only after a delay (30 frames with the drawing discarded are over first).
                WarmUp(() => BackendFrame(renderer, world));
                // The backend warms up first because the plain frame looks through LastPose, the
                // pose of the backend's last draw.
                WarmUp(() => PlainFrame(renderer, plain));
                // The loops take turns, so a slow drift in machine speed falls on both. With 200
                // frames each loop is measured twice over 100.
                for (int round = 0; round < 2; round++)
                {
                    backend += Measure(() => BackendFrame(renderer, world), frames / 2);
                    bare += Measure(() => PlainFrame(renderer, plain), frames / 2);
                }
                backend /= 2;
                bare /= 2;
                double ratio = backend / bare;
                double allowed = Environment.GetEnvironmentVariable("GALLIUM_NOOP") == "1" ? AllowedCpuRatio : AllowedRatio;
                bool within = ratio <= allowed;
                // One failed count fails the whole run, even if the next one passes.
                ok &= within;
                Console.WriteLine($"{count,5} objects: backend {backend:F2} ms/frame ({renderer.DrawCalls} draw calls), plain raylib instanced {bare:F2} ms/frame, ratio {ratio:F2} ({(within ? "within" : "OVER")} {allowed:F1}x)");
            }
        }
        finally
        {
            // The renderer goes before the window, since its GPU resources need the window's
            // graphics context.
            renderer.Dispose();
            CloseWindow();
        }
        return ok ? 0 : 1;
    }

    private static Mesh[] Build(World world, int count)
    {
        var dirt = Color.FromHex("#8C6A4A");
        Mesh[] meshes =
        {
            Shapes.HexPrism(0.45f, 0.4f, Color.FromHex("#7CC25A"), dirt, 0.04f),
            Shapes.Combine("Pine",
                new MeshPart(Shapes.Cylinder(6, 0.05f, 0.25f, dirt), Vector3.Zero, Color.White),
                new MeshPart(Shapes.Cone(7, 0.28f, 0.45f, Color.FromHex("#2F7D46")), new Vector3(0f, 0.2f, 0f), Color.White),
                new MeshPart(Shapes.Cone(7, 0.2f, 0.35f, Color.FromHex("#3A8F50")), new Vector3(0f, 0.45f, 0f), Color.White)),
            Shapes.Sphere(0.25f, Color.FromHex("#9A9A94"), 1),
        };
        var material = new Material("bench", Color.White);
        // The smallest square grid that holds every object: 1000 gives a side of 32, 3000 gives
        // 55.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        using (world.Batch())
        {
            for (int n = 0; n < count; n++)
            {
                var r = MeshRenderer.Create($"o{n}", meshes[n % meshes.Length], material);
                // The column is n % side and the row n / side, shifted to centre the grid near the
                // origin. With side 32, n = 33 is column 1, row 1, so X and Z are (1 - 16) * 0.9 =
                // -13.5.
                r.Transform.Position = new Vector3((n % side - side / 2f) * 0.9f, 0f, (n / side - side / 2f) * 0.9f);
                r.Transform.EulerAngles = new Vector3(0f, n * 37f % 360f, 0f);
            }
            var cam = new SceneObject("cam").AddComponent<VirtualCamera>();
            // Height and distance grow with the grid, which keeps the view at 45 degrees for any
            // count.
            cam.Transform.Position = new Vector3(0f, side * 0.75f, -side * 0.75f);
            cam.Transform.LookAt(Vector3.Zero);
            new SceneObject("main").AddComponent<CameraBrain>();
        }
        world.Frame(1f / 60f); // the camera takes its place
        return meshes;
    }

    private static List<(Raylib_cs.Mesh Mesh, Matrix4x4[] Transforms)> PlainBatches(World world, SceneRenderer renderer, Mesh[] meshes)
    {
        var result = new List<(Raylib_cs.Mesh, Matrix4x4[])>();
        var renderers = world.GetSystem<RenderRegistry>().Renderers;
        foreach (var m in meshes)
        {
            // The same instance data the backend sends: the tint (white here) rides in the spare row.
            var transforms = renderers.Where(r => r.Mesh == m).Select(r =>
            {
                var w = r.Transform.LocalToWorld;
                // In System.Numerics the translation sits in M41 to M43, and this last column is a
                // constant 0, 0, 0, 1 for an ordinary transform, so overwriting it loses nothing.
                // The transpose then moves the translation to where Raylib_cs expects it and the
                // tint into the bottom row.
                w.M14 = 1f; w.M24 = 1f; w.M34 = 1f; w.M44 = 1f;
                return Matrix4x4.Transpose(w);
            }).ToArray();
            result.Add((renderer.Upload(m), transforms));
        }
        return result;
    }

    private static void BackendFrame(SceneRenderer renderer, World world)
    {
        BeginDrawing();
        renderer.Draw(world, GetScreenWidth(), GetScreenHeight());
        EndDrawing();
    }

    private static void PlainFrame(SceneRenderer renderer, List<(Raylib_cs.Mesh Mesh, Matrix4x4[] Transforms)> batches)
    {
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.SkyBlue);
        var brainPose = renderer.LastPose;
        // The target only gives a direction, so a point one step along Forward is enough.
        Vector3 eye = brainPose.Position, target = eye + brainPose.Forward;
        BeginMode3D(new Camera3D(eye, target, Vector3.UnitY, brainPose.FieldOfView, CameraProjection.Perspective));
        var material = renderer.RlMaterial;
        foreach (var (mesh, transforms) in batches)
            DrawMeshInstanced(mesh, material, transforms, transforms.Length);
        EndMode3D();
        EndDrawing();
    }

    private static void WarmUp(Action frame)
    {
        var sw = Stopwatch.StartNew();
        // Both conditions must be met: at 50 ms a frame the 30 frames take 1.5 s, while at 0.1 ms
        // about 10,000 frames run to fill the second.
        for (int n = 0; n < 30 || sw.ElapsedMilliseconds < 1000; n++) frame();
    }

    private static double Measure(Action frame, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int n = 0; n < frames; n++) frame();
        // An average over the whole loop, so a single slow frame is spread out and not shown.
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
