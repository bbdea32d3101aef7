namespace Hexisle.Platform.Animation;

public enum ParameterType { Float, Int, Bool, Trigger }

/// <summary>How a condition reads its parameter. Bools and triggers use IsTrue / IsFalse; numbers compare to the threshold.</summary>
public enum ConditionKind { IsTrue, IsFalse, Greater, Less, Equal, NotEqual }

/// <summary>
/// The set-up an animator plays: parameters and layers of states with transitions. Shared by every animator
/// that uses it; play state lives in the animators. Authored as an asset, or built in code.
/// </summary>
public sealed class AnimationGraph : Asset
{
    public List<GraphParameter> Parameters = new();

    /// <summary>Layer 0 is the base; each higher layer blends its tracks over the ones below by its weight.</summary>
    public List<GraphLayer> Layers = new();

    // Kept beside the asset rather than in a field, so level data sees only what it may author.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AnimationGraph, BakedGraph> Baked = new();

    public AnimationGraph() { }

    public AnimationGraph(string id) { AssetId = id; }

    public AnimationGraph Float(string name, float initial = 0f) => Add(new GraphParameter(name, ParameterType.Float) { Float = initial });
    public AnimationGraph Int(string name, int initial = 0) => Add(new GraphParameter(name, ParameterType.Int) { Int = initial });
    public AnimationGraph Bool(string name, bool initial = false) => Add(new GraphParameter(name, ParameterType.Bool) { Bool = initial });
    public AnimationGraph Trigger(string name) => Add(new GraphParameter(name, ParameterType.Trigger));

    public AnimationGraph Add(GraphParameter parameter)
    {
        Parameters.Add(parameter);
        return this;
    }

    public GraphLayer AddLayer(string name, float weight = 1f)
    {
        var l = new GraphLayer(name, weight);
        Layers.Add(l);
        return l;
    }

    /// <summary>Mistakes in the set-up, each naming where it is; empty when it is sound.</summary>
    public IReadOnlyList<string> Problems() => Bake().Problems;

    /// <summary>Forgets the prepared form after a change made once animators have used the graph; an animator picks the change up when its graph is set again.</summary>
    public void Refresh() => Baked.Remove(this);

    internal BakedGraph Bake()
    {
        if (Baked.TryGetValue(this, out var b)) return b;
        b = BakedGraph.Build(this);
        Baked.AddOrUpdate(this, b);
        return b;
    }

    internal string DisplayName => AssetId.Length > 0 ? AssetId : "unnamed graph";
}

public sealed class GraphParameter
{
    public string Name = "";
    public ParameterType Type;

    /// <summary>Starting values, by type.</summary>
    public float Float;
    public int Int;
    public bool Bool;

    public GraphParameter() { }

    public GraphParameter(string name, ParameterType type)
    {
        Name = name;
        Type = type;
    }
}

public sealed class GraphLayer
{
    public string Name = "";
    public float Weight = 1f;

    /// <summary>State that plays first; empty takes the first state.</summary>
    public string Entry = "";

    /// <summary>Events of this layer's clips fire even while its weight is 0.</summary>
    public bool EventsAtZeroWeight;

    public List<GraphState> States = new();

    /// <summary>Checked each frame: "any state" ones first, then those from the current state, in list order.</summary>
    public List<GraphTransition> Transitions = new();

    public GraphLayer() { }

    public GraphLayer(string name, float weight = 1f)
    {
        Name = name;
        Weight = weight;
    }

    /// <summary>Adds a state; a state without a clip plays nothing (the layer shows what lies below).</summary>
    public GraphState AddState(string name, MotionClip? clip = null, float speed = 1f)
    {
        var s = new GraphState(name, clip, speed);
        States.Add(s);
        return s;
    }

    public GraphTransition AddTransition(string from, string to, float duration = 0f, params TransitionCondition[] conditions)
    {
        var t = new GraphTransition(from, to, duration, conditions);
        Transitions.Add(t);
        return t;
    }

    public GraphTransition AddAnyTransition(string to, float duration = 0f, params TransitionCondition[] conditions)
        => AddTransition(GraphTransition.AnyState, to, duration, conditions);
}

public sealed class GraphState
{
    public string Name = "";
    public MotionClip? Clip;
    public float Speed = 1f;

    /// <summary>A float parameter that multiplies the speed; empty for none.</summary>
    public string SpeedParameter = "";

    /// <summary>Replaces the clip's own wrap when set.</summary>
    public ClipWrap? Wrap;

    public GraphState() { }

    public GraphState(string name, MotionClip? clip = null, float speed = 1f)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }
}

public sealed class GraphTransition
{
    /// <summary>The <see cref="From"/> of a transition that may leave any state.</summary>
    public const string AnyState = "*";

    public string From = "";
    public string To = "";

    /// <summary>Every condition must hold.</summary>
    public List<TransitionCondition> Conditions = new();

    /// <summary>Normalised time of the current state (1 is one play-through) before which it does not leave; none when unset.</summary>
    public float? ExitTime;

    /// <summary>Seconds of cross-fade; 0 cuts.</summary>
    public float Duration;

    /// <summary>Normalised time the new state starts at.</summary>
    public float Offset;

    /// <summary>An "any state" transition may restart the state it leads to.</summary>
    public bool CanRestart;

    public GraphTransition() { }

    public GraphTransition(string from, string to, float duration = 0f, params TransitionCondition[] conditions)
    {
        From = from;
        To = to;
        Duration = duration;
        Conditions.AddRange(conditions);
    }

    public GraphTransition WithExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }
}

public sealed class TransitionCondition
{
    public string Parameter = "";
    public ConditionKind Kind;
    public float Threshold;

    public TransitionCondition() { }

    public TransitionCondition(string parameter, ConditionKind kind, float threshold = 0f)
    {
        Parameter = parameter;
        Kind = kind;
        Threshold = threshold;
    }

    public static TransitionCondition IsTrue(string parameter) => new(parameter, ConditionKind.IsTrue);
    public static TransitionCondition IsFalse(string parameter) => new(parameter, ConditionKind.IsFalse);
    public static TransitionCondition Greater(string parameter, float threshold) => new(parameter, ConditionKind.Greater, threshold);
    public static TransitionCondition Less(string parameter, float threshold) => new(parameter, ConditionKind.Less, threshold);
    public static TransitionCondition Equal(string parameter, int value) => new(parameter, ConditionKind.Equal, value);
    public static TransitionCondition NotEqual(string parameter, int value) => new(parameter, ConditionKind.NotEqual, value);
}
