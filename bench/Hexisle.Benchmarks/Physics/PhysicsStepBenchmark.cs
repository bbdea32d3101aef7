/*
 * Drives one physics world with colliders whose positions depend only on a frame counter, a fixed
 * home and a phase. Setup lays them out and runs Step until the world has settled. The benchmarks
 * then run nested parts of the same work, so one figure can be subtracted from another:
 * MoveAndSync less MoveOnly leaves the grid refit, and Step less MoveAndSync leaves the contacts.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexisle.Platform;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.Physics;

namespace Hexisle.Benchmarks.Physics;

/// <summary>
/// One physics step over 2,000 colliders (200 of them triggers) spread over a 200 x 200 island,
/// every one of them moving a little each step so contacts keep opening and closing. MoveOnly and
/// MoveAndSync split the cost: moving the transforms, then refitting the grid, then finding contacts.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const int Count = 2000;
    private const int Triggers = 200;

    private HeadlessHost _host = null!;
    private PhysicsWorld _physics = null!;
    private readonly Transform[] _moving = new Transform[Count];
    /// <summary>
    /// Positions are computed from home each time, not from the last position, so colliders never
    /// drift away however many steps run.
    /// </summary>
    private readonly Vector3[] _home = new Vector3[Count];
    private readonly float[] _phase = new float[Count];
    /// <summary>
    /// Shared by the benchmarks that move things. The warm-up leaves it at 3000, so measured motion
    /// carries on from t = 50 s without a jump.
    /// </summary>
    private int _frame;

    private sealed class Counter : Component
    {
        public int Enters, Exits;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 1);
        _physics = _host.World.GetSystem<PhysicsWorld>();
        // The fixed seed gives every run the same layout. An extra draw inside the loop would
        // shift all later positions.
        var rng = new Random(1);
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject($"c{i}") { Layer = i % 4 };
            _home[i] = new Vector3((float)rng.NextDouble() * 200f, (float)rng.NextDouble() * 2f, (float)rng.NextDouble() * 200f);
            _phase[i] = (float)rng.NextDouble() * 6.28f;
            o.Transform.Position = _home[i];
            _moving[i] = o.Transform;
            if (i < Triggers)
            {
                var zone = o.AddComponent<BoxCollider>();
                zone.Size = new Vector3(3f, 2f, 3f);
                zone.IsTrigger = true;
                o.AddComponent<Counter>();
                continue;
            }
            // The 1,800 solid colliders split into 450 of each shape. The layer is also i % 4, so
            // each solid shape has a layer to itself: spheres, for example, are all on layer 1.
            switch (i % 4)
            {
                case 0: o.AddComponent<BoxCollider>(); break;
                case 1: o.AddComponent<SphereCollider>(); break;
                case 2: o.AddComponent<CapsuleCollider>(); break;
                default: o.AddComponent<HexPrismCollider>(); break;
            }
        }
        // Warm up: fill the grid, pair tables and event lists to their steady sizes.
        for (int i = 0; i < 3000; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step()
    {
        float t = ++_frame * (1f / 60f);
        for (int i = 0; i < Count; i++)
        {
            float a = t + _phase[i];
            // The sway stays within 2 units of home on each axis. Z runs at 0.7 of the speed of X,
            // so the path is not a plain circle.
            _moving[i].Position = _home[i] + new Vector3(MathF.Sin(a) * 2f, 0f, MathF.Cos(a * 0.7f) * 2f);
        }
        _physics.Simulate();
    }

    /// <summary>
    /// Nothing is moved between calls, so this shows what a step costs when the transforms stay
    /// put.
    /// </summary>
    [Benchmark]
    public void StepAtRest() => _physics.Simulate();

    [Benchmark]
    public void MoveAndSync()
    {
        float t = ++_frame * (1f / 60f);
        for (int i = 0; i < Count; i++)
        {
            float a = t + _phase[i];
            _moving[i].Position = _home[i] + new Vector3(MathF.Sin(a) * 2f, 0f, MathF.Cos(a * 0.7f) * 2f);
        }
        _physics.SyncTransforms();
    }

    [Benchmark]
    public void MoveOnly()
    {
        float t = ++_frame * (1f / 60f);
        for (int i = 0; i < Count; i++)
        {
            float a = t + _phase[i];
            _moving[i].Position = _home[i] + new Vector3(MathF.Sin(a) * 2f, 0f, MathF.Cos(a * 0.7f) * 2f);
        }
    }
}
