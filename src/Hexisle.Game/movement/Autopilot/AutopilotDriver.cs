using Hexisle.Platform.Navigation;
using Hexisle.Platform.UI;
/// <summary>
/// A bot that plays through the joystick: each frame it picks a goal and writes the deflection that walks
/// the character there into the shared joystick input, so the movement code under it is the player's.
/// While it drives, the joystick binders of the same input are switched off (and back on when it stops);
/// when their objects are deactivated (input blocked) the bot lets go too.
/// </summary>
[ExecutionOrder(-1)] // before the input provider reads the deflection in the same frame
public class AutopilotDriver : Component
{
    internal JoystickInputSO? _input;
    /// <summary>The character walked; this object's own when not set.</summary>
    internal Transform? _character;
    internal bool _accountForCameraRotation = true;
    /// <summary>Finds components that are goals or goal sources in the scene, at each rescan.</summary>
    internal bool _discoverInScene = true;
    internal float _rescanSeconds = 1f;
    /// <summary>Within this distance of the arrival radius the deflection eases off, so small radii are not overshot.</summary>
    internal float _slowDownDistance = 1f;
    internal float _minDeflection = 0.3f;
    /// <summary>A rival goal must be this much nearer to take over from the current one.</summary>
    internal float _switchMargin = 0.5f;
    /// <summary>A goal reached (or given up) is left alone this long.</summary>
    internal float _revisitCooldown = 10f;
    internal float _maxStandSeconds = 30f;
    internal float _stuckSeconds = 0.75f;
    internal float _stuckDistance = 0.1f;
    internal float _sidestepSeconds = 0.5f;
    internal int _maxSidesteps = 4;
    /// <summary>What characters walk on (tiles and decks) and what stands in their way (buildings, walls) when a detour is planned.</summary>
    internal int _groundLayers = 1 << 6;
    internal int _obstacleLayers = 1 << 0;
    internal float _cornerReached = 0.3f;
    /// <summary>A new player's habits (reading, hesitating, looking round, knowing only what it has seen); null plays flat out.</summary>
    internal NoviceHabits? _novice;

    private readonly List<IAutopilotGoal> _goals = new();
    private readonly List<IAutopilotGoalSource> _sources = new();
    private readonly List<IAutopilotGoal> _found = new();
    private readonly List<IAutopilotGoalSource> _foundSources = new();
    private readonly List<IAutopilotGoal> _candidates = new();
    private readonly Dictionary<IAutopilotGoal, float> _resting = new(ReferenceEqualityComparer.Instance);
    private readonly List<JoystickInputBinder> _silenced = new();
    private readonly List<IAutopilotGoal> _expired = new();

    private float _nextScan;
    private IAutopilotGoal? _current;
    private bool _arrived;
    private float _standing;
    private Vector3 _stuckAnchor;
    private float _stuckTime;
    // How far the point walked at was when the stuck watch last started: moving without getting closer (sliding to and
    // fro against a post) is stuck too.
    private float _stuckAim = float.PositiveInfinity;
    private int _sidesteps;
    private float _sidestepLeft;
    private Vector3 _sidestepDirection;
    // A way round what blocks the straight line to the goal, planned over the walkable ground when stuck.
    private readonly List<Vector3> _detour = new();
    private int _detourNext;

    // The novice's state: when it may act again, what it has read and seen, how long it has walked since it looked round.
    private float _holdUntil;
    private float _nextTextScan;
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);
    private readonly List<Text> _texts = new();
    private readonly HashSet<IAutopilotGoal> _known = new(ReferenceEqualityComparer.Instance);
    private float _walkedSinceLook;
    private float _nextLookAfter = float.NaN;
    private float _wanderPhase;
    private Random _random = new(0);

    /// <summary>The goal walked to or stood at; null when there is none.</summary>
    public IAutopilotGoal? CurrentGoal => _current;

    /// <summary>Inside the current goal's radius, holding still.</summary>
    public bool IsStanding => _current != null && _arrived;

    /// <summary>Raised when the character first gets inside a goal's radius.</summary>
    public event Action<IAutopilotGoal>? GoalReached;

    /// <summary>What the bot wrote into the input this frame.</summary>
    public Vector2 Deflection { get; private set; }

    /// <summary>A novice reading, hesitating or looking round: it presses nothing meanwhile.</summary>
    public bool IsHolding => _novice != null && Time.Now < _holdUntil;

    /// <summary>Plays with a new player's habits from now on; its random draws follow <paramref name="seed"/>.</summary>
    public void UseHabits(NoviceHabits habits, int seed)
    {
        _novice = habits;
        _random = new Random(seed);
        _nextLookAfter = Between(habits.WalkBetweenLooksMin, habits.WalkBetweenLooksMax);
    }

    public void AddGoal(IAutopilotGoal goal) { if (goal != null && !_goals.Contains(goal)) _goals.Add(goal); }
    public void RemoveGoal(IAutopilotGoal goal) => _goals.Remove(goal);
    public void AddSource(IAutopilotGoalSource source) { if (source != null && !_sources.Contains(source)) _sources.Add(source); }
    public void RemoveSource(IAutopilotGoalSource source) => _sources.Remove(source);

    /// <summary>
    /// The joystick deflection that the input provider turns into <paramref name="worldDirection"/> (on the
    /// ground, unit length for full speed) under a camera of the given yaw: the provider's rotation undone.
    /// </summary>
    public static Vector2 ToDeflection(Vector3 worldDirection, float cameraYawDegrees)
    {
        var flat = new Vector3(worldDirection.X, 0f, worldDirection.Z);
        var local = Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -cameraYawDegrees * Maths.Deg2Rad));
        return new Vector2(local.X, local.Z);
    }

    protected override void OnEnable()
    {
        _nextScan = float.NegativeInfinity;
        ForgetTarget();
    }

    protected override void OnDisable()
    {
        Write(Vector2.Zero);
        foreach (var b in _silenced)
            if (!b.IsDestroyed) b.Enabled = true;
        _silenced.Clear();
        _current = null;
    }

    protected override void OnUpdate()
    {
        var character = _character ?? Transform;
        if (_input == null || character.SceneObject.IsDestroyed) return;
        float now = Time.Now, dt = Time.DeltaTime;
        if (now >= _nextScan)
        {
            _nextScan = now + _rescanSeconds;
            Rescan();
        }
        if (IsBlocked())
        {
            Write(Vector2.Zero);
            ResetStuck(character.Position);
            return;
        }

        Vector3 pos = character.Position;
        if (_novice != null && Pause(now, pos)) return;
        var goal = Choose(pos, now);
        if (!ReferenceEquals(goal, _current))
        {
            // A new player stops a moment before heading somewhere new.
            if (_novice != null && goal != null && _current != null && Vector3.Distance(Flat(goal.Position), Flat(pos)) > _novice.HesitateBeyond)
                Hold(now, Between(_novice.HesitateMin, _novice.HesitateMax));
            _current = goal;
            ForgetTarget();
            ResetStuck(pos);
            if (IsHolding) { Write(Vector2.Zero); return; }
        }
        if (goal == null)
        {
            Write(Vector2.Zero);
            return;
        }

        Vector3 to = goal.Position - pos;
        to.Y = 0f;
        float distance = to.Length();
        float radius = MathF.Max(0f, goal.ArriveRadius);
        if (distance <= radius)
        {
            Stand(goal, now, dt, pos);
            return;
        }
        _arrived = false;
        Walk(goal, to / MathF.Max(distance, 1e-6f), distance - radius, now, dt, pos);
    }

    private void Stand(IAutopilotGoal goal, float now, float dt, Vector3 pos)
    {
        Write(Vector2.Zero);
        ResetStuck(pos);
        if (!_arrived)
        {
            _arrived = true;
            _sidesteps = 0;
            GoalReached?.Invoke(goal);
        }
        _standing += dt;
        if (goal.KeepStanding && _standing < _maxStandSeconds) return;
        Rest(goal, now);
    }

    private void Walk(IAutopilotGoal goal, Vector3 direction, float beyondRadius, float now, float dt, Vector3 pos)
    {
        float strength = Math.Clamp(beyondRadius / MathF.Max(_slowDownDistance, 1e-3f), _minDeflection, 1f);
        if (FollowDetour(pos, ref direction)) strength = 1f;
        if (_sidestepLeft > 0f)
        {
            _sidestepLeft -= dt;
            direction = _sidestepDirection;
            strength = 1f;
            if (_sidestepLeft <= 0f) ResetStuck(pos);
        }
        else if (Vector3.DistanceSquared(Flat(pos), Flat(_stuckAnchor)) > _stuckDistance * _stuckDistance && Closer(pos, goal))
        {
            ResetStuck(pos);
        }
        else if ((_stuckTime += dt) >= _stuckSeconds)
        {
            // First a way round over the ground; only when there is none (or it led here again), sidesteps.
            if (_detour.Count == 0 && _sidesteps == 0 && PlanDetour(pos, goal.Position))
            {
                ResetStuck(pos);
                _sidesteps = 1;
                float yawNow = _accountForCameraRotation ? MainCameraYaw.Degrees : 0f;
                FollowDetour(pos, ref direction);
                Write(ToDeflection(direction, yawNow));
                return;
            }
            _detour.Clear();
            if (++_sidesteps > _maxSidesteps)
            {
                // Tried both ways, wider each time: this one is out of reach for now.
                Rest(goal, now);
                Write(Vector2.Zero);
                return;
            }
            // Alternate sides, each sidestep longer, so the search widens around the obstacle.
            float side = (_sidesteps & 1) == 1 ? 1f : -1f;
            _sidestepDirection = new Vector3(direction.Z, 0f, -direction.X) * side;
            _sidestepLeft = _sidestepSeconds * _sidesteps;
            direction = _sidestepDirection;
            strength = 1f;
        }

        if (_novice != null) direction = Wander(direction, beyondRadius, dt);
        float yaw = _accountForCameraRotation ? MainCameraYaw.Degrees : 0f;
        Write(ToDeflection(direction, yaw) * strength);
    }

    // ---- a new player's habits

    /// <summary>Holds still while reading a new text or looking round; true while holding.</summary>
    private bool Pause(float now, Vector3 pos)
    {
        if (now >= _nextTextScan)
        {
            _nextTextScan = now + 0.5f;
            ReadNewTexts(now);
        }
        if (!IsHolding) return false;
        Write(Vector2.Zero);
        ResetStuck(pos);
        return true;
    }

    private void Hold(float now, float seconds) => _holdUntil = MathF.Max(_holdUntil, now) + seconds;

    // Every text on screen not read before is read once, word by word; counters and short labels are glanced at.
    private void ReadNewTexts(float now)
    {
        _texts.Clear();
        SceneObject.World.FindAll(_texts);
        foreach (var t in _texts)
        {
            string content = t.Content;
            if (content.Length == 0 || !_read.Add(content)) continue;
            int words = _novice!.WordsToRead(content);
            if (words > 0) Hold(now, _novice.ReadingSeconds(words));
        }
    }

    // A slow weave either side of the straight line while far from the goal, and a look round now and then.
    private Vector3 Wander(Vector3 direction, float beyondRadius, float dt)
    {
        var habits = _novice!;
        _walkedSinceLook += dt;
        if (_walkedSinceLook >= _nextLookAfter)
        {
            _walkedSinceLook = 0f;
            _nextLookAfter = Between(habits.WalkBetweenLooksMin, habits.WalkBetweenLooksMax);
            Hold(Time.Now, Between(habits.LookRoundMin, habits.LookRoundMax));
        }
        if (beyondRadius < 1.5f || _detour.Count > 0 || _sidestepLeft > 0f) return direction;
        _wanderPhase += dt * MathF.Tau / MathF.Max(habits.WanderPeriodSeconds, 0.1f);
        float angle = MathF.Sin(_wanderPhase) * habits.WanderDegrees * Maths.Deg2Rad;
        return Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
    }

    /// <summary>
    /// A novice goes only for what it has seen (within sight of the character, remembered after) or what the HUD
    /// points at (the running quest's pointer, the tutorial's target).
    /// </summary>
    private bool Knows(IAutopilotGoal g, Vector3 pos)
    {
        var habits = _novice!;
        if (_known.Contains(g)) return true;
        Vector3 at = g.Position;
        bool seen = Vector3.DistanceSquared(Flat(at), Flat(pos)) <= habits.SightRadius * habits.SightRadius;
        if (!seen && !IsPointedAt(at, habits.PointedRadius)) return false;
        _known.Add(g);
        return true;
    }

    private static bool IsPointedAt(Vector3 at, float radius)
    {
        var quest = QuestSystem.Instance?.CurrentQuest;
        if (quest?.AttentionTargetData is { HasPointerAttention: true, PointerSettings.TargetTransform: { } pointer } && !pointer.SceneObject.IsDestroyed
            && Vector3.DistanceSquared(Flat(pointer.Position), Flat(at)) <= radius * radius) return true;
        return TutorialAutopilotGoals.CurrentTarget() is { } target && !target.IsDestroyed
            && Vector3.DistanceSquared(Flat(target.TargetTransform.Position), Flat(at)) <= radius * radius;
    }

    private float Between(float min, float max) => min + (float)_random.NextDouble() * MathF.Max(0f, max - min);

    private IAutopilotGoal? Choose(Vector3 pos, float now)
    {
        _candidates.Clear();
        _candidates.AddRange(_goals);
        _candidates.AddRange(_found);
        foreach (var s in _sources)
            if (s is not Component c || c.IsActiveAndEnabled) s.CollectGoals(_candidates);
        foreach (var s in _foundSources)
            if (s is not Component c || c.IsActiveAndEnabled) s.CollectGoals(_candidates);

        IAutopilotGoal? best = null, nearestUnknown = null;
        int bestPriority = int.MinValue;
        float bestDistance = float.PositiveInfinity, unknownDistance = float.PositiveInfinity;
        foreach (var g in _candidates)
        {
            if (g == null || !Usable(g)) continue;
            if (_resting.TryGetValue(g, out float until) && now < until) continue;
            Vector3 d = g.Position - pos;
            float distance = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            if (!float.IsFinite(distance)) continue;
            if (_novice != null && !Knows(g, pos))
            {
                if (distance < unknownDistance) (nearestUnknown, unknownDistance) = (g, distance);
                continue;
            }
            if (ReferenceEquals(g, _current)) distance -= _switchMargin;
            int priority = g.Priority;
            if (priority > bestPriority || (priority == bestPriority && distance < bestDistance))
            {
                best = g;
                bestPriority = priority;
                bestDistance = distance;
            }
        }
        // With nothing known to do, a new player looks round and finds the nearest thing there is.
        if (best == null && nearestUnknown != null)
        {
            Hold(now, Between(_novice!.LookRoundMin, _novice.LookRoundMax));
            _known.Add(nearestUnknown);
        }
        return best;
    }

    private static bool Usable(IAutopilotGoal g)
        => (g is not Component c || c.IsActiveAndEnabled) && g.IsAvailable;

    private void Rest(IAutopilotGoal goal, float now)
    {
        _resting[goal] = now + _revisitCooldown;
        _current = null;
        ForgetTarget();
    }

    private bool PlanDetour(Vector3 from, Vector3 to)
    {
        var nav = SceneObject.World.GetSystem<NavigationWorld>();
        if (nav.GroundMask != _groundLayers) nav.GroundMask = _groundLayers;
        if (nav.ObstacleMask != _obstacleLayers) nav.ObstacleMask = _obstacleLayers;
        _detourNext = 0;
        nav.CalculatePath(from, to, _detour);
        return _detour.Count > 1;
    }

    /// <summary>Points the walk at the next corner of the detour, if one is being followed.</summary>
    private bool FollowDetour(Vector3 pos, ref Vector3 direction)
    {
        while (_detourNext < _detour.Count)
        {
            Vector3 to = _detour[_detourNext] - pos;
            to.Y = 0f;
            float d = to.Length();
            if (d > _cornerReached)
            {
                direction = to / d;
                return true;
            }
            _detourNext++;
        }
        _detour.Clear();
        return false;
    }

    private void ForgetTarget()
    {
        _detour.Clear();
        _arrived = false;
        _standing = 0f;
        _sidesteps = 0;
        _sidestepLeft = 0f;
    }

    /// <summary>True when the point walked at (the detour's next corner, else the goal) came nearer since the watch began.</summary>
    private bool Closer(Vector3 pos, IAutopilotGoal goal)
    {
        Vector3 aim = _detourNext < _detour.Count ? _detour[_detourNext] : goal.Position;
        float d = Vector3.Distance(Flat(aim), Flat(pos));
        if (float.IsPositiveInfinity(_stuckAim)) _stuckAim = Vector3.Distance(Flat(aim), Flat(_stuckAnchor));
        return d < _stuckAim - _stuckDistance * 0.5f;
    }

    private void ResetStuck(Vector3 pos)
    {
        _stuckAnchor = pos;
        _stuckTime = 0f;
        _stuckAim = float.PositiveInfinity;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private void Write(Vector2 deflection)
    {
        Deflection = deflection;
        _input?.UpdateInput(deflection);
    }

    /// <summary>The player's joystick is switched off by input blocking: the bot lets go as a player would.</summary>
    private bool IsBlocked()
    {
        if (_silenced.Count == 0) return false;
        foreach (var b in _silenced)
            if (!b.IsDestroyed && b.SceneObject.ActiveInHierarchy) return false;
        return true;
    }

    private void Rescan()
    {
        var world = SceneObject.World;
        _silenced.RemoveAll(b => b.IsDestroyed);
        foreach (var b in world.FindAll<JoystickInputBinder>(includeInactive: true))
        {
            if (b._input != _input || _silenced.Contains(b) || !b.Enabled) continue;
            b.Enabled = false;
            _silenced.Add(b);
        }

        _found.Clear();
        _foundSources.Clear();
        if (_discoverInScene)
        {
            world.FindAll(_found);
            world.FindAll(_foundSources);
        }

        _expired.Clear();
        float now = Time.Now;
        foreach (var (g, until) in _resting)
            if (until <= now || (g is Component c && c.IsDestroyed)) _expired.Add(g);
        foreach (var g in _expired) _resting.Remove(g);
    }
}
