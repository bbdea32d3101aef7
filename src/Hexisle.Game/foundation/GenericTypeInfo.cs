/*
 * Turns a type name and argument names held as text into a closed generic Type. GetGenericType
 * looks up the open definition by name and argument count, resolves each argument in order, then
 * closes the definition over them. Unresolved names and unmet constraints yield null, so callers
 * must check the result; the logged reason appears only where LOGGING_ENABLED is defined.
 */
using Hexisle.Platform.Authoring;

/// <summary>Names a generic component kind and its type arguments, as level data writes it.</summary>
public class GenericTypeInfo
{
    public string TypeName = "";
    public string[] GenericParameterTypeNames = [];

    public GenericTypeInfo() { }

    public GenericTypeInfo(string typeName, params string[] genericParameterTypeNames)
    {
        TypeName = typeName;
        GenericParameterTypeNames = genericParameterTypeNames;
    }

    /// <summary>The generic type closed over its arguments, or null (with an error logged) when the names do not resolve.</summary>
    public Type? GetGenericType() => GetGenericType(TypeRegistry.Default);

    public Type? GetGenericType(TypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        if (string.IsNullOrEmpty(TypeName))
        {
            TalvoLogger.Error("GenericTypeInfo: no type name is set.");
            return null;
        }
        // Level data may leave the array null; that counts as zero arguments.
        var names = GenericParameterTypeNames ?? [];
        if (!registry.TryResolveGenericDefinition(TypeName, names.Length, out var open))
        {
            // Searches again by name alone, only to choose the message: a hit means the argument
            // count was wrong, such as two names given for a one-parameter type. With no match the
            // default pair's Value is null.
            var other = registry.Generics.FirstOrDefault(g => g.Key == TypeName).Value;
            if (other != null)
                TalvoLogger.Error($"GenericTypeInfo '{this}': '{TypeName}' takes {other.GetGenericArguments().Length} type argument(s), {names.Length} given.");
            else if (registry.TryResolve(TypeName, out _))
                TalvoLogger.Error($"GenericTypeInfo '{this}': '{TypeName}' is not a generic type.");
            else
                TalvoLogger.Error($"GenericTypeInfo '{this}': unknown type '{TypeName}'.");
            return null;
        }
        var args = new Type[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i] == null || !registry.TryResolveName(names[i], out args[i], out _))
            {
                TalvoLogger.Error($"GenericTypeInfo '{this}': unknown type argument '{names[i]}'.");
                return null;
            }
        }
        // MakeGenericType throws ArgumentException when an argument breaks a constraint of the
        // definition, which name lookup does not check.
        try
        {
            return open.MakeGenericType(args);
        }
        catch (ArgumentException e)
        {
            TalvoLogger.Error($"GenericTypeInfo '{this}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Name "A" with arguments "B" and "C" gives "A&lt;B,C&gt;".
    /// </summary>
    public override string ToString()
        => string.IsNullOrEmpty(TypeName) ? "" : TypeName + "<" + string.Join(",", GenericParameterTypeNames ?? []) + ">";
}
