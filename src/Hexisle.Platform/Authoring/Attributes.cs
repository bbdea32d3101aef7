namespace Hexisle.Platform.Authoring;

/// <summary>Marks a public method that level data may call from a designer-bound event.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class BindableAttribute : Attribute { }

/// <summary>Marks a plain class or struct that level data may name by type (in polymorphic lists).</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, AllowMultiple = false, Inherited = false)]
public sealed class AuthoredAttribute : Attribute
{
    public AuthoredAttribute(string? name = null) { Name = name; }
    public string? Name { get; }
}
