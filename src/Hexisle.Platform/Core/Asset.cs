using System.Numerics;

namespace Hexisle.Platform;

/// <summary>A shared data object authored with the game: one instance per id, outliving scenes.</summary>
public abstract class Asset
{
    /// <summary>The id it is authored under (unique among assets).</summary>
    public string AssetId { get; set; } = "";

    public override string ToString() => $"{AssetId} ({GetType().Name})";
}

/// <summary>An authored scene object from which copies are made.</summary>
public abstract class Template : Asset
{
    /// <summary>Makes a copy; its creation steps run once every field is set.</summary>
    public abstract SceneObject Instantiate(Transform? parent = null);

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = Instantiate(parent);
        o.Transform.SetPositionAndRotation(position, rotation);
        return o;
    }

    /// <summary>A copy with the given component on its root.</summary>
    public T Instantiate<T>(Transform? parent = null) where T : class
    {
        var o = Instantiate(parent);
        return o.GetComponent<T>() ?? throw new InvalidOperationException($"Template '{AssetId}' has no {typeof(T).Name} on its root.");
    }
}

/// <summary>A template built by code: the builder makes the object inside a batch, so creation waits for it.</summary>
public sealed class CodeTemplate : Template
{
    private readonly Func<Transform?, SceneObject> _build;

    public CodeTemplate(string id, Func<Transform?, SceneObject> build)
    {
        AssetId = id;
        _build = build;
    }

    public override SceneObject Instantiate(Transform? parent = null)
    {
        using (World.Current.Batch()) return _build(parent);
    }
}
