/*
 * Turns the parsed JSON of one content file into plans for objects, template instances,
 * components, field values and event listeners, and reports bad data as a ContentException holding
 * the file and the JSON path. CompileNode walks the object tree, records ids in the CompileScope
 * and queues the fields of components and overrides. RunDeferred then compiles that queue, so it
 * has to be called after the objects have been read; until then the plans lack those fields.
 * CompileFields looks up each JSON name among the entries Members builds by reflection, then hands
 * the value to CompileValue, or to CompileEvents for an event. Members and the bindable-method
 * lookup keep static caches shared by all FileCompiler instances.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Hexisle.Platform.Authoring;

/// <summary>Ids of one scene or template, with the node each names (for checking references while compiling).</summary>
internal sealed class CompileScope(string kind)
{
    /// <summary>
    /// Ids compare ordinally, so "Door" and "door" are two ids. The path is kept next to the node
    /// so that a duplicate can be reported with the place of its first use.
    /// </summary>
    private readonly Dictionary<string, (NodePlan Node, JPath Path)> _ids = new(StringComparer.Ordinal);

    public string Kind { get; } = kind;
    public IEnumerable<string> Ids => _ids.Keys;
    public IEnumerable<KeyValuePair<string, NodePlan>> Entries => _ids.Select(kv => new KeyValuePair<string, NodePlan>(kv.Key, kv.Value.Node));

    /// <summary>
    /// Refuses a second use of an id rather than replacing the first, because a reference by that
    /// id could then mean either object. The compiler passed in only supplies the file name for the
    /// error.
    /// </summary>
    public void Add(string id, NodePlan node, JPath path, FileCompiler fc)
    {
        if (_ids.TryGetValue(id, out var first)) throw fc.Error(path, $"duplicate id '{id}' (first used at {first.Path})");
        _ids[id] = (node, path);
    }

    /// <summary>
    /// Makes a template's ids reachable through one instance of it. With prefix "door", the inner
    /// id "hinge" becomes "door/hinge", and an id already prefixed by a nested instance,
    /// "lock/bolt", becomes "door/lock/bolt". The entries take the path of the instance's own id,
    /// since their inner paths belong to the template and not to the file being compiled.
    /// </summary>
    public void AddPrefixed(string prefix, CompileScope inner, JPath path, FileCompiler fc)
    {
        foreach (var kv in inner._ids) Add(prefix + "/" + kv.Key, kv.Value.Node, path, fc);
    }

    public bool TryGet(string id, out NodePlan node)
    {
        // On a miss the tuple is its default, so node comes out null in spite of its non-nullable
        // type; callers must test the result first.
        bool ok = _ids.TryGetValue(id, out var e);
        node = e.Node;
        return ok;
    }
}

/// <summary>
/// Checks one file and compiles it into plans. Objects come first (so every id is known), then every field,
/// so a reference may point at an object later in the file.
/// </summary>
internal sealed class FileCompiler
{
    /// <summary>
    /// CheckKeys uses these lists both to refuse unknown keys and to print the known ones. A new
    /// key has to be added here as well as read below, or files that use it are refused.
    /// </summary>
    private static readonly string[] ObjectKeys = ["id", "name", "active", "layer", "tag", "position", "rotation", "scale", "keepAcrossLoads", "components", "children"];
    /// <summary>
    /// There is no "components" key: an instance takes its components from the template and changes
    /// their fields through "overrides".
    /// </summary>
    private static readonly string[] InstanceKeys = ["template", "id", "name", "active", "layer", "tag", "position", "rotation", "scale", "keepAcrossLoads", "overrides", "children"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];
    private static readonly string[] ListenerKeys = ["target", "method", "arg"];

    private readonly ContentSet _set;
    /// <summary>
    /// The queued closures hold JsonElements, so the JsonDocument behind them must stay undisposed
    /// until RunDeferred has finished.
    /// </summary>
    private readonly List<Action> _deferred = new();

    public FileCompiler(ContentSet set, string file, CompileScope? scope)
    {
        _set = set;
        File = file;
        Scope = scope;
    }

    public string File { get; }

    /// <summary>Ids of the scene or template; none in asset files, which cannot refer to scene objects.</summary>
    public CompileScope? Scope { get; }

    /// <summary>
    /// Builds the exception without throwing it. Callers write "throw Error(...)", which lets the
    /// compiler see that the path ends there and allows its use inside expressions such as ?? and
    /// ?:.
    /// </summary>
    public ContentException Error(JPath p, string problem) => new(File, p.ToString(), problem);

    /// <summary>Compiles the fields put off while the objects were read.</summary>
    public void RunDeferred()
    {
        // Count is read again on each pass, so an action that queued another would have it run
        // too; a foreach would throw when the list changed.
        for (int i = 0; i < _deferred.Count; i++) _deferred[i]();
        _deferred.Clear();
    }

    // ---- objects

    public NodePlan CompileNode(JsonElement e, JPath p, bool isRoot, string defaultName = "Object")
    {
        // This has to come first, since TryGetProperty throws its own exception, without a content
        // path, on anything but an object.
        RequireObject(e, p, "an object");
        // The "template" key alone decides between the two node forms, and it is tested before
        // CheckKeys because each form has its own key list.
        if (e.TryGetProperty("template", out _)) return CompileInstance(e, p, isRoot);
        CheckKeys(e, p, ObjectKeys, "object");
        string? id = ReadId(e, p);
        bool keep = OptBool(e, "keepAcrossLoads", p) ?? false;
        // Only true is refused on a child; an explicit false is accepted anywhere.
        if (keep && !isRoot) throw Error(p["keepAcrossLoads"], "only a root object can be kept across loads");
        var comps = new List<ComponentPlan>();
        if (e.TryGetProperty("components", out var ce))
        {
            var cp = p["components"];
            RequireArray(ce, cp, "an array of components");
            int i = 0;
            foreach (var c in ce.EnumerateArray()) comps.Add(CompileComponent(c, cp[i++]));
        }
        // Absent keys become concrete defaults here, whereas CompileInstance leaves them null. The
        // name falls back to the id and then to defaultName, so an object with just "id": "door"
        // is named "door".
        var node = new ObjectNodePlan
        {
            Id = id,
            Name = OptString(e, "name", p) ?? id ?? defaultName,
            Active = OptBool(e, "active", p) ?? true,
            Layer = OptLayer(e, p) ?? 0,
            Tag = OptString(e, "tag", p) ?? "Untagged",
            Position = OptVector3(e, "position", p) ?? Vector3.Zero,
            Rotation = OptRotation(e, p) ?? Quaternion.Identity,
            Scale = OptScale(e, p) ?? Vector3.One,
            KeepAcrossLoads = keep,
            Components = comps.ToArray(),
        };
        // The parent's id is added before its children are compiled, so when a child repeats it
        // the error falls on the child and points back to the parent. An object with an id needs a
        // compiler that was made with a scope.
        if (id != null) Scope!.Add(id, node, p["id"], this);
        node.Children = CompileChildren(e, p);
        return node;
    }

    private NodePlan CompileInstance(JsonElement e, JPath p, bool isRoot)
    {
        CheckKeys(e, p, InstanceKeys, "template instance");
        var tp = p["template"];
        string tid = ReqString(e, "template", p);
        var tpl = _set.FindTemplate(tid) ?? throw Error(tp, $"unknown template '{tid}'{Suggest.Phrase(tid, _set.TemplateIds)}");
        // The template must be compiled before this method goes on, because its Root is read for
        // the overrides and its Scope for the prefixed ids.
        _set.EnsureCompiled(tpl, this, tp);
        string? id = ReadId(e, p);
        bool? keep = OptBool(e, "keepAcrossLoads", p);
        if (keep == true && !isRoot) throw Error(p["keepAcrossLoads"], "only a root object can be kept across loads");
        // Null here means that the instance did not give the value, which keeps "not given" apart
        // from a value that equals the default, such as an explicit "layer": 0.
        var node = new InstanceNodePlan
        {
            Template = tpl,
            Id = id,
            Name = OptString(e, "name", p) ?? id,
            Active = OptBool(e, "active", p),
            Layer = OptLayer(e, p),
            Tag = OptString(e, "tag", p),
            Position = OptVector3(e, "position", p),
            Rotation = OptRotation(e, p),
            Scale = OptScale(e, p),
            KeepAcrossLoads = keep,
        };
        if (e.TryGetProperty("overrides", out var oe))
        {
            var op = p["overrides"];
            RequireObject(oe, op, "an object of component type names to fields");
            // Overrides reach only the components on the template's root object, not those of its
            // descendants.
            var rootTypes = tpl.Root!.RootComponents;
            foreach (var prop in oe.EnumerateObject())
            {
                var pp = op[prop.Name];
                var named = ResolveType(prop.Name, pp, typeof(Component));
                // The name may be a base type. The first root component assignable to it is taken,
                // so of two components of the same type an override reaches the earlier one.
                int index = IndexOfAssignable(rootTypes, named);
                if (index < 0) throw Error(pp, $"template '{tid}' has no {TypeRegistry.DisplayName(named)} on its root (it has: {ListTypes(rootTypes)})");
                var fields = prop.Value;
                var target = rootTypes[index];
                // Compiled later because an override may refer to an object that has not been read
                // yet. The fields are checked against the component's actual type, not the type
                // named, so an override written under a base type's name can still set fields of
                // the derived type. The index is a position in the template's RootComponents.
                _deferred.Add(() => node.Overrides.Add((index, CompileFields(fields, target, pp))));
            }
        }
        if (id != null)
        {
            // The instance's own id names its root, and the template's ids follow under that
            // prefix. An instance without an id adds neither, so its inner objects cannot be
            // referred to from this scope.
            Scope!.Add(id, node, p["id"], this);
            Scope.AddPrefixed(id, tpl.Scope!, p["id"], this);
        }
        // Children written on the instance belong to the scope of this file, so their ids are
        // added without the instance's prefix.
        node.Children = CompileChildren(e, p);
        return node;
    }

    private NodePlan[] CompileChildren(JsonElement e, JPath p)
    {
        // An absent key gives no children, but "children": null is an error, because RequireArray
        // accepts nothing but an array.
        if (!e.TryGetProperty("children", out var ch)) return [];
        var cp = p["children"];
        RequireArray(ch, cp, "an array of objects");
        var list = new NodePlan[ch.GetArrayLength()];
        int i = 0;
        foreach (var c in ch.EnumerateArray()) { list[i] = CompileNode(c, cp[i], isRoot: false); i++; }
        return list;
    }

    private ComponentPlan CompileComponent(JsonElement e, JPath p)
    {
        RequireObject(e, p, "a component {\"type\": ..., \"fields\": {...}}");
        CheckKeys(e, p, ComponentKeys, "component");
        string name = ReqString(e, "type", p);
        var type = ResolveType(name, p["type"], typeof(Component));
        if (type.IsAbstract) throw Error(p["type"], $"{name} is abstract; name a concrete component");
        // GetConstructor with only a type list finds public constructors. CompileObject is more
        // lenient and also accepts a non-public one for inline objects.
        if (type.GetConstructor(Type.EmptyTypes) == null) throw Error(p["type"], $"{name} has no public parameterless constructor");
        var plan = new ComponentPlan(type, OptBool(e, "enabled", p) ?? true);
        if (e.TryGetProperty("fields", out var fe))
        {
            var fp = p["fields"];
            // The plan is returned at once and its fields are filled in by RunDeferred, when
            // references to objects further down the file can be resolved.
            _deferred.Add(() => plan.Fields = CompileFields(fe, type, fp));
        }
        return plan;
    }

    private string? ReadId(JsonElement e, JPath p)
    {
        string? id = OptString(e, "id", p);
        if (id == null) return null;
        // The slash is kept for AddPrefixed. If "a/b" were allowed as an id, it could clash with
        // the inner id "b" of an instance "a".
        if (id.Length == 0 || id.Contains('/', StringComparison.Ordinal))
            throw Error(p["id"], $"an id is a non-empty name without '/', found \"{id}\"");
        return id;
    }

    /// <summary>A registered type that must be (or derive from) <paramref name="kind"/>.</summary>
    public Type ResolveType(string name, JPath p, Type kind)
    {
        if (!_set.Registry.TryResolveName(name, out var type, out var problem))
        {
            // For a plain name the message is rebuilt with suggestions drawn only from registered
            // types that fit the wanted kind. A name containing '<' keeps the registry's own
            // explanation.
            if (!name.Contains('<', StringComparison.Ordinal))
            {
                var known = _set.Registry.All.Where(kv => kind.IsAssignableFrom(kv.Value)).Select(kv => kv.Key);
                problem = $"unknown type '{name}'{Suggest.Phrase(name, known)}";
            }
            throw Error(p, problem!);
        }
        if (!kind.IsAssignableFrom(type)) throw Error(p, $"{name} is not a {TypeRegistry.DisplayName(kind)}");
        return type;
    }

    // ---- fields

    public FieldSet[] CompileFields(JsonElement e, Type type, JPath p, bool skipTypeKey = false)
    {
        RequireObject(e, p, "an object of fields");
        var members = Members.Of(type);
        var list = new List<FieldSet>();
        // The sets come out in the order the JSON names them, not in the order of declaration.
        foreach (var prop in e.EnumerateObject())
        {
            // CompileObject has already read "$type" when it passes skipTypeKey. For components
            // the flag stays off, so a "$type" among their fields is reported as an unknown field.
            if (skipTypeKey && prop.Name == "$type") continue;
            var fp = p[prop.Name];
            // Suggestions leave out members that cannot be set, so a typing mistake is not
            // answered with a name that would fail next.
            if (!members.TryGetValue(prop.Name, out var m))
                throw Error(fp, $"unknown field '{prop.Name}' on {TypeRegistry.DisplayName(type)}{Suggest.Phrase(prop.Name, members.Where(kv => kv.Value.Unsettable == null).Select(kv => kv.Key))}");
            if (m.Unsettable != null) throw Error(fp, $"field '{prop.Name}' on {TypeRegistry.DisplayName(type)} {m.Unsettable} and cannot be set");
            // The limits look at the raw JSON and pass over values of the wrong kind; the compile
            // step below then refuses those with a message about the expected type.
            CheckDeclaredLimits(m.Member, prop.Value, fp);
            list.Add(IsEvent(m.Type)
                ? new FieldSet(m.Member, null, CompileEvents(prop.Value, m.Type, fp))
                : new FieldSet(m.Member, CompileValue(prop.Value, m.Type, fp), null));
        }
        return list.ToArray();
    }

    /// <summary>The limits a field's declaration states (<see cref="AllowedRangeAttribute"/>, <see cref="NonDecreasingAttribute"/>).</summary>
    private void CheckDeclaredLimits(MemberInfo member, JsonElement value, JPath p)
    {
        if (member.GetCustomAttribute<AllowedRangeAttribute>() is { } range)
        {
            // A single number is checked itself, and an array item by item with the item's own
            // path, so the error names the index. Arrays nested inside the array are not looked
            // into.
            if (value.ValueKind == JsonValueKind.Number) CheckRange(range, value, p);
            else if (value.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var item in value.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.Number) CheckRange(range, item, p[i]);
                    i++;
                }
            }
        }
        if (member.GetCustomAttribute<NonDecreasingAttribute>() is { } order && value.ValueKind == JsonValueKind.Array)
        {
            // Each number is compared with the last number seen. In [1, 2, 2, 1.5] the equal pair
            // passes and the error falls on index 3, since 1.5 is less than 2. Items that give no
            // number are skipped and leave the previous value as it was.
            double? previous = null;
            int i = 0;
            foreach (var item in value.EnumerateArray())
            {
                // The item itself is compared, or its named member. An item that is no object, or
                // lacks the member, yields a default JsonElement, whose kind is Undefined, so the
                // number test below skips it.
                var v = order.Member == null ? item : item.ValueKind == JsonValueKind.Object && item.TryGetProperty(order.Member, out var inner) ? inner : default;
                var vp = order.Member == null ? p[i] : p[i][order.Member];
                if (v.ValueKind == JsonValueKind.Number)
                {
                    double d = v.GetDouble();
                    if (previous is double before && d < before)
                        throw Error(vp, $"{Number(d)} is less than the {Number(before)} before it; the values may not go down");
                    previous = d;
                }
                i++;
            }
        }
    }

    private void CheckRange(AllowedRangeAttribute range, JsonElement value, JPath p)
    {
        double d = value.GetDouble();
        // Both ends belong to the range: with 0 to 1, the values 0 and 1 pass and 1.01 is refused.
        if (d >= range.Min && d <= range.Max) return;
        throw Error(p, $"{value.GetRawText()} is outside the allowed range {Number(range.Min)} to {Number(range.Max)}");
    }

    /// <summary>
    /// Used only in messages. It keeps at most four decimals and a '.' whatever the machine's
    /// culture, so 3 prints as "3" and 0.25 as "0.25".
    /// </summary>
    private static string Number(double d) => d.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>
    /// Matches just these two types, not classes derived from them. IsGenericType is tested first
    /// because GetGenericTypeDefinition throws on a type that is not generic.
    /// </summary>
    internal static bool IsEvent(Type t) => t == typeof(BoundEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(BoundEvent<>));

    public ValuePlan CompileValue(JsonElement e, Type t, JPath p)
    {
        // Null is allowed for reference types and Nullable<T>. It is settled before the
        // converters, so they are not called with a JSON null from here.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType && Nullable.GetUnderlyingType(t) == null) throw Error(p, $"expected {Expect(t)}, found null");
            return ConstantPlan.Null;
        }
        // From here on an int? is treated as an int; a boxed int can be assigned to either.
        if (Nullable.GetUnderlyingType(t) is { } underlying) t = underlying;
        var reader = new ContentValueReader(File, p);
        // Registered converters come before the built-in cases, so one registered for a type
        // decides how that type is read.
        if (ContentConverters.TryGet(t, out var convert))
        {
            // The converter runs now in every case, so bad data fails during compilation. A value
            // type or string keeps that result. For another reference type the result is dropped,
            // and the plan keeps the converter with a clone of the JSON, which stays valid after
            // the JsonDocument is disposed.
            var v = convert(e, reader);
            return t.IsValueType || t == typeof(string) ? new ConstantPlan(v) : new ConverterPlan(convert, e.Clone(), File, p);
        }
        if (t == typeof(string))
            return e.ValueKind == JsonValueKind.String ? new ConstantPlan(e.GetString()) : throw Found(p, "a string", e);
        if (t == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantPlan(e.GetBoolean()) : throw Found(p, "true or false", e);
        if (t.IsEnum) return new ConstantPlan(ReadEnum(e, t, p));
        if (IsInteger(t)) return new ConstantPlan(ReadInteger(e, t, p));
        if (t == typeof(float)) return new ConstantPlan(reader.ReadFloat(e));
        if (t == typeof(double))
            return e.ValueKind == JsonValueKind.Number ? new ConstantPlan(e.GetDouble()) : throw Found(p, "a number", e);
        if (t == typeof(Vector2)) return new ConstantPlan(reader.ReadVector2(e));
        if (t == typeof(Vector3)) return new ConstantPlan(reader.ReadVector3(e));
        if (t == typeof(Vector4))
        {
            // A Vector4 may be written as a colour string or as four numbers; text goes to the
            // colour reader, and everything else must pass as numbers.
            if (e.ValueKind == JsonValueKind.String) return new ConstantPlan(reader.ReadColor(e));
            var f = reader.ReadFloats(e, 4, "[x, y, z, w] or a colour \"#RRGGBB\"");
            return new ConstantPlan(new Vector4(f[0], f[1], f[2], f[3]));
        }
        if (t == typeof(Quaternion))
        {
            // Rotations are authored as three Euler angles in degrees, the same form OptRotation
            // reads, not as the four quaternion components.
            var f = reader.ReadFloats(e, 3, "Euler degrees [x, y, z]");
            return new ConstantPlan(Rotations.FromEuler(f[0], f[1], f[2]));
        }
        if (t == typeof(AnimationCurve)) return CompileCurve(e, p);
        // Reference keys are recognised before the field's type is looked at, so a reference in an
        // unsuitable field gets a message about the reference. The type tests after this block
        // therefore deal with values that are not references, and can simply say which reference
        // was expected.
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("$asset", out _)) return CompileAssetRef(e, t, p);
            if (e.TryGetProperty("$template", out _)) return CompileTemplateRef(e, t, p);
            if (e.TryGetProperty("$ref", out _)) return CompileSceneRef(e, t, p);
        }
        // CompileFields sends event fields to CompileEvents, so an event type met here lies inside
        // another value.
        if (IsEvent(t)) throw Error(p, "an event is authored only as a field, not inside a list");
        if (typeof(Template).IsAssignableFrom(t)) throw Found(p, "{\"$template\": id}", e);
        if (typeof(Asset).IsAssignableFrom(t)) throw Found(p, $"{{\"$asset\": id}} for a field of type {TypeRegistry.DisplayName(t)}", e);
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            throw Found(p, "{\"$ref\": id}", e);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            return new ArrayPlan(et, CompileItems(e, et, p));
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return new ListPlan(t, CompileItems(e, t.GetGenericArguments()[0], p));
        // An interface is let through because "$type" may name a concrete class for it;
        // CompileObject refuses it when that is missing.
        if (t.IsInterface || IsPlainType(t)) return CompileObject(e, t, p);
        throw Error(p, $"fields of type {TypeRegistry.DisplayName(t)} cannot be authored");
    }

    private ValuePlan[] CompileItems(JsonElement e, Type et, JPath p)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Found(p, $"an array of {Expect(et)}", e);
        var items = new ValuePlan[e.GetArrayLength()];
        int i = 0;
        // Items go back through CompileValue, so nested lists work, and null follows the same rule
        // as for fields: it is allowed in a string[] and refused in an int[].
        foreach (var item in e.EnumerateArray()) { items[i] = CompileValue(item, et, p[i]); i++; }
        return items;
    }

    /// <summary>
    /// Decides which types can be written inline as an object of fields. Components, assets and
    /// scene objects are excluded because they have to be referred to instead.
    /// </summary>
    private static bool IsPlainType(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsByRef || t == typeof(object) || t == typeof(string)) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t)) return false;
        if (t == typeof(SceneObject) || t == typeof(Transform)) return false;
        // Keeps out library types such as Guid or Dictionary, whose private fields would otherwise
        // be offered as authorable. A converter for such a type still works, since CompileValue
        // tries converters first.
        if (t.Namespace != null && t.Namespace.StartsWith("System", StringComparison.Ordinal)) return false;
        return t.IsClass || t.IsValueType;
    }

    private ValuePlan CompileObject(JsonElement e, Type declared, JPath p)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Found(p, $"an object of {TypeRegistry.DisplayName(declared)} fields", e);
        // Without "$type" the declared type is built; with it, the named type takes over, provided
        // it fits the declared one.
        var actual = declared;
        if (e.TryGetProperty("$type", out var te))
        {
            var tp = p["$type"];
            if (te.ValueKind != JsonValueKind.String) throw Found(tp, "a type name", te);
            string name = te.GetString()!;
            if (!_set.Registry.TryResolveName(name, out actual, out var problem))
            {
                if (!name.Contains('<', StringComparison.Ordinal))
                    problem = $"unknown type '{name}'{Suggest.Phrase(name, ConcreteNames(declared))}";
                throw Error(tp, problem!);
            }
            if (!declared.IsAssignableFrom(actual)) throw Error(tp, $"{name} is not a {TypeRegistry.DisplayName(declared)}");
            // A type can fit a declared interface and still be a component or an asset, which must
            // be referred to rather than built inline.
            if (!IsPlainType(actual)) throw Error(tp, $"{name} cannot be authored inline");
        }
        // Covers both a missing "$type" on an abstract field type and a "$type" that names an
        // abstract type. The hint lists up to three types that fit the field.
        if (actual.IsInterface || actual.IsAbstract)
        {
            var known = ConcreteNames(declared).Take(3).ToList();
            string what = actual.IsInterface ? "an interface" : "abstract";
            throw Error(p, $"{TypeRegistry.DisplayName(actual)} is {what}: name a concrete type with \"$type\"" + (known.Count > 0 ? $" (known: {string.Join(", ", known)})" : ""));
        }
        // A struct needs no declared constructor to be created, so only classes are checked, and a
        // private parameterless constructor is enough.
        if (!actual.IsValueType && actual.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw Error(p, $"{TypeRegistry.DisplayName(actual)} has no parameterless constructor");
        return new ObjectValuePlan(actual, CompileFields(e, actual, p, skipTypeKey: true));
    }

    /// <summary>
    /// Registered names that could fill a field of the declared type, sorted ordinally so that the
    /// same content yields the same message text.
    /// </summary>
    private IEnumerable<string> ConcreteNames(Type declared)
        => _set.Registry.All.Where(kv => declared.IsAssignableFrom(kv.Value) && !kv.Value.IsAbstract && !kv.Value.IsInterface)
            .Select(kv => kv.Key).OrderBy(n => n, StringComparer.Ordinal);

    private ValuePlan CompileCurve(JsonElement e, JPath p)
    {
        const string shape = "a curve [[time, value, inTangent, outTangent], ...]";
        if (e.ValueKind != JsonValueKind.Array) throw Found(p, shape, e);
        var keys = new Keyframe[e.GetArrayLength()];
        int i = 0;
        foreach (var k in e.EnumerateArray())
        {
            var kp = p[i];
            // A key that is no array counts as length 0, so it falls into the same error as one of
            // the wrong length.
            int n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : 0;
            if (n < 2 || n > 4) throw Found(kp, "a key [time, value] or [time, value, inTangent, outTangent]", k);
            var f = new ContentValueReader(File, kp).ReadFloats(k, n, "a key of numbers");
            // Tangents left out become 0: the key [0, 1] gives time 0, value 1 and two flat
            // tangents.
            keys[i++] = new Keyframe(f[0], f[1], n > 2 ? f[2] : 0f, n > 3 ? f[3] : 0f);
        }
        return new CurvePlan(keys);
    }

    // ---- references

    private Asset ReadAsset(JsonElement e, JPath p)
    {
        // Callers must already have seen "$asset" in the element, since GetProperty throws when
        // the key is missing. CheckKeys refuses any further key beside it.
        CheckKeys(e, p, ["$asset"], "asset reference");
        var ip = p["$asset"];
        var idEl = e.GetProperty("$asset");
        if (idEl.ValueKind != JsonValueKind.String) throw Found(ip, "an asset id", idEl);
        string id = idEl.GetString()!;
        return _set.FindAsset(id) ?? throw Error(ip, $"unknown asset '{id}'{Suggest.Phrase(id, _set.Assets.Keys)}");
    }

    private ValuePlan CompileAssetRef(JsonElement e, Type t, JPath p)
    {
        var asset = ReadAsset(e, p);
        // The asset's runtime type is what counts, so a field declared as a base type, an
        // interface or object accepts any asset that derives from or implements it.
        if (!t.IsAssignableFrom(asset.GetType()))
            throw Error(p["$asset"], $"expected an asset of type {TypeRegistry.DisplayName(t)}, found '{asset.AssetId}' ({TypeRegistry.DisplayName(asset.GetType())})");
        return new ConstantPlan(asset);
    }

    private ValuePlan CompileTemplateRef(JsonElement e, Type t, JPath p)
    {
        CheckKeys(e, p, ["$template"], "template reference");
        var ip = p["$template"];
        var idEl = e.GetProperty("$template");
        if (idEl.ValueKind != JsonValueKind.String) throw Found(ip, "a template id", idEl);
        string id = idEl.GetString()!;
        // Only looks the template up. Unlike CompileInstance it does not call EnsureCompiled,
        // because nothing of the template's content is read here.
        var tpl = _set.FindTemplate(id) ?? throw Error(ip, $"unknown template '{id}'{Suggest.Phrase(id, _set.TemplateIds)}");
        if (!t.IsAssignableFrom(typeof(ContentTemplate)))
            throw Error(p, $"a {{\"$template\"}} needs a field of type Template; this field is {TypeRegistry.DisplayName(t)}");
        return new ConstantPlan(tpl);
    }

    /// <summary>The id and node of a {"$ref": id}; refused in asset files.</summary>
    private (string Id, NodePlan Node) ReadRef(JsonElement e, JPath p)
    {
        if (Scope == null) throw Error(p, "an asset cannot refer to a scene object; use {\"$asset\": id}");
        var idEl = e.GetProperty("$ref");
        if (idEl.ValueKind != JsonValueKind.String) throw Found(p["$ref"], "an object id", idEl);
        string id = idEl.GetString()!;
        // The lookup finds objects later in the file only because fields are compiled from
        // RunDeferred, after the whole tree has put its ids into the scope.
        if (!Scope.TryGet(id, out var node))
            throw Error(p, $"no object with id '{id}' in this {Scope.Kind}{Suggest.Phrase(id, Scope.Ids)}");
        return (id, node);
    }

    private ValuePlan CompileSceneRef(JsonElement e, Type t, JPath p)
    {
        CheckKeys(e, p, ["$ref", "component"], "object reference");
        // Tested here as well as in ReadRef, so that in an asset file this message comes before
        // any complaint about the field's type.
        if (Scope == null) throw Error(p, "an asset cannot refer to a scene object; use {\"$asset\": id}");
        // A field of any engine object (assets or scene objects) holds the object itself, or the component named.
        bool anyObject = t == typeof(object);
        // The field's type fixes what the reference yields: SceneObject gives the object,
        // Transform its transform, and a component type or interface a component. A field of type
        // object gives the scene object for {"$ref": "door"}, but a component once "component" is
        // added.
        RefKind kind = t == typeof(SceneObject) || (anyObject && !e.TryGetProperty("component", out _)) ? RefKind.Object
            : t == typeof(Transform) ? RefKind.Transform
            : anyObject ? RefKind.Component
            : typeof(Component).IsAssignableFrom(t) || t.IsInterface ? RefKind.Component
            : throw Error(p, $"a {{\"$ref\"}} needs a field of type SceneObject, Transform or a component; this field is {TypeRegistry.DisplayName(t)}");
        var (id, node) = ReadRef(e, p);
        if (kind != RefKind.Component)
        {
            // Only SceneObject and Transform fields can fail here, since a field of type object
            // with a "component" key was already classed as a component reference.
            if (e.TryGetProperty("component", out _)) throw Error(p["component"], $"\"component\" picks a component, but this field is a {TypeRegistry.DisplayName(t)}");
            return new SceneRefPlan(id, kind, null);
        }
        // The field's own type is what to look for, unless "component" names a type; that one must
        // still fit the field.
        var want = t;
        if (e.TryGetProperty("component", out var ce))
        {
            var cp = p["component"];
            if (ce.ValueKind != JsonValueKind.String) throw Found(cp, "a component type name", ce);
            want = ResolveType(ce.GetString()!, cp, typeof(Component));
            if (!t.IsAssignableFrom(want)) throw Error(cp, $"{ce.GetString()} is not a {TypeRegistry.DisplayName(t)}");
        }
        // Checked now, so that a missing component is reported with its path while compiling. For
        // an instance the list comes from its template's root.
        if (IndexOfAssignable(node.RootComponents, want) < 0)
            throw Error(p, $"object '{id}' has no {TypeRegistry.DisplayName(want)} (it has: {ListTypes(node.RootComponents)})");
        return new SceneRefPlan(id, RefKind.Component, want);
    }

    // ---- events

    private EventBindingPlan[] CompileEvents(JsonElement e, Type evType, JPath p)
    {
        // A null event means no listeners, the same as an empty array.
        if (e.ValueKind == JsonValueKind.Null) return [];
        if (e.ValueKind != JsonValueKind.Array) throw Found(p, "an array of listeners [{\"target\": ..., \"method\": ...}]", e);
        // Null for a plain BoundEvent; for BoundEvent<T> it is T, which ChooseMethod may pass on
        // to the method.
        Type? evArg = evType.IsGenericType ? evType.GetGenericArguments()[0] : null;
        var attach = EventAttach.For(evType);
        var list = new List<EventBindingPlan>();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var ip = p[i++];
            RequireObject(item, ip, "a listener {\"target\": ..., \"method\": ...}");
            CheckKeys(item, ip, ListenerKeys, "listener");
            if (!item.TryGetProperty("target", out var te)) throw Error(ip, "a listener needs a \"target\": {\"$ref\": id} or {\"$asset\": id}");
            string method = ReqString(item, "method", ip);
            bool hasArg = item.TryGetProperty("arg", out var ae);
            var tp = ip["target"];
            ValuePlan target;
            Type targetType;
            // The kind is tested before TryGetProperty, which throws on a non-object. A text
            // target such as "door" thus ends in the message that shows both accepted forms.
            if (te.ValueKind == JsonValueKind.Object && te.TryGetProperty("$asset", out _))
            {
                var asset = ReadAsset(te, tp);
                target = new ConstantPlan(asset);
                targetType = asset.GetType();
            }
            else if (te.ValueKind == JsonValueKind.Object && te.TryGetProperty("$ref", out _))
            {
                CheckKeys(te, tp, ["$ref", "component"], "listener target");
                var (id, node) = ReadRef(te, tp);
                var types = node.RootComponents;
                if (te.TryGetProperty("component", out var ce))
                {
                    var cp = tp["component"];
                    if (ce.ValueKind != JsonValueKind.String) throw Found(cp, "a component type name", ce);
                    var named = ResolveType(ce.GetString()!, cp, typeof(Component));
                    int index = IndexOfAssignable(types, named);
                    if (index < 0) throw Error(cp, $"object '{id}' has no {TypeRegistry.DisplayName(named)} (it has: {ListTypes(types)})");
                    target = new SceneRefPlan(id, RefKind.Component, named);
                    // The reference keeps the type as named, while the method is looked up on the
                    // component's actual type. Naming a base class therefore still finds bindable
                    // methods that only the derived class has.
                    targetType = types[index];
                }
                else
                {
                    // With no component named, the first one in component order that has a
                    // [Bindable] method of this name is taken. Only the name counts here;
                    // ChooseMethod then checks the parameters on that component alone.
                    var found = types.FirstOrDefault(ct => BindableMethods(ct).Any(m => m.Name == method));
                    if (found == null)
                    {
                        var known = types.SelectMany(BindableMethods).Select(m => m.Name);
                        throw Error(ip["method"], $"unknown method '{method}': no [Bindable] method of that name on '{id}' (it has: {ListTypes(types)}){Suggest.Phrase(method, known)}");
                    }
                    target = new SceneRefPlan(id, RefKind.Component, found);
                    targetType = found;
                }
            }
            else throw Found(tp, "a target {\"$ref\": id} or {\"$asset\": id}", te);
            var (mi, mode, arg) = ChooseMethod(targetType, method, hasArg, ae, evArg, ip);
            list.Add(new EventBindingPlan(target, mi, mode, arg, attach));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Reflection over a type gives the same methods each time, so the result is kept per type and
    /// shared between compilers, also across threads.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MethodInfo[]> BindableCache = new();

    /// <summary>
    /// Takes inherited public methods too, and an override of a [Bindable] method counts as marked.
    /// Generic methods and property accessors are left out.
    /// </summary>
    private static MethodInfo[] BindableMethods(Type t)
        => BindableCache.GetOrAdd(t, static t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => !m.IsGenericMethodDefinition && !m.IsSpecialName && m.IsDefined(typeof(BindableAttribute), true)).ToArray());

    private (MethodInfo, ArgMode, ValuePlan?) ChooseMethod(Type t, string name, bool hasArg, JsonElement arg, Type? evArg, JPath ip)
    {
        var mp = ip["method"];
        var bindable = BindableMethods(t).Where(m => m.Name == name).ToArray();
        string tn = TypeRegistry.DisplayName(t);
        if (bindable.Length == 0)
        {
            // Separates a public method that merely lacks the attribute from a name that does not
            // exist, since the two need different corrections.
            if (t.GetMethods(BindingFlags.Instance | BindingFlags.Public).Any(m => m.Name == name))
                throw Error(mp, $"method '{name}' on {tn} is not marked [Bindable]");
            throw Error(mp, $"unknown method '{name}' on {tn}{Suggest.Phrase(name, BindableMethods(t).Select(m => m.Name))}");
        }
        if (hasArg)
        {
            // Overloads with one by-value parameter are tried in turn, and the first whose
            // parameter type accepts the argument wins. With overloads for int and string, the
            // argument "high" fails as an int and binds to string. If all fail, the first failure
            // is thrown, because it describes the value more closely than a signature error would.
            ContentException? first = null;
            foreach (var m in bindable)
            {
                var ps = m.GetParameters();
                if (ps.Length != 1 || ps[0].ParameterType.IsByRef) continue;
                try { return (m, ArgMode.Constant, CompileValue(arg, ps[0].ParameterType, ip["arg"])); }
                catch (ContentException e) { first ??= e; }
            }
            if (first != null) throw first;
        }
        else
        {
            if (evArg != null)
            {
                // A method that can take the event's value is preferred to one without parameters.
                // For a BoundEvent<float> with overloads Set(float) and Set(), Set(float) is
                // chosen and receives the value.
                var m = bindable.FirstOrDefault(m => m.GetParameters() is [var only] && !only.ParameterType.IsByRef && only.ParameterType.IsAssignableFrom(evArg));
                if (m != null) return (m, ArgMode.FromEvent, null);
            }
            var zero = bindable.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (zero != null) return (zero, ArgMode.None, null);
        }
        // Reached when no overload has a usable shape, for example when an "arg" is given but the
        // method takes two parameters. The message lists the shapes that exist and those allowed.
        string takes = string.Join(" or ", bindable.Select(m => "(" + string.Join(", ", m.GetParameters().Select(x => TypeRegistry.DisplayName(x.ParameterType))) + ")"));
        string allowed = "a bound method takes no parameter, or one parameter given by \"arg\"" + (evArg != null ? $", or one {TypeRegistry.DisplayName(evArg)} from the event" : "");
        throw Error(mp, $"wrong signature: '{name}' on {tn} takes {takes}{(hasArg ? " with an \"arg\"" : " without an \"arg\"")}; {allowed}");
    }

    // ---- small readers

    private static int IndexOfAssignable(IReadOnlyList<Type> types, Type want)
    {
        // The first match in component order wins. Overrides, references and listener targets all
        // use this search, so the same type name picks the same position for each.
        for (int i = 0; i < types.Count; i++) if (want.IsAssignableFrom(types[i])) return i;
        return -1;
    }

    private static string ListTypes(IReadOnlyList<Type> types)
        => types.Count == 0 ? "no components" : string.Join(", ", types.Select(TypeRegistry.DisplayName));

    /// <summary>
    /// Accepts a name or a number and, for a [Flags] enum, several names in one string.
    /// </summary>
    private object ReadEnum(JsonElement e, Type t, JPath p)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        var names = Enum.GetNames(t);
        if (e.ValueKind == JsonValueKind.Number)
        {
            // Reading through the underlying type applies its range, so 300 is refused for an enum
            // based on byte.
            var raw = ReadInteger(e, Enum.GetUnderlyingType(t), p);
            var v = Enum.ToObject(t, raw);
            // Flag enums skip this test because a combination is often no declared value: 3 stands
            // for 1 and 2 together, yet IsDefined reports false for it.
            if (!flags && !Enum.IsDefined(t, v)) throw Error(p, $"{e.GetRawText()} is not a value of {t.Name} (values: {string.Join(", ", names)})");
            return v;
        }
        if (e.ValueKind != JsonValueKind.String) throw Found(p, $"a {t.Name} name or number", e);
        string s = e.GetString()!;
        // "A | B" and "A, B" both split into A and B and are joined again with commas, the form
        // Enum.Parse takes. Each part must match a name exactly, so an empty part, a different
        // case or digits in a string are refused before Enum.Parse, which would accept "3".
        var parts = flags ? s.Split([',', '|'], StringSplitOptions.TrimEntries) : [s];
        foreach (var part in parts)
            if (Array.IndexOf(names, part) < 0)
                throw Error(p, $"unknown {t.Name} '{part}'{Suggest.Phrase(part, names)}");
        return Enum.Parse(t, string.Join(",", parts));
    }

    private static bool IsInteger(Type t)
        => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
           || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    /// <summary>
    /// Reads through decimal because it holds the whole range of long and ulong exactly, which
    /// double does not. 3.0 is accepted as 3, and 2.5 is refused as not whole. Two failures count
    /// as out of range: a number too large for decimal, such as 1e40, and one too large for the
    /// target, such as 300 for a byte.
    /// </summary>
    private object ReadInteger(JsonElement e, Type t, JPath p)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Found(p, "a whole number", e);
        if (!e.TryGetDecimal(out var d)) throw Error(p, $"{e.GetRawText()} is out of range for {TypeRegistry.DisplayName(t)}");
        if (d != decimal.Truncate(d)) throw Found(p, "a whole number", e);
        try { return Convert.ChangeType(d, t, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw Error(p, $"{e.GetRawText()} is out of range for {TypeRegistry.DisplayName(t)}"); }
    }

    /// <summary>
    /// Supplies wording for messages only; the cases follow the phrases that CompileValue and the
    /// readers use in their own errors.
    /// </summary>
    private static string Expect(Type t)
    {
        if (t == typeof(string)) return "a string";
        if (t == typeof(bool)) return "true or false";
        if (IsInteger(t)) return "a whole number";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (t.IsEnum) return $"a {t.Name} name or number";
        return "a " + TypeRegistry.DisplayName(t);
    }

    /// <summary>
    /// For a value of the wrong kind: it states what was expected and describes what the JSON
    /// holds. Like Error, it returns the exception for the caller to throw.
    /// </summary>
    public ContentException Found(JPath p, string expected, JsonElement e) => Error(p, $"expected {expected}, found {JsonText.Describe(e)}");

    public void RequireObject(JsonElement e, JPath p, string what)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Found(p, what, e);
    }

    public void RequireArray(JsonElement e, JPath p, string what)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Found(p, what, e);
    }

    /// <summary>
    /// The element must already be known to be an object, as EnumerateObject throws otherwise.
    /// Matching is exact, so "Name" is refused where "name" is known.
    /// </summary>
    public void CheckKeys(JsonElement e, JPath p, string[] allowed, string what)
    {
        foreach (var prop in e.EnumerateObject())
            if (Array.IndexOf(allowed, prop.Name) < 0)
                throw Error(p[prop.Name], $"unknown key '{prop.Name}' in this {what}{Suggest.Phrase(prop.Name, allowed)} (known: {string.Join(", ", allowed)})");
    }

    public string ReqString(JsonElement e, string key, JPath p)
    {
        // A missing key is reported at the enclosing object, as there is no value to point at; a
        // wrong or empty value is reported at the key itself.
        if (!e.TryGetProperty(key, out var v)) throw Error(p, $"\"{key}\" is missing");
        if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0) throw Found(p[key], "a non-empty string", v);
        return v.GetString()!;
    }

    /// <summary>
    /// Null is returned only for an absent key. An explicit JSON null is an error, and an empty
    /// string is passed on, so callers that need text must check for it, as ReadId does.
    /// </summary>
    public string? OptString(JsonElement e, string key, JPath p)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw Found(p[key], "a string", v);
        return v.GetString();
    }

    public bool? OptBool(JsonElement e, string key, JPath p)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Found(p[key], "true or false", v);
        return v.GetBoolean();
    }

    private int? OptLayer(JsonElement e, JPath p)
    {
        if (!e.TryGetProperty("layer", out var v)) return null;
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 2.5 or a value too large for an int, so these get the same message as 32 or
        // -1.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int layer) || layer < 0 || layer > 31)
            throw Found(p["layer"], "a layer 0 to 31", v);
        return layer;
    }

    private Vector3? OptVector3(JsonElement e, string key, JPath p)
        => e.TryGetProperty(key, out var v) ? new ContentValueReader(File, p[key]).ReadVector3(v) : null;

    private Quaternion? OptRotation(JsonElement e, JPath p)
    {
        if (!e.TryGetProperty("rotation", out var v)) return null;
        var f = new ContentValueReader(File, p["rotation"]).ReadFloats(v, 3, "Euler degrees [x, y, z]");
        return Rotations.FromEuler(f[0], f[1], f[2]);
    }

    private Vector3? OptScale(JsonElement e, JPath p)
    {
        if (!e.TryGetProperty("scale", out var v)) return null;
        var r = new ContentValueReader(File, p["scale"]);
        // A single number scales all axes alike: 2 gives (2, 2, 2).
        if (v.ValueKind == JsonValueKind.Number) return new Vector3(r.ReadFloat(v));
        return new Vector3(r.ReadFloats(v, 3, "[x, y, z] or a number"));
    }
}

/// <summary>
/// Unsettable is null when level data may set the member. Otherwise it holds the reason as a
/// phrase, such as "is static", which CompileFields places in the middle of its error sentence.
/// </summary>
internal sealed record MemberEntry(MemberInfo Member, Type Type, string? Unsettable);

/// <summary>The fields level data may name on a type, by exact C# name, base classes included.</summary>
internal static class Members
{
    /// <summary>
    /// The dictionaries are handed out as they are and shared by all callers, so they must not be
    /// changed after Build.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberEntry>> Cache = new();

    public static Dictionary<string, MemberEntry> Of(Type t) => Cache.GetOrAdd(t, Build);

    /// <summary>
    /// Walks from the type towards its bases and keeps the first entry for a name, so a member that
    /// hides one of a base class wins. Members that cannot be set are entered with a reason, which
    /// lets the error say why instead of calling them unknown.
    /// </summary>
    private static Dictionary<string, MemberEntry> Build(Type t)
    {
        // The engine's own bookkeeping on Component and Asset is never authored.
        bool plain = !typeof(Component).IsAssignableFrom(t) && !typeof(Asset).IsAssignableFrom(t);
        var d = new Dictionary<string, MemberEntry>(StringComparer.Ordinal);
        // Non-public fields are included: visibility does not decide whether level data may set a
        // field.
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        for (var h = t; h != null && h != typeof(object) && h != typeof(ValueType) && h != typeof(Component) && h != typeof(Asset) && h != typeof(Template); h = h.BaseType)
        {
            foreach (var f in h.GetFields(all))
            {
                // A '<' marks the backing field of an auto-property; the property itself is
                // entered below under its own name.
                if (f.Name.Contains('<', StringComparison.Ordinal) || d.ContainsKey(f.Name)) continue;
                // A read-only event field stays settable because its FieldSet carries listener
                // bindings rather than a value to assign to the field.
                string? why = f.IsLiteral ? "is a constant" : f.IsStatic ? "is static" : f.IsInitOnly && !FileCompiler.IsEvent(f.FieldType) ? "is read-only" : null;
                d[f.Name] = new MemberEntry(f, f.FieldType, why);
            }
            // Designer-set properties ("public read, private write") are auto-properties: their backing field is plain data.
            foreach (var pr in h.GetProperties(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (pr.GetIndexParameters().Length > 0 || d.ContainsKey(pr.Name) || pr.SetMethod == null) continue;
                // Takes only auto-properties with a setter, which may be private. A property with
                // its own accessor code has no such backing field and is passed over here.
                if (h.GetField($"<{pr.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic) == null) continue;
                d[pr.Name] = new MemberEntry(pr, pr.PropertyType, null);
            }
            // Types derived from Component or Asset stop here, so their remaining properties count
            // as unknown fields.
            if (!plain) continue;
            foreach (var pr in h.GetProperties(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public))
            {
                if (pr.GetIndexParameters().Length > 0 || d.ContainsKey(pr.Name)) continue;
                // Adds the remaining public properties of plain types, settable only through a
                // public setter. This loop has to follow the one above: an auto-property with a
                // private setter is already entered there as settable, and would be marked
                // read-only if this loop saw it first.
                d[pr.Name] = new MemberEntry(pr, pr.PropertyType, pr.SetMethod is { IsPublic: true } ? null : "is read-only");
            }
        }
        return d;
    }
}
