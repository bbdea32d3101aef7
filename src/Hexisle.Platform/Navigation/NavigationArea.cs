namespace Hexisle.Platform.Navigation;

/// <summary>
/// Marks ground that characters may stand on but agents must not walk: a cell whose top surface belongs to
/// an object with a non-walkable area is left out of the walkable grid.
/// </summary>
public sealed class NavigationArea : Component
{
    internal bool _walkable;

    public bool Walkable
    {
        get => _walkable;
        set
        {
            if (_walkable == value) return;
            _walkable = value;
            SceneObject.World.FindSystem<NavigationWorld>()?.MarkDirty();
        }
    }
}
