/*
 * Filters physics trigger callbacks and reports the objects that pass. OnCreate turns the
 * configured type into one predicate, TriggerCheck, which both the enter and the exit callback
 * consult. Objects that pass go to the virtual Entered and Exited, which raise the bound events
 * and then the C# events. Derived triggers such as TriggerCounter override those two and call the
 * base to keep the events going.
 */
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Physics;

/// <summary>
/// A trigger volume that admits only some colliders: those whose object carries a component kind, sits on
/// given layers, or has a tag.
/// </summary>
public class SimpleTrigger : Component, ITrigger<SceneObject>
{
    public enum TriggerType
    {
        GenericInterface = 0,
        GenericComponent = 1,
        Interface = 2,
        Component = 3,
        Layer = 4,
        Tag = 5,
    }

    internal TriggerType _triggerType = TriggerType.GenericInterface;
    internal int _triggerLayerMask = 1;
    internal string _stringValue = "";
    internal GenericTypeInfo _genericTypeInfo = new();
    internal bool _useEditorEvents = true;
    /// <summary>
    /// Resolved once in OnCreate for the four component and interface types; null admits nothing.
    /// </summary>
    internal Type? _componentType;

    public BoundEvent<SceneObject> OnEditorEnter = new();
    public BoundEvent<SceneObject> OnEditorExit = new();

    public event Action<SceneObject>? OnEnter;
    public event Action<SceneObject>? OnExit;

    /// <summary>
    /// Refuses every collider until OnCreate has chosen the real test.
    /// </summary>
    protected Func<Collider, bool> TriggerCheck = static _ => false;

    public TriggerType Type => _triggerType;

    protected override void OnCreate()
    {
        switch (_triggerType)
        {
            case TriggerType.Interface:
            case TriggerType.Component:
                _componentType = ResolveNamed(_stringValue);
                TriggerCheck = HasComponentKind;
                break;
            case TriggerType.Layer:
                // The mask is read at each check, so changing it later takes effect, whereas
                // changing _triggerType after OnCreate does not.
                TriggerCheck = c => _triggerLayerMask.Includes(c.SceneObject.Layer);
                break;
            case TriggerType.Tag:
                TriggerCheck = c => c.SceneObject.CompareTag(_stringValue);
                break;
            // Covers GenericInterface and GenericComponent, whose kind comes from _genericTypeInfo
            // instead of a name.
            default:
                _componentType = Checked(_genericTypeInfo?.GetGenericType(), _genericTypeInfo?.ToString() ?? "");
                TriggerCheck = HasComponentKind;
                break;
        }
    }

    // An unresolved kind admits nothing; the name is reported once, here.
    private bool HasComponentKind(Collider c) => _componentType != null && c.SceneObject.GetComponent(_componentType) != null;

    private Type? ResolveNamed(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            TalvoLogger.Error($"SimpleTrigger on '{Name}': no component kind is named; it admits nothing.", SceneObject);
            return null;
        }
        if (!TypeRegistry.Default.TryResolveName(name, out var type, out var problem))
        {
            TalvoLogger.Error($"SimpleTrigger on '{Name}': {problem}; it admits nothing.", SceneObject);
            return null;
        }
        return Checked(type, name);
    }

    private Type? Checked(Type? type, string name)
    {
        if (type == null) return null;
        // Interfaces pass because a component can implement one; any other type must derive from
        // Component, or GetComponent could not find it on an object.
        if (type.IsInterface || typeof(global::Hexisle.Platform.Component).IsAssignableFrom(type)) return type;
        TalvoLogger.Error($"SimpleTrigger on '{Name}': '{name}' is not a component kind or interface; it admits nothing.", SceneObject);
        return null;
    }

    /// <summary>
    /// Takes an object that has already passed the filter; calling it directly skips TriggerCheck.
    /// </summary>
    public virtual void Entered(SceneObject enteredObject)
    {
        // The flag silences only the bound events; OnEnter is raised regardless.
        if (_useEditorEvents) OnEditorEnter.Invoke(enteredObject);
        OnEnter?.Invoke(enteredObject);
    }

    public virtual void Exited(SceneObject enteredObject)
    {
        if (_useEditorEvents) OnEditorExit.Invoke(enteredObject);
        OnExit?.Invoke(enteredObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (TriggerCheck(other)) Entered(other.SceneObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // The test runs again on exit, so an object that lost its tag or component while inside
        // leaves without an Exited call.
        if (TriggerCheck(other)) Exited(other.SceneObject);
    }
}
