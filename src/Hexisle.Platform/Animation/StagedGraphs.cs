namespace Hexisle.Platform.Animation;

/// <summary>
/// A step for <see cref="World.StagedLoadPreparations"/>: prepares the level's animation graphs, a graph a call,
/// while a scene is being made, so the first animators of the scene switched in do not do it in their start.
/// (A scene's animators get their graphs only when it is switched in, so all of the level's are prepared; each
/// once.) A prepared graph is shared and holds nothing of a scene; its problems are still logged by the first
/// animator that plays it.
/// </summary>
public sealed class StagedGraphs(IEnumerable<AnimationGraph> graphs)
{
    private readonly AnimationGraph[] _graphs = graphs.ToArray();
    private int _next;

    public bool Step(World world)
    {
        if (_next >= _graphs.Length) return true;
        _graphs[_next++].Bake();
        return false;
    }
}
