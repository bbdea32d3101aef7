/*
 * Holds the state by which the lifecycle drives one behaviour, plus the virtual steps a subclass
 * overrides. Attach ties the component to its scene object and fills in kind, order and sequence;
 * from then on the lifecycle moves the internal flags and calls the steps, while the Enabled
 * setter records a wish and reports it. ComponentKind inspects a class by reflection and caches
 * which steps it overrides, so the per-frame lists hold just the components that need calling.
 */
using System.Collections;
using Hexisle.Platform.Physics;

namespace Hexisle.Platform;

/// <summary>
/// A behaviour on a scene object. The engine calls, in order: creation (first time the object is active),
/// enabling, start (before the first update), update and late update each frame, trigger contact,
/// disabling, destruction. Fields are usable from construction, before any step has run.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    /// <summary>
    /// Taken from the world in Attach; it breaks ties between components of equal Order.
    /// </summary>
    internal long Sequence;
    internal int Order;
    internal ComponentKind Kind = null!;
    internal bool Created;
    internal bool Started;
    internal bool Live;           // between enabling and disabling
    /// <summary>
    /// Set while the component waits in the start queue, so that switching it off and on again
    /// before its start does not queue it twice.
    /// </summary>
    internal bool StartQueued;
    internal bool Destroyed;
    internal bool DestroyPending;
    /// <summary>
    /// Set while the component waits in a batch or a staged list; until it is cleared, activation
    /// and Enabled changes pass it by.
    /// </summary>
    internal bool InBatch;
    internal List<Routine>? Routines;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object.");
    internal SceneObject? SceneObjectOrNull => _sceneObject;
    public Transform Transform => SceneObject.Transform;
    public string Name => _sceneObject?.Name ?? GetType().Name;
    public bool IsDestroyed => Destroyed || (_sceneObject?.IsDestroyed ?? false);

    /// <summary>True between the enabling and the disabling step.</summary>
    public bool IsActiveAndEnabled => Live;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            // Setting the same value again must not repeat a step. Before Attach the value is just
            // stored, and the lifecycle reads it when the component is added.
            if (_enabled == value) return;
            _enabled = value;
            _sceneObject?.World.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>
    /// Must run before the lifecycle sees the component, since sorting needs Order and Sequence and
    /// creation reads Kind.
    /// </summary>
    internal void Attach(SceneObject obj)
    {
        _sceneObject = obj;
        Kind = ComponentKind.Of(GetType());
        Order = Kind.Order;
        Sequence = obj.World.NextSequence();
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a routine owned by this component; it runs to its first wait now.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return SceneObject.World.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        // Counting down keeps the remaining indices valid even if stopping a routine takes it out
        // of the list.
        for (int i = Routines.Count - 1; i >= 0; i--) Routines[i].Stop();
    }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>What the engine knows about a component class: its order and which steps it overrides.</summary>
internal sealed class ComponentKind
{
    private static readonly Dictionary<Type, ComponentKind> Cache = new();
    private static readonly Lock CacheLock = new();

    public int Order;
    public bool HasUpdate;
    public bool HasLateUpdate;
    public bool HasPause;
    public bool HasTrigger;

    /// <summary>
    /// The lock covers both lookup and fill, so a class is examined once even when several threads
    /// ask for it together.
    /// </summary>
    public static ComponentKind Of(Type t)
    {
        lock (CacheLock)
        {
            if (Cache.TryGetValue(t, out var k)) return k;
            k = new ComponentKind
            {
                Order = (t.GetCustomAttributes(typeof(ExecutionOrderAttribute), true).FirstOrDefault() as ExecutionOrderAttribute)?.Order ?? 0,
                HasUpdate = Overrides(t, nameof(Component.OnUpdate)),
                HasLateUpdate = Overrides(t, nameof(Component.OnLateUpdate)),
                HasPause = Overrides(t, nameof(Component.OnApplicationPause)),
                HasTrigger = Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerExit)),
            };
            Cache[t] = k;
            return k;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        // An override in an intermediate base class counts too. A method that merely hides the
        // name has a base definition of its own, outside Component, and does not.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
