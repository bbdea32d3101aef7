using System.Numerics;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.Tweening;

namespace Hexisle.Platform.Tests.Tweening;

/// <summary>A headless world with the tween system and helpers shared by the tween tests.</summary>
public abstract class TweenFixture : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly LogCapture Logs = new();

    protected TweenFixture(int seed = 1)
    {
        Host = new HeadlessHost(seed);
        Log.Console.Enabled = false;
    }

    protected TweenSystem System => Host.World.GetSystem<TweenSystem>();

    protected static Transform Obj(string name = "o", Vector3 position = default)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.Transform;
    }

    /// <summary>Runs whole frames for the given seconds (the host's step is 1/60 s).</summary>
    protected void Run(float seconds) => Host.RunSeconds(seconds);

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(float expected, float actual, float tolerance = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Forward direction's yaw in degrees, (-180, 180].</summary>
    protected static float Yaw(Transform t) => Rotations.Yaw(t.Forward);

    public void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
        Log.Console.Enabled = true;
    }
}
