/// <summary>
/// How a resource kind looks as an item lying or flying in the world. The icon, mesh and resource are held
/// loosely here until the rendering and resource types they stand for are in the game.
/// </summary>
public class ResourceType : Asset
{
    internal object? _icon;
    internal string _name = "";
    internal object? _mesh;
    internal Asset? _resource;

    public object? Icon => _icon;
    public string Name => _name;
    public object? Mesh => _mesh;
    public Asset? Resource => _resource;
}
