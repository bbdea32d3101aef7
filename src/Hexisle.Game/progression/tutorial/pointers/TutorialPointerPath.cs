/*
 * Lays a flat strip between a followed transform and the current target. SetTarget shows or hides
 * the strip, OnStart derives a tiling factor from the mesh's proportions, and OnLateUpdate uses
 * that factor while it stretches, places and turns the strip each frame.
 */
using Hexisle.Platform.Rendering;

/// <summary>
/// A path on the ground from the player to the target: stretched to the distance every frame, its material's
/// "_Scale" tiles the pattern with the length so the marks keep their size.
/// </summary>
public sealed class TutorialPointerPath : TutorialPointerBase<TutorialTargetWorldspace>
{
    internal Transform? _followTransform;
    internal Transform? _pathTransform;
    internal Transform? _meshTransform;
    internal float _scaleAdjustMultiplier = 1f;
    internal float _distanceFromSource = 1f;
    internal float _groundOffsetY = 0.0001f;
    internal MeshRenderer? _pathRenderer;
    internal float _scaleMultiplier;
    /// <summary>
    /// Holds the id of "_Scale", which sets tiling, not a speed.
    /// </summary>
    internal int _materialSpeedParamId = Material.PropertyId("_Scale");

    public float ScaleMultiplier => _scaleMultiplier;

    public override void SetTarget(TutorialTargetWorldspace? target)
    {
        base.SetTarget(target);
        var path = _pathTransform?.SceneObject;
        if (path != null && !path.IsDestroyed && path.ActiveSelf != _hasTarget) path.SetActive(_hasTarget);
    }

    protected override void OnStart()
    {
        if (_meshTransform == null)
        {
            TalvoLogger.Error($"TutorialPointerPath '{Name}': _meshTransform is not set.", SceneObject);
            return;
        }
        Vector3 s = _meshTransform.LocalScale;
        // Tiles per unit of length: mesh scale X 0.5 and Z 1 with multiplier 1 give 0.25, so a
        // distance of 8 tiles twice. A zero Z gives 0 instead of dividing by zero.
        _scaleMultiplier = s.Z == 0f ? 0f : _scaleAdjustMultiplier * (s.X * (s.X / s.Z));
    }

    protected override void OnLateUpdate()
    {
        var target = LiveTarget;
        if (target == null || _followTransform == null || _pathTransform == null || _followTransform.SceneObject.IsDestroyed) return;
        Vector3 a = target.Position, p = _followTransform.Position;
        Vector3 v = a - p;
        float b = v.Length();
        Vector3 n = Maths.NormalizeSafe(v);
        var scale = _pathTransform.LocalScale;
        _pathTransform.LocalScale = new Vector3(scale.X, scale.Y, b);
        // The offset follows the full 3D direction, height included, while the length set above
        // stays the whole distance.
        _pathTransform.Position = p + n * _distanceFromSource + new Vector3(0f, _groundOffsetY, 0f);
        var flat = new Vector3(n.X, 0f, n.Z);
        // Height is dropped so the strip stays level; with the target straight above or below, no
        // heading remains and the last rotation is kept.
        if (flat.LengthSquared() > 1e-10f) _pathTransform.Rotation = Rotations.LookRotation(flat);
        _pathRenderer?.Material.SetVector(_materialSpeedParamId, new Vector4(1f, b * _scaleMultiplier, 0f, 0f));
    }
}
