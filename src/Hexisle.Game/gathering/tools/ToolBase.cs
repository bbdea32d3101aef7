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

    // Damage bought at a tool station. Kept on the tool rather than added into the shared stat, which the
    // workshop's ladder sets to absolute values (a bought rung would wipe the station's steps).
    private int _damageBonus;

    /// <summary>Damage of one strike: the stat truncated toward zero, plus what tool stations added.</summary>
    public int Damage => (_damage == null ? 0 : (int)_damage.Value) + _damageBonus;

    public int DamageBonus => _damageBonus;

    public virtual void Hit()
    {
        var choppables = _targeter?.GetChoppables();
        if (choppables == null) return;
        int damage = Damage;
        foreach (var dropper in choppables)
            if (dropper.ToolNeeded == _toolType) dropper.ReceiveDamage(damage);
    }

    public void UpradeToolDamage(int damage) => _damageBonus = (int)Math.Clamp((long)_damageBonus + damage, 0, int.MaxValue);

    public void UpgradeToolMesh(int index)
    {
        // A tool authored without upgrade models keeps the one it has.
        if (_meshes.Length == 0) return;
        if ((uint)index >= (uint)_meshes.Length)
        {
            TalvoLogger.Warning($"{GetType().Name} on '{Name}' has no mesh for upgrade level {index}.", SceneObject);
            return;
        }
        if (_activeMesh != null) _activeMesh.Mesh = _meshes[index];
    }
}
