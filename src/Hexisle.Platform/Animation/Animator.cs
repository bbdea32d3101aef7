/*
 * Runs the layers of a baked graph as state machines and writes the blended result to transforms
 * once per late update. Ready bakes the graph on first need and creates the parameter values and
 * one run record per layer; Bind then resolves clip tracks to slots, one per part and property.
 * OnLateUpdate steps the layers in order, where StepLayer takes a transition, advances time and
 * fires events, and ApplyPose then blends the layers and writes the slots. Public calls change the
 * same arrays, even from inside an event, so the graph, binding and layer serial are checked again
 * after events.
 */
using System.Numerics;

namespace Hexisle.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimationGraph"/> on its object and the parts below it. Each late update it takes the
/// transitions whose conditions hold, advances every layer in scaled time, fires the clip events crossed, and
/// writes the blended pose of the animated parts (only those; what gameplay moves elsewhere is left alone).
/// A disabled animator holds its pose and fires nothing.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Limits the catch-up in FireEvents: when one step jumps from loop 0 to loop 200, events from
    /// loop 136 on are fired and the older ones are dropped.
    /// </summary>
    private const int MaxLoopsPerFrame = 64;

    private AnimationGraph? _graph;
    private float _speed = 1f;
    private bool _unscaledTime;

    /// <summary>
    /// Null until Ready has baked the graph. The value and layer arrays are sized from it, so
    /// public members go through Ready before they touch them.
    /// </summary>
    private BakedGraph? _g;
    private ParamValue[] _values = [];
    private LayerRun[] _layers = [];
    private bool _bound;
    private Slot[] _slots = [];
    /// <summary>
    /// Indexed by clip, then by baked track; holds an index into _slots, or -1 for a track whose
    /// part was not found.
    /// </summary>
    private int[][] _clipSlots = [];
    private EventReceiver[]?[] _receivers = [];
    /// <summary>
    /// Scratch list of the slots the current layer has reached. The length of _slots is enough,
    /// because the stamp lets a slot in once per layer.
    /// </summary>
    private int[] _touched = [];
    private int _stamp;
    private HashSet<long>? _warned;

    public AnimationGraph? Graph
    {
        get => _graph;
        set
        {
            // Setting the same graph again leaves the running states alone. Another graph drops
            // the baked data, and the next Ready starts parameters and layers from its defaults.
            if (ReferenceEquals(_graph, value)) return;
            _graph = value;
            _g = null;
            _bound = false;
        }
    }

    /// <summary>Multiplies the pace of every layer; 0 freezes it.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value >= 0f && !float.IsInfinity(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The speed is 0 or more.");
    }

    /// <summary>Plays in real time, so a time scale of 0 does not stop it.</summary>
    public bool UnscaledTime { get => _unscaledTime; set => _unscaledTime = value; }

    /// <summary>The id of a parameter name; the same for every animator and every run.</summary>
    public static int ParameterHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // FNV-1a over UTF-16 units instead of bytes. The product has to wrap at 32 bits even in a
        // checked build, and a negative result is a valid id.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h = (h ^ c) * 16777619; }
            return (int)h;
        }
    }

    // ---- parameters

    public bool HasParameter(string name) => Ready() && _g!.ParamByHash.ContainsKey(ParameterHash(name));

    public void SetBool(string name, bool value) => SetBool(ParameterHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    public bool GetBool(string name) => GetBool(ParameterHash(name), name);
    public bool GetBool(int id) => GetBool(id, null);

    public void SetFloat(string name, float value) => SetFloat(ParameterHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    public float GetFloat(string name) => GetFloat(ParameterHash(name), name);
    public float GetFloat(int id) => GetFloat(id, null);

    /// <summary>Moves the float toward <paramref name="value"/> as a critically damped spring that takes about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloatDamped(ParameterHash(name), value, dampTime, deltaTime, name);
    public void SetFloat(int id, float value, float dampTime, float deltaTime) => SetFloatDamped(id, value, dampTime, deltaTime, null);

    public void SetInt(string name, int value) => SetInt(ParameterHash(name), value, name);
    public void SetInt(int id, int value) => SetInt(id, value, null);
    public int GetInt(string name) => GetInt(ParameterHash(name), name);
    public int GetInt(int id) => GetInt(id, null);

    /// <summary>Sets a trigger; it stays set until a transition that needs it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => SetTriggerValue(ParameterHash(name), true, name);
    public void SetTrigger(int id) => SetTriggerValue(id, true, null);
    public void ResetTrigger(string name) => SetTriggerValue(ParameterHash(name), false, name);
    public void ResetTrigger(int id) => SetTriggerValue(id, false, null);

    private void SetBool(int id, bool v, string? name)
    {
        int i = Param(id, ParameterType.Bool, name);
        if (i >= 0) _values[i].Bool = v;
    }

    private bool GetBool(int id, string? name)
    {
        // A trigger may be read as a bool, but SetBool refuses one because it leaves alsoTrigger
        // off.
        int i = Param(id, ParameterType.Bool, name, alsoTrigger: true);
        return i >= 0 && _values[i].Bool;
    }

    private void SetFloat(int id, float v, string? name)
    {
        int i = Param(id, ParameterType.Float, name);
        if (i < 0) return;
        _values[i].Float = v;
        // Drops the spring's speed, so a damped call after this one starts from rest.
        _values[i].Velocity = 0f;
    }

    private float GetFloat(int id, string? name)
    {
        int i = Param(id, ParameterType.Float, name);
        return i >= 0 ? _values[i].Float : 0f;
    }

    /// <summary>
    /// The velocity is kept in the parameter between calls. From 0 at rest toward 1 with dampTime
    /// 0.2 and dt 0.1, omega is 10, x is 1, decay is about 0.368 and temp is -1, so the value
    /// becomes 1 - 2 * 0.368, about 0.26, with a velocity of about 3.7.
    /// </summary>
    private void SetFloatDamped(int id, float target, float dampTime, float dt, string? name)
    {
        int i = Param(id, ParameterType.Float, name);
        if (i < 0) return;
        ref var p = ref _values[i];
        // The negated comparison also catches NaN, which jumps to the target like 0 does. A dt of
        // 0 or NaN on the next line leaves value and velocity as they are.
        if (!(dampTime > 0f)) { p.Float = target; p.Velocity = 0f; return; }
        if (!(dt > 0f)) return;
        float omega = 2f / dampTime;
        float x = omega * dt;
        // Approximates exp(-x): at x = 1 the divisor is 2.715, close to e. It shrinks toward 0 as
        // x grows, so a long frame settles near the target instead of blowing up.
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = p.Float - target;
        float temp = (p.Velocity + omega * change) * dt;
        float vel = (p.Velocity - omega * temp) * decay;
        float next = target + (change + temp) * decay;
        // Never past the target.
        if ((target > p.Float) == (next > target)) { next = target; vel = 0f; }
        p.Float = next;
        p.Velocity = vel;
    }

    private void SetInt(int id, int v, string? name)
    {
        int i = Param(id, ParameterType.Int, name);
        if (i >= 0) _values[i].Int = v;
    }

    private int GetInt(int id, string? name)
    {
        int i = Param(id, ParameterType.Int, name);
        return i >= 0 ? _values[i].Int : 0;
    }

    private void SetTriggerValue(int id, bool v, string? name)
    {
        int i = Param(id, ParameterType.Trigger, name);
        if (i >= 0) _values[i].Bool = v;
    }

    /// <summary>
    /// Turns an id into an index into _values, or returns -1 after a warning. Setters then do
    /// nothing and getters return false or 0, so a misspelt name does not throw.
    /// </summary>
    private int Param(int id, ParameterType type, string? name, bool alsoTrigger = false)
    {
        if (!Ready()) return -1;
        if (!_g!.ParamByHash.TryGetValue(id, out int i))
        {
            if (FirstTime(1, id)) Log.Warning($"Animator '{Name}': graph '{_g.Source.DisplayName}' has no parameter '{name ?? "#" + id}'", SceneObjectOrNull);
            return -1;
        }
        var have = _g.Params[i].Type;
        if (have != type && !(alsoTrigger && have == ParameterType.Trigger))
        {
            if (FirstTime(2, id)) Log.Warning($"Animator '{Name}': parameter '{_g.Params[i].Name}' is a {have}, not a {type}", SceneObjectOrNull);
            return -1;
        }
        return i;
    }

    // ---- layers and states

    public int LayerCount => Ready() ? _layers.Length : 0;

    /// <summary>Index of the layer with that name, or -1.</summary>
    public int LayerIndex(string name)
    {
        if (!Ready()) return -1;
        for (int i = 0; i < _g!.Layers.Length; i++) if (_g.Layers[i].Name == name) return i;
        return -1;
    }

    public void SetLayerWeight(int layer, float weight)
    {
        if (!Layer(layer)) return;
        // NaN is tested first because Math.Clamp would hand it back unchanged.
        _layers[layer].Weight = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer) => Layer(layer) ? _layers[layer].Weight : 0f;

    /// <summary>Starts a state at once, from <paramref name="normalizedTime"/>; layer -1 takes the first layer that has it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!FindState(stateName, layer, out int li, out int si)) return;
        Enter(li, si, float.IsNaN(normalizedTime) ? 0f : Math.Clamp(normalizedTime, 0f, 1f), 0f);
    }

    /// <summary>Starts a state while the current one fades out over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1)
    {
        if (!FindState(stateName, layer, out int li, out int si)) return;
        // A duration that is zero, negative, NaN or infinite becomes 0, which Enter treats as an
        // immediate switch.
        Enter(li, si, 0f, duration > 0f && !float.IsInfinity(duration) ? duration : 0f);
    }

    /// <summary>True when the layer's current state (the one being faded to, during a fade) has that name.</summary>
    public bool IsInState(string stateName, int layer = 0)
    {
        if (!Ready() || (uint)layer >= (uint)_layers.Length) return false;
        int s = _layers[layer].State;
        return s >= 0 && _g!.Layers[layer].States[s].Name == stateName;
    }

    /// <summary>The layer's current state, or "" when it has none.</summary>
    public string CurrentState(int layer = 0)
    {
        if (!Ready() || (uint)layer >= (uint)_layers.Length) return "";
        int s = _layers[layer].State;
        return s >= 0 ? _g!.Layers[layer].States[s].Name : "";
    }

    /// <summary>Play-throughs of the current state so far (1.5 is halfway through the second loop).</summary>
    public float NormalizedTime(int layer = 0) => Ready() && (uint)layer < (uint)_layers.Length ? (float)_layers[layer].P : 0f;

    public bool IsInTransition(int layer = 0) => Ready() && (uint)layer < (uint)_layers.Length && _layers[layer].Prev >= 0;

    /// <summary>Finds the animated parts and event receivers again, after parts were added, renamed or replaced.</summary>
    public void Rebind() => _bound = false;

    /// <summary>
    /// A negative layer searches from layer 0 up, so a name found on two layers gives the lower
    /// one. Use the out values only on true: a failed lookup sets si to 0, which is a valid index.
    /// </summary>
    private bool FindState(string name, int layer, out int li, out int si)
    {
        li = si = -1;
        if (!Ready()) return false;
        if (layer >= 0)
        {
            if (!Layer(layer)) return false;
            if (_g!.Layers[layer].StateByName.TryGetValue(name, out si)) { li = layer; return true; }
        }
        else
        {
            for (int i = 0; i < _g!.Layers.Length; i++)
                if (_g.Layers[i].StateByName.TryGetValue(name, out si)) { li = i; return true; }
        }
        if (FirstTime(3, ParameterHash(name) ^ layer))
            Log.Warning($"Animator '{Name}': graph '{_g.Source.DisplayName}' has no state '{name}'" + (layer >= 0 ? $" on layer {layer}" : ""), SceneObjectOrNull);
        return false;
    }

    private bool Layer(int layer)
    {
        if (!Ready()) return false;
        // The unsigned cast folds both bounds into one test: -1 becomes 4294967295 and fails.
        if ((uint)layer < (uint)_layers.Length) return true;
        if (FirstTime(4, layer)) Log.Warning($"Animator '{Name}': graph '{_g!.Source.DisplayName}' has no layer {layer} (it has {_layers.Length})", SceneObjectOrNull);
        return false;
    }

    /// <summary>
    /// Take does the same for transitions. A layer holds at most two states, so a fade begun during
    /// another drops the older outgoing state and fades out the one that was coming in.
    /// </summary>
    private void Enter(int li, int si, float offset, float fade)
    {
        ref var l = ref _layers[li];
        if (fade > 0f && l.State >= 0)
        {
            l.Prev = l.State;
            l.PrevP = l.P;
            l.FadeT = 0f;
            l.FadeDur = fade;
        }
        else l.Prev = -1;
        l.State = si;
        l.P = offset;
        // Fresh lets an event at exactly the start position fire on the next step. The new serial
        // tells a FireEvents pass under way on this layer that its state was replaced, even by
        // itself.
        l.Fresh = true;
        l.Serial++;
    }

    // ---- set-up

    private bool Ready()
    {
        if (_g != null) return true;
        if (_graph == null)
        {
            if (FirstTime(5, 0)) Log.Warning($"Animator '{Name}' has no graph", SceneObjectOrNull);
            return false;
        }
        var g = _graph.Bake();
        if (!g.Reported)
        {
            g.Reported = true;
            foreach (var p in g.Problems) Log.Error(p, SceneObjectOrNull);
        }
        _values = new ParamValue[g.Params.Length];
        for (int i = 0; i < _values.Length; i++)
        {
            var p = g.Params[i];
            // A trigger starts unset whatever its authored Bool says; otherwise a transition could
            // consume it on the first step.
            _values[i] = new ParamValue { Float = p.Float, Int = p.Int, Bool = p.Type == ParameterType.Bool && p.Bool };
        }
        _layers = new LayerRun[g.Layers.Length];
        for (int i = 0; i < _layers.Length; i++)
            _layers[i] = new LayerRun { State = g.Layers[i].Entry, Fresh = true, Prev = -1, Weight = g.Layers[i].Weight };
        // Assigned after the arrays are built, because a non-null _g is what later calls take as
        // proof that they exist.
        _g = g;
        _bound = false;
        return true;
    }

    /// <summary>
    /// Clips that animate the same property of the same part share one slot, which is what lets a
    /// fade or a higher layer blend over the others.
    /// </summary>
    private void Bind()
    {
        var g = _g!;
        var slots = new List<Slot>();
        var index = new Dictionary<(Transform, TrackProperty), int>();
        _clipSlots = new int[g.Clips.Length][];
        _receivers = new EventReceiver[]?[g.Clips.Length];
        for (int c = 0; c < g.Clips.Length; c++)
        {
            var clip = g.Clips[c];
            var map = new int[clip.Tracks.Length];
            for (int k = 0; k < map.Length; k++)
            {
                var track = clip.Tracks[k];
                var target = FindPart(track.Path);
                if (target == null)
                {
                    // Accumulate skips tracks marked -1, so the rest of the clip still plays.
                    map[k] = -1;
                    if (FirstTime(6, ParameterHash(track.Path)))
                        Log.Warning($"Animator '{Name}': clip '{clip.Source}' animates '{track.Path}', which is not below '{Name}'", SceneObjectOrNull);
                    continue;
                }
                if (!index.TryGetValue((target, track.Property), out int si))
                {
                    si = slots.Count;
                    index[(target, track.Property)] = si;
                    var s = new Slot { Target = target, Property = track.Property };
                    s.Rest = Read(ref s);
                    slots.Add(s);
                }
                map[k] = si;
            }
            _clipSlots[c] = map;
        }
        _slots = slots.ToArray();
        _touched = new int[_slots.Length];
        _bound = true;
    }

    /// <summary>
    /// An empty path is the animator's own transform. Empty segments are skipped, so 'Arm//Hand'
    /// equals 'Arm/Hand', and among siblings with one name the first that is not destroyed wins.
    /// </summary>
    private Transform? FindPart(string path)
    {
        var t = Transform;
        if (string.IsNullOrEmpty(path)) return t;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var ch = t.GetChild(i);
                if (ch.SceneObject.Name == part && !ch.SceneObject.IsDestroyed) { next = ch; break; }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    // Each mistake is told once per animator, not every frame.
    private bool FirstTime(int kind, int id)
    {
        _warned ??= new HashSet<long>();
        // The kind takes the upper 32 bits and the id the lower; the cast to uint keeps a negative
        // id's sign out of the kind. Kinds are 1 missing parameter, 2 wrong type, 3 missing state,
        // 4 missing layer, 5 no graph and 6 missing part.
        return _warned.Add(((long)kind << 32) | (uint)id);
    }

    // ---- the frame

    // A graph handed over later by code is not a mistake yet: only playing without one is told.
    protected internal override void OnStart()
    {
        if (_graph != null) Ready();
    }

    protected internal override void OnLateUpdate()
    {
        if (!Ready()) return;
        float dt = (_unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * _speed;
        var g = _g!;
        // Binding comes before the layers are stepped, because FireEvents needs the receiver array
        // that Bind sizes.
        if (!_bound) Bind();
        for (int li = 0; li < _layers.Length; li++)
        {
            if (!StepLayer(g, li, dt)) return;
        }
        // An event may have called Rebind, so the slots are found again before the pose is
        // written.
        if (!_bound) Bind();
        ApplyPose(g);
    }

    /// <summary>False when an event took the animator away (disabled, destroyed or given another graph).</summary>
    private bool StepLayer(BakedGraph g, int li, float dt)
    {
        var layer = g.Layers[li];
        ref var l = ref _layers[li];
        if (l.State < 0) return true;
        // Runs before time moves, so conditions see the position reached last frame and a newly
        // entered state already advances in this one.
        TakeTransition(layer, ref l);

        var st = layer.States[l.State];
        double p0 = l.P;
        // Position counts play-throughs: 0.5 seconds at speed 1 in a 2 second clip adds 0.25.
        double p1 = p0 + Rate(st, dt) / st.Length;
        // A state that does not loop stops at 1, so an exit time above 1 is not reached from it.
        if (st.Wrap != ClipWrap.Loop) p1 = Math.Min(p1, Math.Max(p0, 1.0));
        bool fresh = l.Fresh;
        // Stored before events fire, so a handler reads the new position, and one that calls Play
        // does not have its state overwritten afterwards.
        l.P = p1;
        l.Fresh = false;

        if (l.Prev >= 0)
        {
            // The state fading out keeps moving, but its events are not fired; just the current
            // state reaches FireEvents.
            var ps = layer.States[l.Prev];
            l.PrevP += Rate(ps, dt) / ps.Length;
            if (ps.Wrap != ClipWrap.Loop) l.PrevP = Math.Min(l.PrevP, 1.0);
            // The step already includes Speed, so at speed 2 a 1 second fade ends after half a
            // second, and at 0 it holds.
            l.FadeT += dt;
            if (l.FadeT >= l.FadeDur) l.Prev = -1;
        }

        // A layer at weight 0 still takes transitions and advances; its events alone are held
        // back.
        if (st.Clip >= 0 && (l.Weight > 0f || layer.EventsAtZeroWeight))
        {
            var clip = g.Clips[st.Clip];
            if (clip.Events.Length > 0) return FireEvents(g, li, st, clip, p0, p1, fresh, st.Wrap == ClipWrap.Loop);
        }
        return true;
    }

    private float Rate(BakedState st, float dt)
    {
        float r = dt * st.Speed;
        if (st.SpeedParam >= 0) r *= _values[st.SpeedParam].Float;
        // A negative or NaN product becomes 0, so a speed parameter below 0 stops the state
        // instead of playing it backwards.
        return r > 0f ? r : 0f;
    }

    /// <summary>
    /// Takes at most one transition per call, the first that holds. Any-state transitions are tried
    /// before those of the current state, so list order is priority.
    /// </summary>
    private void TakeTransition(BakedLayer layer, ref LayerRun l)
    {
        foreach (var t in layer.Any)
        {
            // Without this, an any-state transition whose condition stays true would restart its
            // own target every frame.
            if (t.To == l.State && !t.CanRestart) continue;
            if (Holds(t, in l)) { Take(t, ref l); return; }
        }
        foreach (var t in layer.States[l.State].Out)
        {
            if (Holds(t, in l)) { Take(t, ref l); return; }
        }
    }

    private bool Holds(BakedTransition t, in LayerRun l)
    {
        // The position counts loops, so an exit time of 2.5 on a looping state waits for two and a
        // half plays. With neither exit time nor conditions the transition holds at once.
        if (!float.IsNaN(t.ExitTime) && l.P < t.ExitTime) return false;
        foreach (var c in t.Conditions)
        {
            ref var v = ref _values[c.Param];
            // Relies on BakedGraph.Build admitting a kind just for the parameter types it fits, so
            // Equal can read Int directly. Its threshold is rounded with halves going to even, so
            // 2.5 matches 2.
            bool ok = c.Kind switch
            {
                ConditionKind.IsTrue => v.Bool,
                ConditionKind.IsFalse => !v.Bool,
                ConditionKind.Greater => (_g!.Params[c.Param].Type == ParameterType.Int ? v.Int : v.Float) > c.Threshold,
                ConditionKind.Less => (_g!.Params[c.Param].Type == ParameterType.Int ? v.Int : v.Float) < c.Threshold,
                ConditionKind.Equal => v.Int == (int)MathF.Round(c.Threshold),
                ConditionKind.NotEqual => v.Int != (int)MathF.Round(c.Threshold),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(BakedTransition t, ref LayerRun l)
    {
        // Layers share the values, so a trigger used up here is gone for layers stepped later in
        // the same frame.
        foreach (var c in t.Conditions) if (c.IsTrigger) _values[c.Param].Bool = false;
        if (t.Duration > 0f && l.State >= 0)
        {
            l.Prev = l.State;
            l.PrevP = l.P;
            l.FadeT = 0f;
            l.FadeDur = t.Duration;
        }
        else l.Prev = -1;
        l.State = t.To;
        l.P = t.Offset;
        l.Fresh = true;
        l.Serial++;
    }

    /// <summary>
    /// Fires the events after p0 up to and including p1; p0 itself counts when the state was just
    /// entered. In a loop going from 0.9 to 1.2 with events at 0.1 and 0.95, cycle 0 fires the one
    /// at 0.95 and cycle 1 the one at 1.1.
    /// </summary>
    private bool FireEvents(BakedGraph g, int li, BakedState st, BakedClip clip, double p0, double p1, bool inclusive, bool loop)
    {
        var receivers = _receivers[st.Clip];
        if (receivers == null)
        {
            receivers = _receivers[st.Clip] = new EventReceiver[clip.Events.Length];
            for (int i = 0; i < receivers.Length; i++) receivers[i] = new EventReceiver(clip.Events[i]);
        }
        int serial = _layers[li].Serial;
        string clipName = clip.Source.Name;
        var times = clip.EventTimes;
        double c0 = loop ? Math.Floor(p0) : 0, c1 = loop ? Math.Floor(p1) : 0;
        if (c1 - c0 > MaxLoopsPerFrame) c0 = c1 - MaxLoopsPerFrame;
        for (double cycle = c0; cycle <= c1; cycle++)
        {
            for (int i = 0; i < times.Length; i++)
            {
                double at = cycle + times[i];
                // The times are sorted, so the later events of this cycle lie beyond p1 too.
                if (at > p1) break;
                if (at < p0 || (at == p0 && !inclusive)) continue;
                receivers[i].Fire(this, clipName);
                // An event may stop this animator or send its layer elsewhere: the rest of this pass no longer applies.
                if (_g != g || !IsActiveAndEnabled) return false;
                // Returning true lets the other layers go on stepping; the newly entered state
                // starts to advance next frame.
                if (_layers[li].Serial != serial) return true;
            }
        }
        return true;
    }

    /// <summary>
    /// Works in three passes: find each slot's rest value, lay the layers over it from index 0 up,
    /// then write the slots that were influenced.
    /// </summary>
    private void ApplyPose(BakedGraph g)
    {
        var slots = _slots;
        for (int i = 0; i < slots.Length; i++)
        {
            ref var s = ref slots[i];
            if (s.Target.SceneObject.IsDestroyed) continue;
            var now = Read(ref s);
            // A value other than the one last written means something else set the part, so it
            // becomes the new rest. Otherwise the part still holds the animated value, and using
            // that as rest would feed the pose back into itself.
            if (!s.Written || now != s.Last) s.Rest = now;
            s.Out = s.Rest;
            s.Influence = 0f;
        }

        for (int li = 0; li < _layers.Length; li++)
        {
            ref var l = ref _layers[li];
            float w = l.Weight;
            if (w <= 0f || l.State < 0) continue;
            var layer = g.Layers[li];
            _stamp++;
            int touched = 0;
            if (l.Prev >= 0)
            {
                // A quarter into a fade the old state weighs 0.75 and the new one 0.25. A part
                // that just the old state animates gets cover 0.75, so the layers below show
                // through by the remaining quarter.
                float f = l.FadeDur > 0f ? Math.Clamp(l.FadeT / l.FadeDur, 0f, 1f) : 1f;
                Accumulate(g, layer.States[l.Prev], l.PrevP, 1f - f, ref touched);
                Accumulate(g, layer.States[l.State], l.P, f, ref touched);
            }
            else Accumulate(g, layer.States[l.State], l.P, 1f, ref touched);

            for (int k = 0; k < touched; k++)
            {
                ref var s = ref slots[_touched[k]];
                float amount = w * s.LayerCover;
                s.Out = Blend(s.Property, s.Out, s.LayerValue, amount > 1f ? 1f : amount);
                s.Influence += amount;
            }
        }

        for (int i = 0; i < slots.Length; i++)
        {
            ref var s = ref slots[i];
            if (s.Target.SceneObject.IsDestroyed) continue;
            if (s.Influence > 0f)
            {
                Write(ref s, s.Out);
                // Read back rather than copied from Out, since the next frame compares exactly: an
                // active flag written from 0.6 reads back as 1.
                s.Last = Read(ref s);
                s.Written = true;
            }
            else if (s.Written)
            {
                // Let go: put back what was there before the animation took the part.
                Write(ref s, s.Rest);
                s.Written = false;
            }
        }
    }

    private void Accumulate(BakedGraph g, BakedState st, double p, float weight, ref int touched)
    {
        if (weight <= 0f || st.Clip < 0) return;
        // A finished Once state adds nothing, so its parts fall back to the lower layers or their
        // rest value. Other wraps that do not loop hold the end of the clip.
        if (st.Wrap == ClipWrap.Once && p >= 1.0) return;
        var clip = g.Clips[st.Clip];
        double n = st.Wrap == ClipWrap.Loop ? p - Math.Floor(p) : Math.Clamp(p, 0.0, 1.0);
        float t = (float)(n * clip.Length);
        var map = _clipSlots[st.Clip];
        var tracks = clip.Tracks;
        for (int k = 0; k < tracks.Length; k++)
        {
            int si = map[k];
            if (si < 0) continue;
            ref var s = ref _slots[si];
            if (s.Target.SceneObject.IsDestroyed) continue;
            if (s.Stamp != _stamp)
            {
                s.Stamp = _stamp;
                s.LayerCover = 0f;
                _touched[touched++] = si;
            }
            var v = Sample(tracks[k], s.Property, t, s.Out);
            float cover = s.LayerCover + weight;
            // Keeps a running weighted average: value 0 at weight 0.75, then 4 at weight 0.25,
            // gives cover 1 and a blend of 0.25, so the result is 1.
            s.LayerValue = s.LayerCover <= 0f ? v : Blend(s.Property, s.LayerValue, v, weight / cover);
            s.LayerCover = cover > 1f ? 1f : cover;
        }
    }

    /// <summary>
    /// An axis without a curve keeps its value from below, which is the rest value with the lower
    /// layers already laid over it.
    /// </summary>
    private static Vector4 Sample(MotionTrack track, TrackProperty prop, float t, Vector4 below)
    {
        switch (prop)
        {
            case TrackProperty.LocalRotation:
            {
                Vector3 e;
                if (track.X != null && track.Y != null && track.Z != null) e = default;
                else e = Rotations.ToEuler(AsQuat(below));
                if (track.X != null) e.X = track.X.Evaluate(t);
                if (track.Y != null) e.Y = track.Y.Evaluate(t);
                if (track.Z != null) e.Z = track.Z.Evaluate(t);
                var q = Rotations.FromEuler(e);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            }
            case TrackProperty.Active:
                // X is not null here, because BakedClip.Build drops active tracks without that
                // curve.
                return new Vector4(track.X!.Evaluate(t) >= 0.5f ? 1f : 0f, 0f, 0f, 0f);
            default:
            {
                var v = below;
                if (track.X != null) v.X = track.X.Evaluate(t);
                if (track.Y != null) v.Y = track.Y.Evaluate(t);
                if (track.Z != null) v.Z = track.Z.Evaluate(t);
                return v;
            }
        }
    }

    private static Vector4 Blend(TrackProperty prop, Vector4 a, Vector4 b, float t)
    {
        if (t >= 1f) return b;
        if (t <= 0f) return a;
        if (prop == TrackProperty.LocalRotation)
        {
            var q = Quaternion.Slerp(AsQuat(a), AsQuat(b), t);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        // For the active flag this yields a fraction that Write cuts at 0.5: blending from on to
        // off by 0.6 gives 0.4, so the part is switched off.
        return Vector4.Lerp(a, b, t);
    }

    private static Quaternion AsQuat(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Packs each property into a Vector4 so that they share the blending code. Unused components
    /// are 0 and do not disturb the equality test in ApplyPose.
    /// </summary>
    private static Vector4 Read(ref Slot s)
    {
        var t = s.Target;
        switch (s.Property)
        {
            case TrackProperty.LocalPosition: return new Vector4(t.LocalPosition, 0f);
            case TrackProperty.LocalScale: return new Vector4(t.LocalScale, 0f);
            case TrackProperty.LocalRotation: { var q = t.LocalRotation; return new Vector4(q.X, q.Y, q.Z, q.W); }
            default: return new Vector4(t.SceneObject.ActiveSelf ? 1f : 0f, 0f, 0f, 0f);
        }
    }

    private static void Write(ref Slot s, Vector4 v)
    {
        var t = s.Target;
        switch (s.Property)
        {
            case TrackProperty.LocalPosition: t.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TrackProperty.LocalScale: t.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TrackProperty.LocalRotation: t.LocalRotation = AsQuat(v); break;
            default: t.SceneObject.SetActive(v.X >= 0.5f); break;
        }
    }

    /// <summary>
    /// The baked type decides which field counts, with triggers kept in Bool. Velocity belongs to
    /// the damped float setter.
    /// </summary>
    private struct ParamValue
    {
        public float Float;
        public int Int;
        public bool Bool;
        public float Velocity;
    }

    private struct LayerRun
    {
        /// <summary>
        /// -1 for a layer without states, which StepLayer and ApplyPose then skip.
        /// </summary>
        public int State;
        /// <summary>
        /// Double, so that small frame steps still add up after many loops.
        /// </summary>
        public double P;
        public bool Fresh;
        public int Serial;
        /// <summary>
        /// State being faded out, or -1 when no fade is running; the fade fields below matter just
        /// while it is set.
        /// </summary>
        public int Prev;
        public double PrevP;
        public float FadeT;
        public float FadeDur;
        public float Weight;
    }

    /// <summary>One animated property of one part, with what it held before the animation took it.</summary>
    private struct Slot
    {
        public Transform Target;
        public TrackProperty Property;
        public Vector4 Rest;
        public Vector4 Last;
        public bool Written;
        public Vector4 Out;
        /// <summary>
        /// Sum of the layer amounts this frame. At 0 no layer drives the slot, and ApplyPose puts
        /// the rest value back once.
        /// </summary>
        public float Influence;
        public Vector4 LayerValue;
        public float LayerCover;
        public int Stamp;
    }
}
