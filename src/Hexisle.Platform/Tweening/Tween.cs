namespace Hexisle.Platform.Tweening;

/// <summary>Anything that stands for a tween: a <see cref="Tween"/> or a <see cref="Sequence"/>.</summary>
public interface ITweenHandle
{
    Tween AsTween { get; }
}

/// <summary>
/// A handle to a running tween or sequence. Tween objects are pooled: once a tween has been killed (or has
/// completed and killed itself) its handle goes inactive and every operation on it does nothing, even after
/// the object behind it has been reused. <c>default</c> is no tween.
/// </summary>
public readonly struct Tween : ITweenHandle, IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal Tween(TweenCore core)
    {
        Core = core;
        Version = core.Version;
    }

    public static Tween None => default;

    public Tween AsTween => this;

    internal TweenCore? Live => Core != null && Core.Version == Version ? Core : null;

    /// <summary>Not killed yet; a finished tween kept with <c>SetAutoKill(false)</c> stays active.</summary>
    public bool IsActive => Live != null;

    /// <summary>Active, not paused and not finished.</summary>
    public bool IsPlaying => Live is { } c && c.Playing && !c.Complete;

    public bool IsComplete => Live is { Complete: true };

    /// <summary>Seconds played since the delay ended, all loops counted.</summary>
    public float Elapsed => Live is { } c ? (float)Math.Max(0, c.Total - c.Delay) : 0f;

    /// <summary>Seconds of one loop, delay excluded.</summary>
    public float Duration => Live is { } c ? (float)c.LoopDuration : 0f;

    /// <summary>Seconds of all loops, delay excluded; infinity for endless loops.</summary>
    public float TotalDuration => Live is { } c ? (c.Loops < 0 ? float.PositiveInfinity : (float)(c.LoopDuration * c.Loops)) : 0f;

    public int CompletedLoops => Live?.LoopsDone ?? 0;

    public object? Target => Live?.Target;

    public bool Equals(Tween other) => Core == other.Core && Version == other.Version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Core, Version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    // ---- settings only a single-value tween has

    /// <summary>The end value is added to the start value (taken when the tween starts).</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is Tweener t && !t.Captured) t.Relative = relative;
        return this;
    }

    /// <summary>
    /// Plays from the given end value to the current one instead: the target jumps to that value now.
    /// Call <see cref="SetRelative"/> first, or pass <paramref name="relative"/>, to start from current + value.
    /// </summary>
    public Tween From(bool relative = false)
    {
        if (Live is Tweener t && !t.Captured)
        {
            if (relative) t.Relative = true;
            t.IsFrom = true;
            t.Capture();
        }
        return this;
    }
}

/// <summary>
/// A handle to a sequence: tweens and callbacks placed on one timeline. A sequence can be built only before it
/// first plays; tweens put in it are driven by it and cannot be controlled on their own.
/// </summary>
public readonly struct Sequence : ITweenHandle, IEquatable<Sequence>
{
    private readonly Tween _handle;

    internal Sequence(SequenceCore core) { _handle = new Tween(core); }

    public Tween AsTween => _handle;

    public static implicit operator Tween(Sequence s) => s._handle;

    private SequenceCore Open()
    {
        var s = _handle.Live as SequenceCore ?? throw new InvalidOperationException("The sequence is no longer active.");
        s.CheckOpen();
        return s;
    }

    private static TweenCore Child(Tween t)
        => t.Live ?? throw new ArgumentException("The tween is no longer active.", nameof(t));

    public bool IsActive => _handle.IsActive;
    public bool IsPlaying => _handle.IsPlaying;
    public bool IsComplete => _handle.IsComplete;
    public float Elapsed => _handle.Elapsed;
    public float Duration => _handle.Duration;
    public float TotalDuration => _handle.TotalDuration;
    public int CompletedLoops => _handle.CompletedLoops;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) { Open().Append(Child(tween)); return this; }

    /// <summary>Adds a tween starting together with the last one added.</summary>
    public Sequence Join(Tween tween) { Open().Join(Child(tween)); return this; }

    /// <summary>Adds a tween at a time of the timeline (seconds from its start).</summary>
    public Sequence Insert(float atSeconds, Tween tween) { Open().Insert(atSeconds, Child(tween)); return this; }

    /// <summary>Adds a tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween) { Open().Prepend(Child(tween)); return this; }

    public Sequence AppendInterval(float seconds) { Open().AppendInterval(seconds); return this; }

    /// <summary>Adds an empty stretch at the start, moving everything later.</summary>
    public Sequence PrependInterval(float seconds) { Open().PrependInterval(seconds); return this; }

    public Sequence AppendCallback(Action callback) { Open().AppendCallback(callback); return this; }

    public Sequence InsertCallback(float atSeconds, Action callback) { Open().InsertCallback(atSeconds, callback); return this; }

    public bool Equals(Sequence other) => _handle.Equals(other._handle);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => _handle.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}

/// <summary>Settings, callbacks and control shared by tweens and sequences; each returns the handle for chaining.</summary>
public static class TweenHandleExtensions
{
    private static TweenCore? Core<T>(T h) where T : struct, ITweenHandle => h.AsTween.Live;

    // Timing is fixed once a tween is inside a sequence: the sequence has already laid it out.
    private static TweenCore? Timing<T>(T h, string what) where T : struct, ITweenHandle
    {
        var c = h.AsTween.Live;
        if (c?.Parent == null) return c;
        Log.Warning($"{what} is ignored on a tween inside a sequence.", c.ContextObject);
        return null;
    }

    public static T SetEase<T>(this T h, Ease ease) where T : struct, ITweenHandle
    {
        Core(h)?.SetEase(ease);
        return h;
    }

    /// <summary>An easing with its overshoot (Back eases) or amplitude (Elastic eases).</summary>
    public static T SetEase<T>(this T h, Ease ease, float overshootOrAmplitude) where T : struct, ITweenHandle
    {
        if (Core(h) is { } c) { c.Ease = ease; c.Curve = null; c.EaseParam1 = overshootOrAmplitude; c.EaseParam2 = Easing.DefaultPeriod; }
        return h;
    }

    /// <summary>An Elastic easing with its amplitude and period.</summary>
    public static T SetEase<T>(this T h, Ease ease, float amplitude, float period) where T : struct, ITweenHandle
    {
        if (Core(h) is { } c) { c.Ease = ease; c.Curve = null; c.EaseParam1 = amplitude; c.EaseParam2 = period; }
        return h;
    }

    /// <summary>Eases with a keyframed curve, its keys spanning the tween from start to end.</summary>
    public static T SetEase<T>(this T h, AnimationCurve curve) where T : struct, ITweenHandle
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Core(h) is { } c) c.Curve = curve;
        return h;
    }

    /// <summary>Number of loops; -1 loops forever.</summary>
    public static T SetLoops<T>(this T h, int loops, LoopMode mode = LoopMode.Restart) where T : struct, ITweenHandle
    {
        if (Timing(h, "SetLoops") is { } c)
        {
            c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.LoopMode = mode;
        }
        return h;
    }

    /// <summary>Seconds to wait before the first loop (not before each loop).</summary>
    public static T SetDelay<T>(this T h, float seconds) where T : struct, ITweenHandle
    {
        if (Timing(h, "SetDelay") is { } c && !c.Started) c.Delay = Math.Max(0f, seconds);
        return h;
    }

    /// <summary>Plays on real time, unaffected by the time scale.</summary>
    public static T SetRealTime<T>(this T h, bool realTime = true) where T : struct, ITweenHandle
    {
        if (Core(h) is { } c) c.RealTime = realTime;
        return h;
    }

    /// <summary>What <see cref="Tweens.Kill"/> finds the tween by; a destroyed scene object, component or transform target stops it.</summary>
    public static T SetTarget<T>(this T h, object? target) where T : struct, ITweenHandle
    {
        if (Core(h) is { } c) c.SetTarget(target);
        return h;
    }

    /// <summary>With false, the tween stays alive when it finishes so that it can be restarted.</summary>
    public static T SetAutoKill<T>(this T h, bool autoKill) where T : struct, ITweenHandle
    {
        if (Core(h) is { } c) c.AutoKill = autoKill;
        return h;
    }

    // Callbacks add to the ones already set; they run in the order they were added.

    public static T OnStart<T>(this T h, Action callback) where T : struct, ITweenHandle
    {
        if (Core(h) is { } c) c.OnStartCallback += callback;
        return h;
    }

    public static T OnUpdate<T>(this T h, Action callback) where T : struct, ITweenHandle
    {
        if (Core(h) is { } c) c.OnUpdateCallback += callback;
        return h;
    }

    /// <summary>Runs at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T h, Action callback) where T : struct, ITweenHandle
    {
        if (Core(h) is { } c) c.OnStepCompleteCallback += callback;
        return h;
    }

    public static T OnComplete<T>(this T h, Action callback) where T : struct, ITweenHandle
    {
        if (Core(h) is { } c) c.OnCompleteCallback += callback;
        return h;
    }

    /// <summary>Runs when the tween dies, whether it completed or was killed.</summary>
    public static T OnKill<T>(this T h, Action callback) where T : struct, ITweenHandle
    {
        if (Core(h) is { } c) c.OnKillCallback += callback;
        return h;
    }

    // ---- control; on a tween inside a sequence these do nothing

    public static T Pause<T>(this T h) where T : struct, ITweenHandle
    {
        if (Core(h) is { Parent: null } c) c.Playing = false;
        return h;
    }

    public static T Play<T>(this T h) where T : struct, ITweenHandle
    {
        if (Core(h) is { Parent: null } c) c.Playing = true;
        return h;
    }

    public static T TogglePause<T>(this T h) where T : struct, ITweenHandle
    {
        if (Core(h) is { Parent: null } c) c.Playing = !c.Playing;
        return h;
    }

    /// <summary>Back to the start values and playing; start values taken the first time are kept.</summary>
    public static T Restart<T>(this T h, bool includeDelay = true) where T : struct, ITweenHandle
    {
        Core(h)?.Restart(includeDelay);
        return h;
    }

    /// <summary>Back to the start values, paused.</summary>
    public static T Rewind<T>(this T h) where T : struct, ITweenHandle
    {
        Core(h)?.Rewind();
        return h;
    }

    /// <summary>Jumps to the end state and runs the completion callbacks (an endless tween ends its current loop).</summary>
    public static void Complete<T>(this T h) where T : struct, ITweenHandle => Core(h)?.CompleteNow();

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion callbacks.</summary>
    public static void Kill<T>(this T h, bool complete = false) where T : struct, ITweenHandle => Core(h)?.Kill(complete);
}
