/*
 * Turns an authored graph into index-based arrays that animators can step through without name
 * lookups. BakedGraph.Build handles parameters first, then for each layer its states, with their
 * clips, and last its transitions, because each step refers to indices made by the one before.
 * Mistakes it detects become texts in Problems, and the faulty entry is left out or given a usable
 * value, so playing can go on. The result is shared, so per-animator state such as positions and
 * parameter values is kept in Animator.
 */
namespace Hexisle.Platform.Animation;

/// <summary>A graph checked and indexed once, shared by every animator that plays it.</summary>
internal sealed class BakedGraph
{
    public readonly AnimationGraph Source;
    public readonly BakedParam[] Params;
    public readonly Dictionary<int, int> ParamByHash = new();
    public readonly BakedLayer[] Layers;
    public readonly BakedClip[] Clips;
    public readonly string[] Problems;

    /// <summary>Set once the problems have been logged, so a graph shared by many animators is reported once.</summary>
    public bool Reported;

    private BakedGraph(AnimationGraph source, BakedParam[] ps, BakedLayer[] layers, BakedClip[] clips, string[] problems)
    {
        Source = source;
        Params = ps;
        Layers = layers;
        Clips = clips;
        Problems = problems;
        // Hashes are unique by now, since Build leaves out a parameter whose hash is already
        // taken.
        for (int i = 0; i < ps.Length; i++) ParamByHash[ps[i].Hash] = i;
    }

    public static BakedGraph Build(AnimationGraph g)
    {
        var problems = new List<string>();
        string where = $"graph '{g.DisplayName}'";

        var ps = new List<BakedParam>();
        var byHash = new Dictionary<int, BakedParam>();
        for (int i = 0; i < g.Parameters.Count; i++)
        {
            var p = g.Parameters[i];
            if (p == null || string.IsNullOrEmpty(p.Name)) { problems.Add($"{where}: parameter {i} has no name"); continue; }
            int h = Animator.ParameterHash(p.Name);
            // Animators look parameters up by hash alone, so two names with one hash could not be
            // told apart. The first one declared stays.
            if (byHash.TryGetValue(h, out var other))
            {
                problems.Add(other.Name == p.Name
                    ? $"{where}: parameter '{p.Name}' is declared twice"
                    : $"{where}: parameters '{other.Name}' and '{p.Name}' have the same hash; rename one");
                continue;
            }
            var bp = new BakedParam(p.Name, h, p.Type, p.Float, p.Int, p.Bool);
            byHash[h] = bp;
            ps.Add(bp);
        }

        var clips = new List<BakedClip>();
        // Compared by reference, so a clip used by several states is baked once and its problems
        // are listed once, under the first state that uses it.
        var clipIndex = new Dictionary<MotionClip, int>(ReferenceEqualityComparer.Instance);
        var layers = new BakedLayer[g.Layers.Count];
        for (int li = 0; li < g.Layers.Count; li++)
        {
            // A null layer is replaced rather than skipped, so layer indices keep matching the
            // authored list.
            var l = g.Layers[li] ?? new GraphLayer();
            string lw = $"{where}: layer {li} '{l.Name}'";
            var states = new List<BakedState>();
            var byName = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int si = 0; si < l.States.Count; si++)
            {
                var s = l.States[si];
                if (s == null || string.IsNullOrEmpty(s.Name)) { problems.Add($"{lw}: state {si} has no name"); continue; }
                if (byName.ContainsKey(s.Name)) { problems.Add($"{lw}: state '{s.Name}' is declared twice"); continue; }
                float speed = s.Speed;
                // The negated comparison also catches NaN. A bad speed becomes 0, so the state can
                // be entered but stands still.
                if (!(speed >= 0f) || float.IsInfinity(speed)) { problems.Add($"{lw}: state '{s.Name}' has speed {s.Speed}; it must be 0 or more"); speed = 0f; }
                int speedParam = -1;
                if (!string.IsNullOrEmpty(s.SpeedParameter))
                {
                    speedParam = FindParam(ps, s.SpeedParameter);
                    if (speedParam < 0 || ps[speedParam].Type != ParameterType.Float)
                    {
                        problems.Add($"{lw}: state '{s.Name}' speed parameter '{s.SpeedParameter}' is not a float parameter");
                        speedParam = -1;
                    }
                }
                int clip = -1;
                ClipWrap wrap = s.Wrap ?? ClipWrap.Loop;
                if (s.Clip != null)
                {
                    if (!clipIndex.TryGetValue(s.Clip, out clip))
                    {
                        clip = clips.Count;
                        clips.Add(BakedClip.Build(s.Clip, $"{lw}: state '{s.Name}' clip '{s.Clip}'", problems));
                        clipIndex[s.Clip] = clip;
                    }
                    // The state's own wrap wins over the clip's; a state without either loops.
                    wrap = s.Wrap ?? clips[clip].Wrap;
                }
                // Uses the count of accepted states, not si, because skipped states leave no gap
                // in the baked array.
                byName[s.Name] = states.Count;
                // Without a clip the length is 1, so the normalized position counts seconds at
                // speed 1 and an exit time of 2 means two seconds.
                states.Add(new BakedState(s.Name, clip, speed, speedParam, wrap, clip >= 0 ? clips[clip].Length : 1f));
            }

            // The first accepted state is the default and also stays when the named entry does not
            // exist; -1 marks a layer without states.
            int entry = states.Count > 0 ? 0 : -1;
            if (!string.IsNullOrEmpty(l.Entry))
            {
                if (byName.TryGetValue(l.Entry, out int e)) entry = e;
                else problems.Add($"{lw}: entry state '{l.Entry}' does not exist");
            }

            var any = new List<BakedTransition>();
            // One list per state at the same index. Transitions are added in authored order, which
            // the animator uses as priority.
            var outgoing = states.Select(_ => new List<BakedTransition>()).ToArray();
            for (int ti = 0; ti < l.Transitions.Count; ti++)
            {
                var t = l.Transitions[ti];
                if (t == null) continue;
                string tw = $"{lw}: transition {ti} ('{t.From}' to '{t.To}')";
                bool fromAny = t.From == GraphTransition.AnyState;
                int from = -1;
                if (!fromAny && !byName.TryGetValue(t.From ?? "", out from))
                {
                    problems.Add(string.IsNullOrEmpty(t.From) ? $"{tw}: From is empty; use \"*\" for any state" : $"{tw}: no state '{t.From}'");
                    continue;
                }
                if (!byName.TryGetValue(t.To ?? "", out int to)) { problems.Add($"{tw}: no state '{t.To}'"); continue; }
                var conds = new List<BakedCondition>();
                // One bad condition drops the whole transition, since without that condition it
                // would be taken too easily. The loop still goes on, so the other bad conditions
                // are reported too.
                bool ok = true;
                foreach (var c in t.Conditions)
                {
                    if (c == null) continue;
                    int pi = FindParam(ps, c.Parameter);
                    if (pi < 0) { problems.Add($"{tw}: no parameter '{c.Parameter}'"); ok = false; continue; }
                    var type = ps[pi].Type;
                    // Animator.Holds depends on this table: it reads Int for Equal and NotEqual
                    // without looking at the type. Triggers accept IsTrue alone, and floats cannot
                    // be tested for equality.
                    bool fits = c.Kind switch
                    {
                        ConditionKind.IsTrue => type is ParameterType.Bool or ParameterType.Trigger,
                        ConditionKind.IsFalse => type is ParameterType.Bool,
                        ConditionKind.Greater or ConditionKind.Less => type is ParameterType.Float or ParameterType.Int,
                        ConditionKind.Equal or ConditionKind.NotEqual => type is ParameterType.Int,
                        _ => false,
                    };
                    if (!fits) { problems.Add($"{tw}: {c.Kind} does not apply to {type} parameter '{c.Parameter}'"); ok = false; continue; }
                    conds.Add(new BakedCondition(pi, c.Kind, c.Threshold, type == ParameterType.Trigger));
                }
                if (!ok) continue;
                float duration = t.Duration;
                if (!(duration >= 0f) || float.IsInfinity(duration)) { problems.Add($"{tw}: duration {t.Duration} must be 0 or more seconds"); duration = 0f; }
                // NaN stands for no exit time. A rejected exit time also ends up here, so that
                // transition then waits for its conditions alone.
                float exit = float.NaN;
                if (t.ExitTime is float x)
                {
                    if (!(x >= 0f) || float.IsInfinity(x)) problems.Add($"{tw}: exit time {x} must be 0 or more");
                    else exit = x;
                }
                var bt = new BakedTransition(to, conds.ToArray(), exit, duration, Math.Clamp(t.Offset, 0f, 1f), t.CanRestart);
                if (fromAny) any.Add(bt);
                else outgoing[from].Add(bt);
            }
            for (int si = 0; si < states.Count; si++) states[si].Out = outgoing[si].ToArray();

            float weight = l.Weight;
            // NaN needs its own case because Math.Clamp returns it unchanged. So 1.5 becomes 1,
            // and both -2 and NaN become 0.
            if (!(weight >= 0f && weight <= 1f)) { problems.Add($"{lw}: weight {l.Weight} must be 0 to 1"); weight = Math.Clamp(float.IsNaN(weight) ? 0f : weight, 0f, 1f); }
            layers[li] = new BakedLayer(l.Name, weight, l.EventsAtZeroWeight, states.ToArray(), byName, entry, any.ToArray());
        }

        return new BakedGraph(g, ps.ToArray(), layers, clips.ToArray(), problems.ToArray());
    }

    /// <summary>
    /// Gives the index in the accepted list, which can differ from the authored one. A null name
    /// finds nothing, as the accepted names are not empty.
    /// </summary>
    private static int FindParam(List<BakedParam> ps, string? name)
    {
        for (int i = 0; i < ps.Count; i++) if (ps[i].Name == name) return i;
        return -1;
    }
}

/// <summary>
/// Float, Int and Bool are starting values; an animator copies them and changes its own copy.
/// </summary>
internal sealed record BakedParam(string Name, int Hash, ParameterType Type, float Float, int Int, bool Bool);

/// <summary>
/// Param is an index into BakedGraph.Params. IsTrigger is worked out in advance so that taking a
/// transition can clear its triggers without a type lookup.
/// </summary>
internal readonly record struct BakedCondition(int Param, ConditionKind Kind, float Threshold, bool IsTrigger);

internal sealed class BakedTransition(int to, BakedCondition[] conditions, float exitTime, float duration, float offset, bool canRestart)
{
    /// <summary>
    /// Index of a state in the same layer, as transitions do not cross layers.
    /// </summary>
    public readonly int To = to;
    public readonly BakedCondition[] Conditions = conditions;

    /// <summary>NaN when there is none.</summary>
    public readonly float ExitTime = exitTime;
    public readonly float Duration = duration;
    public readonly float Offset = offset;
    public readonly bool CanRestart = canRestart;
}

internal sealed class BakedState(string name, int clip, float speed, int speedParam, ClipWrap wrap, float length)
{
    public readonly string Name = name;
    /// <summary>
    /// Index into BakedGraph.Clips, or -1 for a state that animates nothing.
    /// </summary>
    public readonly int Clip = clip;
    public readonly float Speed = speed;
    public readonly int SpeedParam = speedParam;
    public readonly ClipWrap Wrap = wrap;
    public readonly float Length = length;
    /// <summary>
    /// Filled by Build after the layer's states exist, because a transition may lead to a state
    /// declared later.
    /// </summary>
    public BakedTransition[] Out = [];
}

internal sealed class BakedLayer(string name, float weight, bool eventsAtZeroWeight, BakedState[] states, Dictionary<string, int> byName, int entry, BakedTransition[] any)
{
    public readonly string Name = name;
    public readonly float Weight = weight;
    public readonly bool EventsAtZeroWeight = eventsAtZeroWeight;
    public readonly BakedState[] States = states;
    public readonly Dictionary<string, int> StateByName = byName;
    public readonly int Entry = entry;
    /// <summary>
    /// Transitions that can start from whichever state is current, tried before that state's own.
    /// </summary>
    public readonly BakedTransition[] Any = any;
}

internal sealed class BakedClip
{
    public readonly MotionClip Source;
    public readonly float Length;
    public readonly ClipWrap Wrap;
    public readonly MotionTrack[] Tracks;

    /// <summary>Sorted by time, times within 0 to 1.</summary>
    public readonly ClipEvent[] Events;
    /// <summary>
    /// Runs parallel to Events and ascends, which lets the animator stop at the first time beyond
    /// its step.
    /// </summary>
    public readonly float[] EventTimes;

    private BakedClip(MotionClip source, MotionTrack[] tracks, ClipEvent[] events)
    {
        Source = source;
        Length = source.EffectiveLength;
        Wrap = source.Wrap;
        Tracks = tracks;
        Events = events;
        EventTimes = events.Select(e => TimeOf(e)).ToArray();
    }

    /// <summary>
    /// Used both for sorting and for the stored times, so the two agree: 1.3 counts as 1, and NaN
    /// as 0.
    /// </summary>
    private static float TimeOf(ClipEvent e) => float.IsNaN(e.Time) ? 0f : Math.Clamp(e.Time, 0f, 1f);

    public static BakedClip Build(MotionClip c, string where, List<string> problems)
    {
        c.Prepare();
        // A bad length is reported but the clip is kept; the length used for playing is the
        // EffectiveLength read in the constructor.
        if (c.Length < 0f || float.IsNaN(c.Length) || float.IsInfinity(c.Length)) problems.Add($"{where}: length {c.Length} must be positive seconds (0 takes the last key)");
        var tracks = new List<MotionTrack>();
        for (int i = 0; i < c.Tracks.Count; i++)
        {
            var t = c.Tracks[i];
            if (t == null) continue;
            if (t.X == null && t.Y == null && t.Z == null) { problems.Add($"{where}: track {i} ('{t.Path}') has no curve"); continue; }
            // Animator.Sample reads curve X of an active track without a null check, so a track
            // without it must not get through.
            if (t.Property == TrackProperty.Active && t.X == null) { problems.Add($"{where}: track {i} ('{t.Path}') drives the active flag, which reads curve X"); continue; }
            tracks.Add(t);
        }
        var events = new List<ClipEvent>();
        for (int i = 0; i < c.Events.Count; i++)
        {
            var e = c.Events[i];
            if (e == null) continue;
            if (string.IsNullOrEmpty(e.Method)) { problems.Add($"{where}: event {i} names no method"); continue; }
            // The event is reported but kept, and fires at its clamped time.
            if (!(e.Time >= 0f && e.Time <= 1f)) problems.Add($"{where}: event {i} ('{e.Method}') is at {e.Time}; times are 0 to 1 of the clip");
            events.Add(e);
        }
        // Stable, so events at one time fire in authored order.
        var sorted = events.Select((e, i) => (e, i)).OrderBy(x => TimeOf(x.e)).ThenBy(x => x.i).Select(x => x.e).ToArray();
        return new BakedClip(c, tracks.ToArray(), sorted);
    }
}
