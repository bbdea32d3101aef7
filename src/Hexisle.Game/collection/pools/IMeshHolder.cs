using System.Collections.Concurrent;
using System.Reflection;
using Hexisle.Platform.Rendering;

/// <summary>Shows a mesh on an item.</summary>
public interface IMeshHolder
{
    object? Mesh { get; set; }
}
