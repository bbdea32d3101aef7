/*
 * Represents a scene node that owns one Transform and a list of components. The hierarchy itself
 * lives in Transform, so active checks and searches through parents or children walk transforms
 * and come back through their SceneObject. Changes of activity, added components and destroy
 * requests are passed to the world's Lifecycle, while this class keeps only the flags and the
 * list. Component lookups skip destroyed components, which may still be in the list.
 */
using System.Numerics;

namespace Hexisle.Platform;

/// <summary>A node of the scene: a transform, components, an active flag, a layer and a tag.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "Object") : this(name, World.Current, null) { }

    public SceneObject(string name, Transform? parent) : this(name, parent?.SceneObject.World ?? World.Current, parent) { }

    /// <summary>
    /// The Transform must exist before the object is linked, because both branches at the end rely
    /// on it. Every object starts either as a root of the world or under a parent, with its local
    /// pose at the defaults.
    /// </summary>
    internal SceneObject(string name, World world, Transform? parent)
    {
        Name = name;
        World = world;
        Transform = new Transform(this);
        Sequence = world.NextSequence();
        SceneIndex = world.SceneBeingBuilt ?? world.ActiveSceneIndex;
        if (parent == null) world.AddRoot(this);
        else Transform.SetParent(parent, false);
    }

    public string Name { get; set; }
    public World World { get; }
    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    internal long Sequence { get; }

    /// <summary>Build index of the scene the object was made in; persistent objects keep theirs.</summary>
    public int SceneIndex { get; internal set; }

    public bool IsPersistent { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    public bool IsDestroyPending { get; internal set; }
    /// <summary>The components in the order they were added; a foreach over it allocates nothing.</summary>
    public ListView<Component> Components => new(_components);

    public int Layer
    {
        get => _layer;
        set
        {
            // Rejects values outside 0 to 31, the bit positions of a 32-bit mask, and leaves the
            // old layer in place.
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks from this object up to the root: one inactive ancestor makes it false, whatever
    /// ActiveSelf says. A destroyed object is never active.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        // The effective state is compared before and after, because flipping the flag under an
        // inactive parent changes nothing in practice and must not be reported.
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        World.Lifecycle.StructureVersion++;
        bool now = ActiveInHierarchy;
        if (was != now) World.Lifecycle.HierarchyActiveChanged(this, now);
    }

    /// <summary>
    /// Transform.SetParent calls this after relinking, with the activity it read before the move,
    /// so moving under an inactive parent is reported like a deactivation.
    /// </summary>
    internal void OnHierarchyChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (wasActive != now) World.Lifecycle.HierarchyActiveChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a constructed component. Its creation step runs now if the object is active (and no batch is open).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        // Both checks come before any change, so a refused component leaves the object as it was.
        if (component.SceneObjectOrNull != null) throw new InvalidOperationException("A component belongs to one scene object.");
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        // The component is attached and listed before Lifecycle hears of it, so a creation step
        // run from there can already reach its object and be found by lookups.
        component.Attach(this);
        _components.Add(component);
        World.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Returns the first match in the order of adding. T may be an interface, since the constraint
    /// only asks for a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // On failure the out value is null despite its non-nullable type, so callers must check
        // the result first.
        component = c!;
        return c != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// subtree in one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l; }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its entire branch, since nothing below it can be
        // active.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // The search is depth-first: the whole subtree of the first child is tried before the
        // second child.
        foreach (var child in Transform.Children)
        {
            var f = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return l;
    }

    /// <summary>
    /// Starts at this object, not at its parent, and ignores active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Only drops the list entry; it runs no destroy step and tells Lifecycle nothing.
    /// </summary>
    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) { if (obj != null && !obj.IsDestroyed) obj.World.Lifecycle.RequestDestroy(obj); }

    public static void Destroy(Component? component) { if (component != null && !component.IsDestroyed) component.SceneObject.World.Lifecycle.RequestDestroy(component); }

    /// <summary>Destroys the object and its children at once, for level-building tools; play code uses <see cref="Destroy(SceneObject?)"/>.</summary>
    public static void DestroyNow(SceneObject? obj) { if (obj != null && !obj.IsDestroyed) obj.World.Lifecycle.DestroyNow(obj); }

    /// <summary>
    /// Null or already destroyed objects are ignored; the waiting is left to Lifecycle.
    /// </summary>
    public static void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.World.Lifecycle.RequestDestroyAfter(obj, delaySeconds);
    }

    /// <summary>Makes an object with one component, handy for code-built scenes.</summary>
    public static T Create<T>(string name, Vector3 position = default, Transform? parent = null) where T : Component, new()
    {
        var o = new SceneObject(name, parent);
        // Position is a world position even under a parent. It is set before the component is
        // added, so a creation step that runs at once sees the final place.
        o.Transform.Position = position;
        return o.AddComponent<T>();
    }

    public override string ToString() => Name;
}
