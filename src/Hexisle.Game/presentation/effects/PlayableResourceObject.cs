/// <summary>
/// A resource item flying into a build site, pooled as an effect. It is moved by its user, not played;
/// its child resource object shows the resource's mesh.
/// </summary>
public class PlayableResourceObject : PlayablePooledObject, IValueHolder<int>
{
    internal ResourceObject? _resourceObject;

    public ResourceObject? ResourceObj => _resourceObject;

    public int Value { get; set; }

    public override void Play() => TalvoLogger.Error("Not Implemented", SceneObject);
}
