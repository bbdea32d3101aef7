namespace Hexisle.Platform.Rendering;

/// <summary>
/// What the backend draws this frame: every enabled renderer, light, emitter, trail and label of the
/// world, kept up to date as they are enabled and disabled so that drawing never searches the scene.
/// </summary>
public sealed class RenderRegistry : WorldSystem
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<WorldLabel> _labels = new();

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<WorldLabel> Labels => _labels;

    /// <summary>The light the scene is lit by: the first enabled one, or none.</summary>
    public Light? MainLight => _lights.Count > 0 ? _lights[0] : null;

    internal void Add(MeshRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0) return;
        int last = _renderers.Count - 1;
        // Swap-remove: order does not matter for batching and keeps removal cheap.
        _renderers[i] = _renderers[last];
        _renderers[i].RegistryIndex = i;
        _renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(WorldLabel l) { if (!_labels.Contains(l)) _labels.Add(l); }
    internal void Remove(WorldLabel l) => _labels.Remove(l);
}
