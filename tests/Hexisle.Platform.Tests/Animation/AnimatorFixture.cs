using System.Numerics;
using Hexisle.Platform.Animation;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Hosting;

namespace Hexisle.Platform.Tests.Animation;

/// <summary>Counts the clip events that reach it, in order.</summary>
public sealed class StepProbe : Component
{
    public readonly List<string> Calls = new();
    public int Hits;
    public float LastAmount;
    public int LastCount;
    public string LastWord = "";

    [Bindable] public void LeftStep() => Calls.Add("L");
    [Bindable] public void RightStep() => Calls.Add("R");
    [Bindable] public void Mark(string word) { LastWord = word; Calls.Add(word); }
    [Bindable] public void Amount(float v) { LastAmount = v; Calls.Add("amount"); }
    [Bindable] public void Count(int v) { LastCount = v; Calls.Add("count"); }
    [Bindable] public void CallHitAxe() => Hits++;

    // Public but not offered to animation data.
    public void Secret() => Calls.Add("secret");
}

/// <summary>Has a public Mark of its own that is not bindable; sits before the probe on the object.</summary>
public sealed class Impostor : Component
{
    public int Marks;
    public void Mark(string word) { Marks++; _ = word; }
}

/// <summary>A headless world with helpers to rig a small figure and play graphs on it.</summary>
public abstract class AnimatorFixture : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly LogCapture Logs = new();

    protected AnimatorFixture(float step = HeadlessHost.DefaultStep)
    {
        Host = new HeadlessHost(1, step);
        Log.Console.Enabled = false;
    }

    /// <summary>A root "Rig" with Body/ArmR/Tool (the tool tip hangs 1 below the arm) and Body/LegL, Body/LegR.</summary>
    protected static SceneObject Rig(string name = "Rig")
    {
        var root = new SceneObject(name);
        var body = new SceneObject("Body", root.Transform);
        var arm = new SceneObject("ArmR", body.Transform);
        arm.Transform.LocalPosition = new Vector3(0.4f, 1.5f, 0f);
        var tool = new SceneObject("Tool", arm.Transform);
        tool.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        new SceneObject("LegL", body.Transform);
        new SceneObject("LegR", body.Transform);
        return root;
    }

    protected static Transform Part(SceneObject root, string path)
    {
        var t = root.Transform;
        foreach (var n in path.Split('/')) t = Enumerable.Range(0, t.ChildCount).Select(t.GetChild).First(c => c.SceneObject.Name == n);
        return t;
    }

    protected static Animator Animate(SceneObject obj, AnimationGraph graph)
    {
        var a = obj.AddComponent<Animator>();
        a.Graph = graph;
        return a;
    }

    /// <summary>One layer, one looping state whose clip has the given events and a constant X position track on "Body".</summary>
    protected static AnimationGraph OneClip(float length, params ClipEvent[] events)
    {
        var clip = new MotionClip("c", length).Track("Body", TrackProperty.LocalPosition, AnimationCurve.Constant(0f, length, 1f));
        foreach (var e in events) clip.Event(e);
        var g = new AnimationGraph("one");
        g.AddLayer("Base").AddState("S", clip);
        return g;
    }

    /// <summary>A clip holding a part's local X position at one value.</summary>
    protected static MotionClip HoldX(string path, float x, float length = 1f)
        => new MotionClip("x" + x, length).Track(path, TrackProperty.LocalPosition, AnimationCurve.Constant(0f, length, x));

    protected static void Near(float expected, float actual, float tolerance = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
        Log.Console.Enabled = true;
    }
}
