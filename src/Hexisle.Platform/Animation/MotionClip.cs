namespace Hexisle.Platform.Animation;

/// <summary>What a track drives on its target.</summary>
public enum TrackProperty
{
    LocalPosition,
    /// <summary>Local Euler angles in degrees (applied Z, X, Y).</summary>
    LocalRotation,
    LocalScale,
    /// <summary>The target's active flag: curve X at 0.5 or more is active.</summary>
    Active,
}

/// <summary>What playback does at the end of a clip.</summary>
public enum ClipWrap
{
    /// <summary>Starts over.</summary>
    Loop,
    /// <summary>Stops at the end and keeps showing the last pose.</summary>
    Hold,
    /// <summary>Stops at the end and lets go of its tracks, so what lies below shows again.</summary>
    Once,
}

/// <summary>
/// A procedural clip: tracks that move, turn, scale or switch parts of a model, and events at normalised times.
/// Curve times are seconds into the clip.
/// </summary>
public class MotionClip
{
    public string Name = "";

    /// <summary>Seconds; 0 or less takes the time of the last key.</summary>
    public float Length;

    public ClipWrap Wrap = ClipWrap.Loop;
    public List<MotionTrack> Tracks = new();
    public List<ClipEvent> Events = new();

    public MotionClip() { }

    public MotionClip(string name, float length, ClipWrap wrap = ClipWrap.Loop)
    {
        Name = name;
        Length = length;
        Wrap = wrap;
    }

    /// <summary>The length playback uses: the set one, else the last key's time; never zero.</summary>
    public float EffectiveLength
    {
        get
        {
            if (Length > 0f) return Length;
            float last = 0f;
            foreach (var t in Tracks) last = MathF.Max(last, t.LastKeyTime);
            return last > 0f ? last : 1f;
        }
    }

    public MotionClip Track(string path, TrackProperty property, AnimationCurve? x, AnimationCurve? y = null, AnimationCurve? z = null)
    {
        Tracks.Add(new MotionTrack(path, property, x, y, z));
        return this;
    }

    public MotionClip Event(float normalizedTime, string method)
    {
        Events.Add(new ClipEvent(normalizedTime, method));
        return this;
    }

    public MotionClip Event(ClipEvent e)
    {
        Events.Add(e);
        return this;
    }

    /// <summary>Hook for clips that make their tracks from a few settings; runs before a graph first plays them.</summary>
    protected internal virtual void Prepare() { }

    /// <summary>Takes a made clip's tracks and events where this one has none (hand-written ones win).</summary>
    protected void FillFrom(MotionClip made)
    {
        ArgumentNullException.ThrowIfNull(made);
        if (Tracks.Count == 0) Tracks.AddRange(made.Tracks);
        if (Events.Count == 0) Events.AddRange(made.Events);
        if (Length <= 0f) Length = made.Length;
        if (Name.Length == 0) Name = made.Name;
    }

    public override string ToString() => Name.Length > 0 ? Name : "clip";
}

/// <summary>One property of one part, by its path below the animator ("" is the animator's own object).</summary>
public sealed class MotionTrack
{
    /// <summary>Child names joined by '/', e.g. "Body/ArmR/Tool".</summary>
    public string Path = "";
    public TrackProperty Property;

    /// <summary>Per component; a missing curve leaves that component as it is.</summary>
    public AnimationCurve? X;
    public AnimationCurve? Y;
    public AnimationCurve? Z;

    public MotionTrack() { }

    public MotionTrack(string path, TrackProperty property, AnimationCurve? x, AnimationCurve? y = null, AnimationCurve? z = null)
    {
        Path = path;
        Property = property;
        X = x;
        Y = y;
        Z = z;
    }

    internal float LastKeyTime => MathF.Max(Last(X), MathF.Max(Last(Y), Last(Z)));

    private static float Last(AnimationCurve? c) => c == null || c.Length == 0 ? 0f : c.Keys[c.Length - 1].Time;
}

/// <summary>
/// Calls a method by name on the animator's object when playback crosses <see cref="Time"/> (0 to 1 of the clip).
/// The method takes nothing, or one float, int or string, filled from the matching argument here.
/// </summary>
public sealed class ClipEvent
{
    public float Time;
    public string Method = "";
    public float FloatArg;
    public int IntArg;
    public string StringArg = "";

    public ClipEvent() { }

    public ClipEvent(float time, string method)
    {
        Time = time;
        Method = method;
    }
}
