using System.Numerics;

namespace Hexisle.Platform.Rendering;

/// <summary>
/// How a surface looks: a colour (its alpha included), a transparency flag and named float and vector
/// properties ("_Fill", "_Glimmer_Position", "_ScrollingScale") that shaders and effects read.
/// </summary>
public sealed class Material
{
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();
    private static readonly Lock s_idLock = new();

    private readonly Dictionary<int, Vector4> _properties = new();

    public Material(string name, Color color, bool transparent = false)
    {
        Name = name;
        Color = color;
        Transparent = transparent;
    }

    public string Name { get; set; }
    public Color Color { get; set; }

    /// <summary>Transparent materials draw after opaque ones, sorted back to front, with blending.</summary>
    public bool Transparent { get; set; }

    /// <summary>Unlit materials ignore the light and fog (effects, markers).</summary>
    public bool Unlit { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>A process-wide number for a property name, for code that sets a property every frame.</summary>
    public static int PropertyId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_idLock)
        {
            if (s_ids.TryGetValue(name, out int id)) return id;
            s_names.Add(name);
            return s_ids[name] = s_names.Count - 1;
        }
    }

    public static string PropertyName(int id)
    {
        lock (s_idLock) return id >= 0 && id < s_names.Count ? s_names[id] : throw new ArgumentOutOfRangeException(nameof(id), id, "No property has that id.");
    }

    public bool HasProperty(string name) => _properties.ContainsKey(PropertyId(name));
    public bool HasProperty(int id) => _properties.ContainsKey(id);

    /// <summary>The float value of a property; 0 when it was never set.</summary>
    public float GetFloat(string name) => GetFloat(PropertyId(name));
    public float GetFloat(int id) => _properties.TryGetValue(id, out var v) ? v.X : 0f;
    public void SetFloat(string name, float value) => SetFloat(PropertyId(name), value);
    public void SetFloat(int id, float value) => _properties[id] = new Vector4(value, 0f, 0f, 0f);

    public Vector4 GetVector(string name) => GetVector(PropertyId(name));
    public Vector4 GetVector(int id) => _properties.TryGetValue(id, out var v) ? v : Vector4.Zero;
    public void SetVector(string name, Vector4 value) => SetVector(PropertyId(name), value);
    public void SetVector(int id, Vector4 value) => _properties[id] = value;

    /// <summary>A separate copy with the same colour, flags and properties.</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, Color, Transparent) { Unlit = Unlit };
        foreach (var kv in _properties) m._properties[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => Name;
}
