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
