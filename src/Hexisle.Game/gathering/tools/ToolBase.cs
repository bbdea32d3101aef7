using Hexisle.Platform.Rendering;
using StatSystem;

/// <summary>A tool in the character's hand: each strike hits every dropper of its kind in the strike box.</summary>
public class ToolBase : Component
{
    internal ChoppableTargeter? _targeter;
    internal FloatStatAsset? _damage;
    internal ResourceDropper.ToolType _toolType;
    internal MeshRenderer? _activeMesh;
    internal Mesh?[] _meshes = [];

    public ResourceDropper.ToolType ToolType => _toolType;

    /// <summary>Damage of one strike: the stat truncated toward zero.</summary>
    public int Damage => _damage == null ? 0 : (int)_damage.Value;

    public virtual void Hit()
    {
        var choppables = _targeter?.GetChoppables();
        if (choppables == null) return;
        int damage = Damage;
        foreach (var dropper in choppables)
            if (dropper.ToolNeeded == _toolType) dropper.ReceiveDamage(damage);
    }

    public void UpradeToolDamage(int damage)
    {
        if (_damage == null)
        {
            TalvoLogger.Warning($"{GetType().Name} on '{Name}' has no damage stat to upgrade.", SceneObject);
            return;
        }
        _damage.Value += damage;
    }

    public void UpgradeToolMesh(int index)
    {
        if ((uint)index >= (uint)_meshes.Length)
        {
            TalvoLogger.Warning($"{GetType().Name} on '{Name}' has no mesh for upgrade level {index}.", SceneObject);
            return;
        }
        if (_activeMesh != null) _activeMesh.Mesh = _meshes[index];
    }
}
