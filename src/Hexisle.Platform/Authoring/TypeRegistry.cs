/*
 * Maps the type names written in level data to .NET types. Register and RegisterAssembly fill the
 * dictionaries, and a clash of names throws. TryResolveName has TypeNameParser turn the text into
 * a tree of ParsedTypeName, then looks up each node and closes generics from the innermost
 * argument outwards. The Try methods report failure by their result, while ResolveName and
 * ResolveGeneric throw KeyNotFoundException. The dictionaries are filled without locking, so
 * registration should be finished before several threads resolve names.
 */
using System.Reflection;

namespace Hexisle.Platform.Authoring;

/// <summary>
/// The explicit list of types that level data may name. Names from files are looked up here and nowhere else.
/// Generic type definitions live beside plain names, keyed by name and arity, so "Foo" and "Foo&lt;T&gt;" can coexist.
/// </summary>
public sealed class TypeRegistry
{
    /// <summary>
    /// Case-sensitive. It can also hold closed generics, under a given name such as
    /// "Foo&lt;int&gt;".
    /// </summary>
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Name, int Arity), Type> _generics = new();
    /// <summary>
    /// Holds the first name each type was registered under; later aliases still resolve but don't
    /// change what NameFor returns.
    /// </summary>
    private readonly Dictionary<Type, string> _names = new();

    /// <summary>
    /// Consulted only after the registered names, so a type registered as "int" takes precedence
    /// over the built-in one.
    /// </summary>
    private static readonly Dictionary<string, Type> Builtins = new(StringComparer.Ordinal)
    {
        ["bool"] = typeof(bool), ["int"] = typeof(int), ["long"] = typeof(long), ["float"] = typeof(float),
        ["double"] = typeof(double), ["string"] = typeof(string), ["byte"] = typeof(byte), ["short"] = typeof(short),
        ["uint"] = typeof(uint), ["Vector2"] = typeof(System.Numerics.Vector2), ["Vector3"] = typeof(System.Numerics.Vector3),
        ["Vector4"] = typeof(System.Numerics.Vector4), ["Quaternion"] = typeof(System.Numerics.Quaternion),
    };

    /// <summary>The registry the game fills at start-up.</summary>
    public static TypeRegistry Default { get; } = new();

    public TypeRegistry Register<T>(string? name = null) => Register(typeof(T), name);

    /// <summary>Registers a type under its plain name (or the given one); a generic definition is registered as a generic.</summary>
    public TypeRegistry Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsGenericTypeDefinition)
        {
            name ??= NameOf(type);
            var key = (name, type.GetGenericArguments().Length);
            // Registering the same type again under the same name is harmless. A different type
            // throws before either dictionary has changed.
            if (_generics.TryGetValue(key, out var g) && g != type)
                throw new InvalidOperationException($"Generic type name '{name}' with {key.Item2} argument(s) is registered twice ({g.FullName} and {type.FullName}).");
            _generics[key] = type;
            _names.TryAdd(type, name);
            return this;
        }
        if (type.ContainsGenericParameters) throw new ArgumentException($"{type} is partly open; register its generic definition instead.", nameof(type));
        // A closed generic loses its arguments here: Foo<int> without a given name is registered
        // as plain "Foo". Pass "Foo<int>" as the name to have it found under its full spelling.
        name ??= NameOf(type);
        if (_byName.TryGetValue(name, out var existing) && existing != type)
            throw new InvalidOperationException($"Type name '{name}' is registered twice ({existing.FullName} and {type.FullName}).");
        _byName[name] = type;
        _names.TryAdd(type, name);
        return this;
    }

    /// <summary>
    /// Registers every non-abstract component and asset class, every generic component or asset definition,
    /// and every type marked <see cref="AuthoredAttribute"/>. A name clash throws.
    /// </summary>
    public TypeRegistry RegisterAssembly(Assembly assembly, Func<Type, bool>? filter = null)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type[] types;
        // When some types can't be loaded, the exception still carries the others, with nulls in
        // the gaps, and those others are registered.
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var t in types)
        {
            // A '<' in a type's own name would be parsed as the start of an argument list, so
            // level data could not name it. The filter runs before the attribute check and can
            // therefore exclude marked types as well.
            if (t.Name.Contains('<', StringComparison.Ordinal) || (filter != null && !filter(t))) continue;
            var authored = t.GetCustomAttribute<AuthoredAttribute>(false);
            // Marked types skip the checks below, so structs, enums and abstract classes are
            // registered too. The attribute is not inherited; a derived class needs its own.
            if (authored != null) { Register(t, authored.Name); continue; }
            bool engineKind = typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t) || IsGenericKind(t);
            if (!engineKind || !t.IsClass) continue;
            if (t.IsGenericTypeDefinition) Register(t);
            else if (!t.IsAbstract && !t.ContainsGenericParameters) Register(t);
        }
        return this;
    }

    /// <summary>
    /// Walks up the base types of a generic definition, so a component or asset base several levels
    /// up still counts.
    /// </summary>
    private static bool IsGenericKind(Type t)
    {
        if (!t.IsGenericTypeDefinition) return false;
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (b == typeof(Component) || b == typeof(Asset)) return true;
        return false;
    }

    /// <summary>
    /// An exact lookup of registered names: it neither parses generics nor knows the built-ins, so
    /// "int" fails here unless registered, while TryResolveName accepts it.
    /// </summary>
    public bool TryResolve(string name, out Type type) => _byName.TryGetValue(name, out type!);

    /// <summary>A generic definition by plain name and number of arguments.</summary>
    public bool TryResolveGenericDefinition(string name, int arity, out Type type) => _generics.TryGetValue((name, arity), out type!);

    /// <summary>
    /// Resolves a type name as level data writes it: a registered name, a built-in ("int", "float", "Vector3"...),
    /// or a generic such as "Foo&lt;Bar,Baz&lt;int&gt;&gt;" closed over resolvable arguments.
    /// </summary>
    public bool TryResolveName(string name, out Type type, out string? problem)
    {
        type = null!;
        if (!TypeNameParser.TryParse(name, out var parsed, out problem)) return false;
        return TryResolveParsed(parsed, out type, out problem);
    }

    public Type ResolveName(string name)
        => TryResolveName(name, out var t, out var problem) ? t : throw new KeyNotFoundException(problem);

    /// <summary>The registered generic <paramref name="name"/> closed over the named arguments, in order.</summary>
    public Type ResolveGeneric(string name, IReadOnlyList<string> argNames)
    {
        ArgumentNullException.ThrowIfNull(argNames);
        // Only the arguments are parsed; the name is used as the key exactly as given, without
        // trimming. An empty argument list turns this into a plain name lookup.
        var parsed = new ParsedTypeName(name, argNames.Select(a => TypeNameParser.TryParse(a, out var p, out var err) ? p : throw new KeyNotFoundException(err)).ToArray());
        return TryResolveParsed(parsed, out var t, out var problem) ? t : throw new KeyNotFoundException(problem);
    }

    public Type ResolveGeneric(string name, params string[] argNames) => ResolveGeneric(name, (IReadOnlyList<string>)argNames);

    private bool TryResolveParsed(ParsedTypeName p, out Type type, out string? problem)
    {
        problem = null;
        if (p.Arguments.Length == 0)
        {
            // Registered names come first, then built-ins. The suggestion in the message draws on
            // registered names only.
            if (_byName.TryGetValue(p.Name, out type!) || Builtins.TryGetValue(p.Name, out type!)) return true;
            problem = $"unknown type '{p.Name}'{Suggest.Phrase(p.Name, _byName.Keys)}";
            return false;
        }
        string display = p.ToString();
        // A closed type registered under its full spelling wins over closing the definition. The
        // text is rebuilt without spaces, so "Foo< Bar , int >" is looked up as "Foo<Bar,int>".
        if (_byName.TryGetValue(display, out type!)) return true;
        // The argument count is part of the key: "Foo<A,B>" needs a Foo registered with two
        // parameters, and a one-parameter Foo doesn't match.
        if (!_generics.TryGetValue((p.Name, p.Arguments.Length), out var def))
        {
            var known = _generics.Keys.Select(k => k.Name).Distinct();
            problem = $"unknown generic type '{p.Name}' with {p.Arguments.Length} argument(s){Suggest.Phrase(p.Name, known)}";
            type = null!;
            return false;
        }
        var args = new Type[p.Arguments.Length];
        // Arguments are resolved before the type that holds them: "Foo<Baz<int>>" gives int, then
        // Baz<int>, then Foo<Baz<int>>. The first argument that fails supplies the problem text
        // and ends the search.
        for (int i = 0; i < args.Length; i++)
            if (!TryResolveParsed(p.Arguments[i], out args[i], out problem)) { type = null!; return false; }
        // MakeGenericType throws ArgumentException when an argument violates a constraint, which
        // is reported as a problem like an unknown name.
        try { type = def.MakeGenericType(args); return true; }
        catch (ArgumentException)
        {
            problem = $"'{display}' breaks the constraints of {DisplayName(def)}";
            type = null!;
            return false;
        }
    }

    /// <summary>
    /// A closed generic counts as registered when its definition is, whatever its arguments are.
    /// Built-ins don't count unless registered.
    /// </summary>
    public bool IsRegistered(Type type) => _names.ContainsKey(type) || (type.IsConstructedGenericType && _names.ContainsKey(type.GetGenericTypeDefinition()));

    /// <summary>
    /// Matches the exact type, so a closed generic whose definition alone is registered gives null
    /// here although IsRegistered gives true.
    /// </summary>
    public string? NameFor(Type type) => _names.TryGetValue(type, out var n) ? n : null;

    /// <summary>Every plain (non-generic) name.</summary>
    public IEnumerable<KeyValuePair<string, Type>> All => _byName;

    /// <summary>Every generic definition by plain name.</summary>
    public IEnumerable<KeyValuePair<string, Type>> Generics => _generics.Select(kv => new KeyValuePair<string, Type>(kv.Key.Name, kv.Value));

    /// <summary>The plain name of a type: generic types lose their arity suffix ("PooledObject`1" is "PooledObject").</summary>
    public static string NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Name leaves out the namespace and any enclosing type, so A.Item and B.Item both yield
        // "Item" and clash unless one is given another name.
        string n = type.Name;
        int tick = n.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? n : n[..tick];
    }

    /// <summary>A readable name for messages: "float", "Foo&lt;Bar,int&gt;".</summary>
    public static string DisplayName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var kv in Builtins) if (kv.Value == type) return kv.Key;
        if (type.IsArray) return DisplayName(type.GetElementType()!) + "[]";
        // Has to precede the generic branch, which would otherwise print int? as "Nullable<int>".
        if (Nullable.GetUnderlyingType(type) is { } u) return DisplayName(u) + "?";
        if (!type.IsGenericType) return type.Name;
        var args = type.GetGenericArguments();
        // Parameters of an open definition print under their own names, so the constraint message
        // can show "Foo<T>".
        return NameOf(type) + "<" + string.Join(",", args.Select(a => a.IsGenericParameter ? a.Name : DisplayName(a))) + ">";
    }
}

/// <summary>A parsed type name: "Foo&lt;Bar,Baz&gt;" is Foo with arguments Bar and Baz.</summary>
internal sealed record ParsedTypeName(string Name, ParsedTypeName[] Arguments)
{
    /// <summary>
    /// TryResolveParsed uses this text as a lookup key, so the spelling without spaces must match
    /// the names closed generics are registered under.
    /// </summary>
    public override string ToString() => Arguments.Length == 0 ? Name : Name + "<" + string.Join(",", Arguments.Select(a => a.ToString())) + ">";
}

internal static class TypeNameParser
{
    public static bool TryParse(string text, out ParsedTypeName parsed, out string? problem)
    {
        int pos = 0;
        parsed = null!;
        problem = null;
        try
        {
            parsed = Parse(text, ref pos);
            SkipSpace(text, ref pos);
            // Parse stops after one complete name, so leftover text is an error: "Foo>" reads Foo
            // and then reports the '>'.
            if (pos != text.Length) throw new FormatException($"unexpected '{text[pos]}'");
            return true;
        }
        catch (FormatException e)
        {
            problem = $"malformed type name '{text}': {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// Reads one name and, recursively, its arguments, moving pos past what it has consumed. For
    /// "A&lt;B,C&gt;" it reads A, calls itself for B and for C, and returns with pos after the
    /// '&gt;'.
    /// </summary>
    private static ParsedTypeName Parse(string s, ref int pos)
    {
        SkipSpace(s, ref pos);
        int start = pos;
        while (pos < s.Length && (char.IsLetterOrDigit(s[pos]) || s[pos] == '_' || s[pos] == '.')) pos++;
        // Also catches empty arguments: in "Foo<>" and "Foo<A,>" the nested call starts at '>' and
        // finds no name.
        if (pos == start) throw new FormatException(pos < s.Length ? $"unexpected '{s[pos]}'" : "a name is missing");
        string name = s[start..pos];
        SkipSpace(s, ref pos);
        if (pos >= s.Length || s[pos] != '<') return new ParsedTypeName(name, []);
        pos++;
        var args = new List<ParsedTypeName>();
        // Ends only at the matching '>' or by throwing; a comma leads to another argument, and a
        // nested call has already consumed its own '>'.
        while (true)
        {
            args.Add(Parse(s, ref pos));
            SkipSpace(s, ref pos);
            if (pos >= s.Length) throw new FormatException("'>' is missing");
            if (s[pos] == ',') { pos++; continue; }
            if (s[pos] == '>') { pos++; break; }
            throw new FormatException($"unexpected '{s[pos]}'");
        }
        return new ParsedTypeName(name, args.ToArray());
    }

    /// <summary>
    /// Skips the space character only; a tab or line break is reported as unexpected.
    /// </summary>
    private static void SkipSpace(string s, ref int pos) { while (pos < s.Length && s[pos] == ' ') pos++; }
}
