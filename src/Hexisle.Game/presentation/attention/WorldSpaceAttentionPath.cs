using Hexisle.Platform.Rendering;

/// <summary>
/// A flat path on the ground from the player to a target: the path object is stretched along its local z
/// from one to the other, and its material's "_ScrollingScale" grows with the length so the scrolling
/// chevrons keep their spacing.
/// </summary>
public class WorldSpaceAttentionPath : Component
{
    internal Transform? _sourceTransform;
    internal Transform? _pathTransform;
    internal Transform? _meshTransform;
    internal MeshRenderer? _pathRenderer;
    internal float _scaleAdjustMultiplier = 1f;
    internal float _groundOffsetY = 0.01f;

    private float _scaleMultiplier;
    private Transform? _destinationTransform;
    private static readonly int s_materialScalePropId = Material.PropertyId("_ScrollingScale");

    public Transform? Destination => _destinationTransform;

    /// <summary>The scrolling scale written last (for a path of length 1 it is the multiplier).</summary>
    public float ScrollingScale => _pathRenderer != null ? _pathRenderer.EffectiveMaterial.GetFloat(s_materialScalePropId) : 0f;

    protected override void OnCreate()
    {
        if (_sourceTransform == null || _pathTransform == null)
            TalvoLogger.Error("WorldSpaceAttentionPath: _sourceTransform and _pathTransform must be set; the path cannot show.", SceneObject);
        if (_destinationTransform == null) ShowPath(false);
    }

    protected override void OnStart()
    {
        Vector3 s = _meshTransform?.LocalScale ?? Vector3.One;
        _scaleMultiplier = _scaleAdjustMultiplier * s.X * (s.Z != 0f ? s.X / s.Z : 1f);
    }

    public void SetTarget(Transform? targetTransform)
    {
        _destinationTransform = targetTransform;
        ShowPath(targetTransform != null);
        if (targetTransform != null) Stretch();
    }

    public void ClearTarget() => SetTarget(null);

    // After the frame's movement, so the path starts at the player's feet rather than where they were.
    protected override void OnLateUpdate()
    {
        if (_destinationTransform == null) return;
        if (_destinationTransform.SceneObject.IsDestroyed) { ClearTarget(); return; }
        Stretch();
    }

    private void Stretch()
    {
        if (_sourceTransform == null || _pathTransform == null || _destinationTransform == null) return;
        Vector3 a = _sourceTransform.Position, b = _destinationTransform.Position;
        a.Y = _groundOffsetY;
        b.Y = _groundOffsetY;
        float length = Vector3.Distance(a, b);
        Vector3 scale = _pathTransform.LocalScale;
        _pathTransform.LocalScale = new Vector3(scale.X, scale.Y, length);
        _pathTransform.Position = a;
        if (length > 1e-4f) _pathTransform.LookAt(b);
        _pathRenderer?.Material.SetFloat(s_materialScalePropId, length * _scaleMultiplier);
    }

    private void ShowPath(bool show)
    {
        if (_pathTransform != null && !_pathTransform.SceneObject.IsDestroyed) _pathTransform.SceneObject.SetActive(show);
    }
}
