using System.Collections.Concurrent;
using System.Reflection;
using Hexisle.Platform.Rendering;

/// <summary>
/// Shows a resource's mesh through a mesh renderer (its own, unless one is set). It takes a mesh itself or
/// any asset that exposes one as a public property; anything else shows no mesh.
/// </summary>
public sealed class MeshHolder : Component, IMeshHolder
{
    internal MeshRenderer? _meshRenderer;
    private object? _mesh;

    private static readonly ConcurrentDictionary<Type, Func<object, Mesh?>?> MeshReaders = new();

    public object? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            var r = _meshRenderer is { IsDestroyed: false } own ? own : _meshRenderer = GetComponent<MeshRenderer>();
            if (r != null) r.Mesh = MeshOf(value);
        }
    }

    public static Mesh? MeshOf(object? value)
    {
        if (value == null) return null;
        if (value is Mesh mesh) return mesh;
        var read = MeshReaders.GetOrAdd(value.GetType(), static t =>
        {
            var prop = t.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .FirstOrDefault(p => p.PropertyType == typeof(Mesh) && p.GetIndexParameters().Length == 0 && p.CanRead);
            return prop == null ? null : o => (Mesh?)prop.GetValue(o);
        });
        return read?.Invoke(value);
    }
}
