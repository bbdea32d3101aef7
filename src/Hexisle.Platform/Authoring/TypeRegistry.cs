namespace Hexisle.Platform.Authoring;

/// <summary>
/// The explicit list of types that level data may name. Names from files are looked up here and nowhere else.
/// </summary>
public sealed class TypeRegistry
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _names = new();

    /// <summary>The registry the game fills at start-up.</summary>
    public static TypeRegistry Default { get; } = new();

    public TypeRegistry Register<T>(string? name = null) => Register(typeof(T), name);

    public TypeRegistry Register(Type type, string? name = null)
    {
        name ??= NameOf(type);
        if (_byName.TryGetValue(name, out var existing) && existing != type)
            throw new InvalidOperationException($"Type name '{name}' is registered twice ({existing.FullName} and {type.FullName}).");
        _byName[name] = type;
        _names.TryAdd(type, name);
        return this;
    }

    public bool TryResolve(string name, out Type type) => _byName.TryGetValue(name, out type!);

    public bool IsRegistered(Type type) => _names.ContainsKey(type);

    public string? NameFor(Type type) => _names.TryGetValue(type, out var n) ? n : null;

    public IEnumerable<KeyValuePair<string, Type>> All => _byName;

    /// <summary>The plain name of a type: generic types lose their arity suffix ("PooledObject`1" is "PooledObject").</summary>
    public static string NameOf(Type type)
    {
        string n = type.Name;
        int tick = n.IndexOf('`');
        return tick < 0 ? n : n[..tick];
    }
}
