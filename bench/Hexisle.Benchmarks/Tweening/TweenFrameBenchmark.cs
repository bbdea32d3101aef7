/*
 * Measures one World.Frame under two tween loads: a thousand looping tweens that stay alive, and a
 * churn that starts new short tweens and a sequence in each call. Each class builds its world once
 * in Setup, quiets the console log and runs warm-up frames before anything is measured. The
 * measured method keeps advancing that same world, so state carries over from call to call until
 * Cleanup disposes it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexisle.Platform;
using Hexisle.Platform.Tweening;

namespace Hexisle.Benchmarks.Tweening;

/// <summary>One steady-state frame of a world of 1,000 objects, each updating and each moved by a looping tween.</summary>
[MemoryDiagnoser]
public class TweenFrameBenchmark
{
    private const int Objects = 1000;
    private World _world = null!;

    private sealed class Spinner : Component
    {
        public float Angle;

        protected internal override void OnUpdate()
        {
            Angle += 90f * Time.DeltaTime;
            if (Angle > 360f) Angle -= 360f;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.Enabled = false;
        _world = new World(seed: 1);
        Tweens.SetCapacities(Objects + 64, 64);
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject($"item {i}");
            // Integer division makes a grid 40 wide and 25 deep: item 41 lands at x 1, z 1.
            o.Transform.Position = new Vector3(i % 40, 0, i / 40);
            o.AddComponent<Spinner>();
            // Durations run from 0.5 to 1.1 s in seven steps, so the turning points do not all
            // fall in one frame.
            o.Transform.MoveLocalYTo(1f, 0.5f + (i % 7) * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
        }
        // Warm up: starts, first steps, lists reaching their working sizes.
        for (int i = 0; i < 120; i++) _world.Frame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _world.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>A frame that starts 50 short tweens and a sequence while older ones end: the pools must absorb it.</summary>
[MemoryDiagnoser]
public class TweenChurnBenchmark
{
    private World _world = null!;
    private Transform[] _targets = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.Enabled = false;
        _world = new World(seed: 2);
        Tweens.SetCapacities(1024, 256);
        _targets = new Transform[200];
        for (int i = 0; i < _targets.Length; i++) _targets[i] = new SceneObject($"t {i}").Transform;
        for (int i = 0; i < 240; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < 50; i++)
        {
            // Fifty of 200 targets a call: a transform comes round again after four frames, about
            // 0.067 s, before its 0.1 s punch has run out.
            var t = _targets[_next++ % _targets.Length];
            t.PunchScale(new Vector3(0.2f), 0.1f);
        }
        var s = _targets[_next % _targets.Length];
        Tweens.Sequence().Append(s.JumpLocalTo(Vector3.Zero, 1f, 1, 0.1f)).Join(s.RotateLocalTo(new Vector3(0, 360, 0), 0.1f, RotationMode.FullTurn));
        _world.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
