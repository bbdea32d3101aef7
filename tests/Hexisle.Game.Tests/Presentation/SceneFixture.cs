/*
 * Sets up and tears down the world that scene tests run in. xUnit creates a new instance of a test
 * class for each test case, so Host and Logs are not shared between cases. Derived tests place
 * objects with the builders, step Host, and compare results with the Near overloads. Console
 * logging is a static switch, turned off in the constructor and back on in Dispose.
 */
using Hexisle.Platform.Physics;

namespace Hexisle.Game.Tests.Presentation;

/// <summary>A headless world with a log capture and small builders shared by the collection and presentation tests.</summary>
public abstract class SceneFixture : IDisposable
{
    protected readonly HeadlessHost Host;
    /// <summary>
    /// A field initializer runs before the constructor body, so the capture exists before the host
    /// is created.
    /// </summary>
    protected readonly LogCapture Logs = new();

    protected SceneFixture(int seed = 1)
    {
        Host = new HeadlessHost(seed);
        Log.Console.Enabled = false;
    }

    protected static Transform Obj(string name = "o", Vector3 position = default, Transform? parent = null)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        o.Transform.Position = position;
        return o.Transform;
    }

    /// <summary>A ball collider that walks into trigger volumes.</summary>
    protected static SceneObject Visitor(string name, Vector3 position, int layer = 0, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Layer = layer, Tag = tag };
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = 0.25f;
        return o;
    }

    /// <summary>A 2x2x2 trigger box at the origin carrying <paramref name="component"/>.</summary>
    protected static T Volume<T>(T component, string name = "volume", Vector3 position = default) where T : Component
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f);
        box.IsTrigger = true;
        // Added last, so the component joins an object that already has its position and trigger
        // collider.
        return o.AddComponent(component);
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(float expected, float actual, float tolerance = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        // The absolute value treats q and -q as equal, since both describe the same rotation. The
        // cap at 1 keeps rounding from handing Acos a value it answers with NaN. A dot of 0.5
        // gives 2 * 60 = 120 degrees.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))));
        float degrees = 2f * MathF.Acos(dot) * Maths.Rad2Deg;
        Assert.True(degrees <= toleranceDegrees, $"expected {expected}, got {actual} ({degrees} degrees apart)");
    }

    /// <summary>
    /// An override must call this one, or console logging stays off for the tests that follow.
    /// </summary>
    public virtual void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        Log.Console.Enabled = true;
    }
}
