using System.Collections;

namespace Hexisle.Platform;

/// <summary>Something a routine can yield to wait on. One instance may be yielded again and again.</summary>
public abstract class WaitInstruction
{
    /// <summary>Called each time the instruction is yielded.</summary>
    protected internal virtual void Begin(World world) { }

    /// <summary>Tested once per frame.</summary>
    protected internal abstract bool KeepWaiting(World world);
}

/// <summary>Waits for seconds of scaled game time.</summary>
public sealed class WaitSeconds : WaitInstruction
{
    private double _until;
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; set; }
    protected internal override void Begin(World world) => _until = world.Clock.TimeD + Seconds;
    protected internal override bool KeepWaiting(World world) => world.Clock.TimeD < _until;
}

/// <summary>Waits for seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds : WaitInstruction
{
    private double _until;
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; set; }
    protected internal override void Begin(World world) => _until = world.Clock.RealTimeD + Seconds;
    protected internal override bool KeepWaiting(World world) => world.Clock.RealTimeD < _until;
}

/// <summary>Waits for a number of frames.</summary>
public sealed class WaitFrames : WaitInstruction
{
    private int _until;
    public WaitFrames(int frames) { Frames = frames; }
    public int Frames { get; set; }
    protected internal override void Begin(World world) => _until = world.Clock.FrameCount + Frames;
    protected internal override bool KeepWaiting(World world) => world.Clock.FrameCount < _until;
}

/// <summary>Waits until a condition holds (tested once per frame).</summary>
public sealed class WaitUntil : WaitInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    protected internal override bool KeepWaiting(World world) => !_condition();
}

/// <summary>Waits while a condition holds (tested once per frame).</summary>
public sealed class WaitWhile : WaitInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    protected internal override bool KeepWaiting(World world) => _condition();
}

/// <summary>
/// A timed routine owned by a component: an iterator whose yields are waits. Yield null for one frame,
/// a <see cref="WaitInstruction"/>, a nested iterator, or another <see cref="Routine"/> to wait for it.
/// It stops when its owner is disabled or destroyed.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    internal WaitInstruction? Wait;
    internal Routine? WaitFor;
    internal int ResumeAfterFrame = -1;
    internal readonly long Sequence;

    internal Routine(Component owner, IEnumerator body, long sequence)
    {
        Owner = owner;
        Sequence = sequence;
        _stack.Push(body);
        IsRunning = true;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Wait = null;
        WaitFor = null;
        Owner.Routines?.Remove(this);
    }

    /// <summary>Runs until the next wait that is not over yet, or to the end.</summary>
    internal void Advance(World world)
    {
        Wait = null;
        WaitFor = null;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {Owner.GetType().Name}", Owner.SceneObjectOrNull);
                Stop();
                return;
            }
            if (!IsRunning) return;
            if (!more) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    ResumeAfterFrame = world.Clock.FrameCount;
                    return;
                case WaitInstruction w:
                    w.Begin(world);
                    if (w.KeepWaiting(world)) { Wait = w; return; }
                    break;
                case IEnumerator nested:
                    _stack.Push(nested);
                    break;
                case Routine other:
                    if (other.IsRunning && other != this) { WaitFor = other; return; }
                    break;
                default:
                    ResumeAfterFrame = world.Clock.FrameCount;
                    return;
            }
        }
        if (IsRunning) Stop();
    }

    internal bool Ready(World world)
    {
        if (!IsRunning) return false;
        if (ResumeAfterFrame >= 0 && world.Clock.FrameCount <= ResumeAfterFrame) return false;
        if (Wait != null && Wait.KeepWaiting(world)) return false;
        if (WaitFor != null && WaitFor.IsRunning) return false;
        ResumeAfterFrame = -1;
        return true;
    }
}

/// <summary>Resumes routines once per frame, after the updates, in their owners' execution order.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _pending = new();
    private long _sequence;

    public RoutineScheduler(World world) { _world = world; }

    public int Count => _routines.Count + _pending.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body, ++_sequence);
        if (!owner.IsActiveAndEnabled)
        {
            Log.Warning($"Routine not started: {owner.GetType().Name} on '{owner.Name}' is not active.", owner.SceneObjectOrNull);
            r.Stop();
            return r;
        }
        (owner.Routines ??= new List<Routine>()).Add(r);
        _pending.Add(r);
        r.Advance(_world);
        return r;
    }

    private static int Compare(Routine a, Routine b)
    {
        int c = Lifecycle.Compare(a.Owner, b.Owner);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    private static readonly Comparer<Routine> Order = Comparer<Routine>.Create(Compare);

    public void Tick()
    {
        if (_pending.Count > 0)
        {
            foreach (var r in _pending)
            {
                if (!r.IsRunning) continue;
                int i = _routines.BinarySearch(r, Order);
                _routines.Insert(i < 0 ? ~i : i, r);
            }
            _pending.Clear();
        }
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.Ready(_world)) r.Advance(_world);
        }
    }

    public void Compact() => _routines.RemoveAll(static r => !r.IsRunning);
}
