using Hexisle.Platform.Authoring;
using Hexisle.Platform.Physics;

/// <summary>
/// A hired worker that gathers one resource on its own: it walks to a random living dropper of its type,
/// chops it with its targeter and tool until it is felled, picks up what falls, carries it to its storage
/// hut and starts again; while the hut is full it waits at the hut's rest point.
/// </summary>
public class Assistant : Component
{
    public CharacterControllerDestination? controller;
    public ResourceType? resourceType;
    public ResourceDropper[] droppers = [];
    public StorageHut[] storageHuts = [];
    public StorageHut? chosenStorageHut;
    public ResourceDropper? chosenDropper;
    public ChoppableTargeter? choppableTargeter;
    public CustomPulseTransform? pulser;
    internal Assistant_StateMachine? _stateMachine;

    /// <summary>The state machine advances only while this is true.</summary>
    public bool CanWork;

    private readonly List<ResourceDropper> _foundDroppers = new();
    private readonly List<StorageHut> _foundHuts = new();
    private readonly List<ResourceDropper> _available = new();
    private ResourceCollector? _collector;
    private BoxCollider? _reach;
    private bool _searched;
    private bool _refreshPending;
    private readonly Action<Tile> _onTileBought;

    public Assistant()
    {
        _onTileBought = _ => _refreshPending = _searched;
    }

    /// <summary>Assistants of the current world that are on an active object and allowed to work.</summary>
    public static int WorkingCount
    {
        get
        {
            var world = World.CurrentOrNull;
            int n = 0;
            foreach (var a in Live)
                if (a.CanWork && !a.IsDestroyed && ReferenceEquals(a.SceneObject.World, world)) n++;
            return n;
        }
    }

    private static readonly List<Assistant> Live = new();

    public float CurrentResourceAmount => Collector?.ResourceCount ?? 0f;

    public Assistant_StateBase? CurrentState => _stateMachine?.CurrentState;

    private ResourceCollector? Collector => _collector is { IsDestroyed: false } ? _collector : _collector = GetComponentInChildren<ResourceCollector>(includeInactive: true);

    protected override void OnEnable()
    {
        Tile.AnyTileBought += _onTileBought;
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected override void OnDisable()
    {
        Tile.AnyTileBought -= _onTileBought;
        Live.Remove(this);
    }

    protected override void OnStart()
    {
        _stateMachine = new Assistant_StateMachine();
        _stateMachine.Initialize(new List<Assistant_StateBase>
        {
            new Assistant_FindAvailableResourceStation(_stateMachine, this),
            new Assistant_GoToResourceStation(_stateMachine, this),
            new Assistant_GatherResources(_stateMachine, this),
            new Assistant_GoToStorageHut(_stateMachine, this),
            new Assistant_GoToRest(_stateMachine, this),
        });
        _stateMachine.EnterState<Assistant_FindAvailableResourceStation>();
    }

    protected override void OnUpdate()
    {
        if (_refreshPending)
        {
            // Land bought this frame shows its droppers by now: look for them again.
            _refreshPending = false;
            FindAllResourceStationsAndStorageHut();
        }
        // Without a hut there is nowhere to deliver: stay idle (reported once by the search).
        if (!CanWork || chosenStorageHut == null) return;
        _stateMachine?.CurrentState?.Update();
    }

    [Bindable]
    public void MakeWork(bool canWork)
    {
        CanWork = canWork;
    }

    [Bindable]
    public void PlayPulse() => pulser?.Pulse();

    /// <summary>
    /// The reach volume's enter event: only droppers of this assistant's resource reach the targeter, so a rock
    /// passed on the way cannot leave a lumberjack swinging a tool it does not carry.
    /// </summary>
    [Bindable]
    public void ReachEntered(SceneObject other)
    {
        if (IsOwnKind(other)) choppableTargeter?.ChoppableEntered(other);
    }

    [Bindable]
    public void ReachExited(SceneObject other)
    {
        if (IsOwnKind(other)) choppableTargeter?.ChoppableExited(other);
    }

    private bool IsOwnKind(SceneObject? other)
        => other != null && other.GetComponent<ResourceDropper>() is { } d && d.DropResourceType == resourceType;

    [Bindable]
    public void FindAllResourceStationsAndStorageHut()
    {
        var world = SceneObject.World;
        _foundDroppers.Clear();
        world.FindAll(_foundDroppers);
        _foundDroppers.RemoveAll(d => !d.SceneObject.ActiveInHierarchy || d.DropResourceType != resourceType);
        droppers = _foundDroppers.ToArray();

        _foundHuts.Clear();
        world.FindAll(_foundHuts);
        _foundHuts.RemoveAll(h => !h.SceneObject.ActiveInHierarchy || h.HutType != resourceType);
        storageHuts = _foundHuts.ToArray();

        bool hadHut = chosenStorageHut != null;
        chosenStorageHut = storageHuts.Length > 0 ? storageHuts[0] : null;
        if (chosenStorageHut == null && (!_searched || hadHut))
            TalvoLogger.Error($"Assistant '{Name}': there is no storage hut of type {resourceType?.Name ?? "none"} to deliver to; it stays idle.", SceneObject);
        _searched = true;
    }

    /// <summary>A random dropper of its type that is active, enabled and alive, or null.</summary>
    /// <summary>The dropper last given up as out of reach: chosen again only when nothing else is left.</summary>
    internal ResourceDropper? gaveUpOn;

    public ResourceDropper? FindAvailableResourceStation()
    {
        _available.Clear();
        foreach (var d in droppers)
            if (d != null && !d.IsDestroyed && d.IsActiveAndEnabled && IsResourceDropperAvailable(d)) _available.Add(d);
        if (_available.Count > 1 && gaveUpOn != null) _available.Remove(gaveUpOn);
        if (_available.Count == 0) return null;
        return _available[Rand.Range(0, _available.Count)];
    }

    /// <summary>Sizes the reach volume: zero switches chopping off, (1, 1, 1) lets the targeter find droppers.</summary>
    public void ChangeChoppableTrigger(Vector3 scale)
    {
        _reach ??= choppableTargeter?.GetComponent<BoxCollider>();
        if (_reach != null) _reach.Size = scale;
    }

    /// <summary>Straight-line distance from the assistant to a point.</summary>
    public float DistanceTo(Vector3 point) => Vector3.Distance(Transform.Position, point);

    private static bool IsResourceDropperAvailable(ResourceDropper dropper) => dropper.Health > 0;
}
