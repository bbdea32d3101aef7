namespace Hexisle.Platform.Authoring;

/// <summary>Marks a public method that level data may call from a designer-bound event.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class BindableAttribute : Attribute { }

/// <summary>
/// Marks a plain class, struct or interface that level data may name by type (in polymorphic lists, or as a
/// component kind a trigger admits).
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface, AllowMultiple = false, Inherited = false)]
public sealed class AuthoredAttribute : Attribute
{
    public AuthoredAttribute(string? name = null) { Name = name; }
    public string? Name { get; }
}

/// <summary>
/// The values level data may give a number field (or each number of a list of them). The checker refuses a
/// value outside the range with the file, the JSON path and the range, before anything plays.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class AllowedRangeAttribute : Attribute
{
    public AllowedRangeAttribute(double min, double max) { Min = min; Max = max; }
    public double Min { get; }
    public double Max { get; }
}

/// <summary>A list whose numbers (or whose items' <see cref="Member"/>) never go down from one item to the next.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class NonDecreasingAttribute : Attribute
{
    public NonDecreasingAttribute(string? member = null) { Member = member; }
    public string? Member { get; }
}
