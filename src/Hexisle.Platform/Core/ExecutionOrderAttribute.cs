namespace Hexisle.Platform;

/// <summary>Runs a component kind ahead of (negative) or after (positive) the default order 0 in every phase.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) { Order = order; }
    public int Order { get; }
}
