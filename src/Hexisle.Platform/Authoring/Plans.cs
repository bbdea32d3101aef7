/*
 * Turns prepared plans into live scene objects in two phases. NodePlan.Build creates objects and
 * components, records ids in a BuildScope and queues each component's fields in a BuildRun.
 * BuildRun.Apply then asks each ValuePlan for its value and writes it through FieldSet. Apply has
 * to come after the outermost Build has returned, because references look up ids that Build is
 * still collecting until then. The plans are reused from build to build, while a scope and a run
 * collect the state of one build.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Text.Json;

namespace Hexisle.Platform.Authoring;

// Level data is checked once and compiled into these plans; building a scene or a template copy only runs them.

/// <summary>Makes the value of one field for one build.</summary>
internal abstract class ValuePlan
{
    /// <summary>
    /// The scope may be null only where no plan in the tree looks up an id; SceneRefPlan
    /// dereferences it without a check.
    /// </summary>
    public abstract object? Create(BuildScope? scope);
}

/// <summary>An immutable value (number, string, enum, vector, asset, template) shared by every build.</summary>
internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public static readonly ConstantPlan Null = new(null);
    public object? Value { get; } = value;
    public override object? Create(BuildScope? scope) => Value;
}

internal sealed class ArrayPlan(Type elementType, ValuePlan[] items) : ValuePlan
{
    /// <summary>
    /// Makes a new array each time, so two built objects never share one. A null item in an array
    /// of value types becomes that type's zero value, as Array.SetValue defines it.
    /// </summary>
    public override object? Create(BuildScope? scope)
    {
        var a = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Create(scope), i);
        return a;
    }
}

internal sealed class ListPlan(Type listType, ValuePlan[] items) : ValuePlan
{
    public override object? Create(BuildScope? scope)
    {
        // The length goes to the constructor as a capacity, so the list starts empty and Add fills
        // it: three items give capacity 3, count 0, then count 3. The list type therefore needs a
        // public constructor taking an int.
        var l = (IList)Activator.CreateInstance(listType, items.Length)!;
        foreach (var item in items) l.Add(item.Create(scope));
        return l;
    }
}

internal sealed class CurvePlan(Keyframe[] keys) : ValuePlan
{
    public override object? Create(BuildScope? scope) => new AnimationCurve(keys);
}

/// <summary>A nested plain class or struct: a fresh instance (constructor defaults), then its authored fields.</summary>
internal sealed class ObjectValuePlan(Type type, FieldSet[] fields) : ValuePlan
{
    public override object? Create(BuildScope? scope)
    {
        // A non-public parameterless constructor is accepted too. A struct stays boxed in this
        // object variable while its fields are written; unboxing it earlier would send the writes
        // to a copy.
        var o = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var f in fields) f.Apply(o, scope);
        return o;
    }
}

/// <summary>A pluggable converter whose result is mutable, so it runs again for every build.</summary>
internal sealed class ConverterPlan(Func<JsonElement, ContentValueReader, object?> convert, JsonElement value, string file, JPath path) : ValuePlan
{
    /// <summary>
    /// A JsonElement reads from its JsonDocument, so a document that owns this value must stay
    /// undisposed for as long as the plan can run.
    /// </summary>
    public override object? Create(BuildScope? scope) => convert(value, new ContentValueReader(file, path));
}

internal enum RefKind { Object, Transform, Component }

/// <summary>An object of the same scene or template, found by id once every object of the build exists.</summary>
internal sealed class SceneRefPlan(string id, RefKind kind, Type? componentType) : ValuePlan
{
    public override object? Create(BuildScope? scope)
    {
        // Works only once the id has been added, which is why fields wait for BuildRun.Apply. An
        // unknown id throws here instead of giving null.
        var o = scope!.Get(id);
        return kind switch
        {
            RefKind.Object => o,
            RefKind.Transform => o.Transform,
            _ => o.GetComponent(componentType!),
        };
    }
}

/// <summary>One authored field (or, on plain objects, a settable property) and how to make its value.</summary>
internal sealed class FieldSet
{
    /// <summary>
    /// Events decides the mode: when it is not null, Value is ignored; when it is null, Value must
    /// be set. The member has to be a field or a property, since the accessors below cast anything
    /// that isn't a field to PropertyInfo.
    /// </summary>
    public FieldSet(MemberInfo member, ValuePlan? value, EventBindingPlan[]? events)
    {
        Member = member;
        Value = value;
        Events = events;
    }

    public MemberInfo Member { get; }
    public ValuePlan? Value { get; }
    public EventBindingPlan[]? Events { get; }

    public Type MemberType => Member is FieldInfo f ? f.FieldType : ((PropertyInfo)Member).PropertyType;

    public void Apply(object target, BuildScope? scope)
    {
        if (Events != null)
        {
            // An event object that the target already holds is kept and listeners are added to it;
            // a new one is stored only when the member is null.
            var ev = Get(target);
            if (ev == null) { ev = Activator.CreateInstance(MemberType)!; Set(target, ev); }
            foreach (var b in Events) b.Attach(ev, scope);
            return;
        }
        Set(target, Value!.Create(scope));
    }

    private object? Get(object target) => Member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)Member).GetValue(target);

    private void Set(object target, object? value)
    {
        if (Member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)Member).SetValue(target, value);
    }
}

/// <summary>
/// None calls the method without arguments, Constant passes the authored argument, and FromEvent
/// passes the value the event is raised with.
/// </summary>
internal enum ArgMode { None, Constant, FromEvent }

/// <summary>One authored listener of a designer-bound event: a target, a [Bindable] method and its argument.</summary>
internal sealed class EventBindingPlan(ValuePlan target, MethodInfo method, ArgMode mode, ValuePlan? arg, EventAttach attach)
{
    /// <summary>
    /// Target and argument are made once, when the listener is attached, and every later raise
    /// reuses them.
    /// </summary>
    public void Attach(object ev, BuildScope? scope)
    {
        // A null target, such as a component reference that finds nothing, stops the build here
        // rather than at the first raise.
        var t = target.Create(scope) ?? throw new InvalidOperationException($"The target of {method.Name} is missing.");
        attach.Attach(ev, t, method, mode, arg?.Create(scope));
    }
}

internal abstract class EventAttach
{
    /// <summary>
    /// Picks the attacher from the event's type argument: BoundEvent&lt;int&gt; gives
    /// TypedAttach&lt;int&gt;. Any type other than BoundEvent itself must be generic, because its
    /// first type argument is read.
    /// </summary>
    public static EventAttach For(Type eventType)
        => eventType == typeof(BoundEvent)
            ? new PlainAttach()
            : (EventAttach)Activator.CreateInstance(typeof(TypedAttach<>).MakeGenericType(eventType.GetGenericArguments()[0]))!;

    public abstract void Attach(object ev, object target, MethodInfo m, ArgMode mode, object? arg);

    protected static Action Call(object target, MethodInfo m, ArgMode mode, object? arg)
    {
        if (mode == ArgMode.None)
        {
            // A void method binds straight to an Action and avoids reflection on each raise. A
            // method with a return value can't bind to Action, so it goes through Invoke and its
            // result is dropped.
            if (m.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), target, m);
            return () => Invoke(m, target, []);
        }
        object?[] args = [arg];
        return () => Invoke(m, target, args);
    }

    protected static void Invoke(MethodInfo m, object target, object?[] args)
    {
        // Reflection wraps whatever the method throws. Rethrowing the inner exception with its
        // stack trace makes this path fail with the same exception type as a directly bound
        // delegate.
        try { m.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}

internal sealed class PlainAttach : EventAttach
{
    public override void Attach(object ev, object target, MethodInfo m, ArgMode mode, object? arg)
        => ((BoundEvent)ev).AddAuthored(Call(target, m, mode, arg));
}

internal sealed class TypedAttach<T> : EventAttach
{
    public override void Attach(object ev, object target, MethodInfo m, ArgMode mode, object? arg)
    {
        var e = (BoundEvent<T>)ev;
        // The listener ignores the event's value here, so the parameterless action from Call is
        // wrapped in a lambda that discards it.
        if (mode != ArgMode.FromEvent)
        {
            var a = Call(target, m, mode, arg);
            e.AddAuthored(_ => a());
            return;
        }
        // Binding gives null when the parameter type doesn't fit T as a delegate signature. A
        // BoundEvent<int> with a method taking long fails to bind, for example, and falls through
        // to Invoke, where reflection widens the int.
        if (m.ReturnType == typeof(void) && Delegate.CreateDelegate(typeof(Action<T>), target, m, throwOnBindFailure: false) is Action<T> direct)
        {
            e.AddAuthored(direct);
            return;
        }
        e.AddAuthored(v => Invoke(m, target, [v]));
    }
}

// ---- objects

internal abstract class NodePlan
{
    public string? Id { get; init; }

    /// <summary>The component kinds on this node's root object, in order (for checking references).</summary>
    public abstract IReadOnlyList<Type> RootComponents { get; }

    /// <summary>
    /// Returns the root object with its components attached but their authored fields still only
    /// queued in the run. A null parent makes it a root of the world.
    /// </summary>
    public abstract SceneObject Build(World world, Transform? parent, BuildScope scope, BuildRun run);
}

internal sealed class ComponentPlan(Type type, bool enabled)
{
    public Type Type { get; } = type;
    public bool Enabled { get; } = enabled;
    public FieldSet[] Fields { get; set; } = [];
}

internal sealed class ObjectNodePlan : NodePlan
{
    public required string Name { get; init; }
    public bool Active { get; init; } = true;
    public int Layer { get; init; }
    public string Tag { get; init; } = "Untagged";
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    public bool KeepAcrossLoads { get; init; }
    private Type[]? _types;

    public ComponentPlan[] Components { get; init; } = [];
    public NodePlan[] Children { get; set; } = [];

    /// <summary>
    /// Computed on first use and kept; Components can't be reassigned after initialisation, so the
    /// cached order matches the one Build uses.
    /// </summary>
    public override IReadOnlyList<Type> RootComponents => _types ??= Components.Select(c => c.Type).ToArray();

    public override SceneObject Build(World world, Transform? parent, BuildScope scope, BuildRun run)
    {
        var o = new SceneObject(Name, world, parent) { Layer = Layer, Tag = Tag };
        var t = o.Transform;
        t.LocalPosition = Position;
        t.LocalRotation = Rotation;
        t.LocalScale = Scale;
        // Set before the components are added, so they join an object that is already inactive.
        if (!Active) o.SetActive(false);
        foreach (var cp in Components)
        {
            var c = (Component)Activator.CreateInstance(cp.Type)!;
            // Disabled before AddComponent for the same reason. The authored fields come later
            // still, so anything that runs during AddComponent sees constructor defaults.
            if (!cp.Enabled) c.Enabled = false;
            o.AddComponent(c);
            run.Add(c, cp.Fields, scope);
        }
        // Children share this scope, so one id space covers the whole tree, and a repeated id
        // would replace the earlier object.
        if (Id != null) scope.Add(Id, o);
        foreach (var child in Children) child.Build(world, t, scope, run);
        // Only a root can be kept across loads; under a parent the setting has no effect.
        if (KeepAcrossLoads && parent == null) world.KeepAcrossLoads(o);
        return o;
    }
}

/// <summary>A copy of a template placed inside a scene or another template, with its own overrides.</summary>
internal sealed class InstanceNodePlan : NodePlan
{
    public required ContentTemplate Template { get; init; }
    /// <summary>
    /// Null here, and in the nullable settings below, leaves what the template built unchanged.
    /// </summary>
    public string? Name { get; init; }
    public bool? Active { get; init; }
    public int? Layer { get; init; }
    public string? Tag { get; init; }
    public Vector3? Position { get; init; }
    public Quaternion? Rotation { get; init; }
    public Vector3? Scale { get; init; }
    public bool? KeepAcrossLoads { get; init; }
    /// <summary>
    /// The index counts the components on the template's root object, in the order of
    /// RootComponents.
    /// </summary>
    public List<(int ComponentIndex, FieldSet[] Fields)> Overrides { get; } = new();
    public NodePlan[] Children { get; set; } = [];

    public override IReadOnlyList<Type> RootComponents => Template.Root!.RootComponents;

    public override SceneObject Build(World world, Transform? parent, BuildScope scope, BuildRun run)
    {
        // Each copy gets its own scope, so two copies of a template can use the same inner ids,
        // and the template's references resolve within their own copy.
        var inner = new BuildScope();
        var o = Template.Root!.Build(world, parent, inner, run);
        if (Name != null) o.Name = Name;
        if (Layer is int layer) o.Layer = layer;
        if (Tag != null) o.Tag = Tag;
        var t = o.Transform;
        if (Position is Vector3 p) t.LocalPosition = p;
        if (Rotation is Quaternion r) t.LocalRotation = r;
        if (Scale is Vector3 s) t.LocalScale = s;
        if (Active is bool a) o.SetActive(a);
        if (KeepAcrossLoads is bool keep && parent == null)
        {
            // False must be written explicitly, because the template's root may already have
            // marked itself persistent.
            if (keep) world.KeepAcrossLoads(o);
            else o.IsPersistent = false;
        }
        foreach (var (index, fields) in Overrides)
        {
            // Queued after the template's own fields so that the override is the later entry, and
            // with the outer scope so that its references mean objects around the copy. The whole
            // field is replaced: a nested object starts again from constructor defaults, not from
            // the template's values.
            run.Add(o.Components[index], fields, scope);
            run.HasOverrides = true;
        }
        if (Id != null)
        {
            scope.Add(Id, o);
            // Makes the copy's inner objects reachable from outside: "hinge" inside "door" becomes
            // "door/hinge", and one level further out "room/door/hinge". Without an Id they stay
            // unreachable from the outer scope.
            scope.AddPrefixed(Id, inner);
        }
        foreach (var child in Children) child.Build(world, t, scope, run);
        return o;
    }
}

/// <summary>Objects by id within one scene or one template copy.</summary>
internal sealed class BuildScope
{
    private Dictionary<string, SceneObject>? _ids;

    public void Add(string id, SceneObject o) => (_ids ??= new(StringComparer.Ordinal))[id] = o;

    /// <summary>
    /// For ids known to exist; use TryGet when the id may be absent or the scope empty.
    /// </summary>
    public SceneObject Get(string id) => _ids![id];

    public bool TryGet(string id, out SceneObject o)
    {
        o = null!;
        return _ids != null && _ids.TryGetValue(id, out o!);
    }

    /// <summary>
    /// Copies the ids present now, so inner must be fully built before this call.
    /// </summary>
    public void AddPrefixed(string prefix, BuildScope inner)
    {
        if (inner._ids == null) return;
        foreach (var kv in inner._ids) Add(prefix + "/" + kv.Key, kv.Value);
    }

    public IEnumerable<KeyValuePair<string, SceneObject>> All => (IEnumerable<KeyValuePair<string, SceneObject>>?)_ids ?? [];
}

/// <summary>One build: every object first, then every field, so references may point anywhere in the build.</summary>
internal sealed class BuildRun
{
    /// <summary>
    /// Queue order is the order of writing, and Apply relies on it to tell an override from the
    /// value it replaces.
    /// </summary>
    private readonly List<(object Target, FieldSet[] Fields, BuildScope Scope)> _pending = new();

    /// <summary>
    /// Must be set when a queued entry overrides an earlier one; otherwise Apply skips the
    /// duplicate check and writes both.
    /// </summary>
    public bool HasOverrides { get; set; }

    public void Add(object target, FieldSet[] fields, BuildScope scope)
    {
        if (fields.Length > 0) _pending.Add((target, fields, scope));
    }

    public void Apply()
    {
        HashSet<(object, MemberInfo)>? later = HasOverrides ? new(TargetComparer.Instance) : null;
        bool[]? skip = null;
        if (later != null)
        {
            // An override replaces the template's value; for events that means the template's listeners are not added.
            int total = _pending.Sum(p => p.Fields.Length);
            // One flag per queued field, filled from the end so that the last write to a member
            // wins. With a template's field at 0 and its override at 1, slot 1 is added first and
            // runs; slot 0 finds the pair present and is skipped.
            skip = new bool[total];
            int k = total;
            for (int i = _pending.Count - 1; i >= 0; i--)
            {
                var (target, fields, _) = _pending[i];
                for (int j = fields.Length - 1; j >= 0; j--)
                    skip[--k] = !later.Add((target, fields[j].Member));
            }
        }
        // Counts fields forward in the same order as k counted them backward; changing either loop
        // alone would match flags to the wrong fields.
        int n = 0;
        foreach (var (target, fields, scope) in _pending)
            foreach (var f in fields)
                if (skip == null || !skip[n++]) f.Apply(target, scope);
        // Reached only if every field applied; an exception leaves the queue filled and the
        // earlier writes in place.
        _pending.Clear();
    }

    /// <summary>
    /// Compares targets by reference, so two components that call themselves equal are still
    /// overridden separately.
    /// </summary>
    private sealed class TargetComparer : IEqualityComparer<(object, MemberInfo)>
    {
        public static readonly TargetComparer Instance = new();
        public bool Equals((object, MemberInfo) a, (object, MemberInfo) b) => ReferenceEquals(a.Item1, b.Item1) && a.Item2 == b.Item2;
        public int GetHashCode((object, MemberInfo) x) => HashCode.Combine(RuntimeHelpers.GetHashCode(x.Item1), x.Item2);
    }
}
