namespace Hexisle.Platform.Navigation;

/// <summary>The scene's navigation settings, given with the level: which layers are walked on and which block.</summary>
public sealed class NavigationSurface : Component
{
    internal int _groundMask = Physics.Physics.AllLayers;
    internal int _obstacleMask;
    internal float _cellSize = 0.5f;
    internal float _agentRadius = 0.3f;
    internal float _agentHeight = 2f;
    internal float _maxClimb = 0.4f;

    protected internal override void OnCreate()
    {
        var nav = SceneObject.World.GetSystem<NavigationWorld>();
        nav.GroundMask = _groundMask;
        nav.ObstacleMask = _obstacleMask;
        nav.CellSize = _cellSize > 0f ? _cellSize : 0.5f;
        nav.AgentRadius = _agentRadius;
        nav.AgentHeight = _agentHeight;
        nav.MaxClimb = _maxClimb;
        nav.MarkDirty();
    }
}
