/*
 * Drives one float property of a material with an endless tween sequence, built at start and held
 * so that destruction can stop it.
 */
using Hexisle.Platform.Rendering;
using Hexisle.Platform.Tweening;

/// <summary>A shine that sweeps over a money pile every few seconds.</summary>
public class MoneyStackGimmerAnimator : Component
{
    public const string GLIMMER_PROPERTY = "_Glimmer_Position";

    internal Material? _material;
    internal MaterialAsset? _materialAsset;
    internal float _duration = 1f;
    internal float _interval = 5f;
    internal Ease _ease = Ease.Linear;

    private readonly int _gimmerPropertyId = Material.PropertyId(GLIMMER_PROPERTY);
    private Tween _loop;

    public float GlimmerPosition => Target?.GetFloat(_gimmerPropertyId) ?? 0f;

    /// <summary>
    /// The directly set material wins over the asset's; with neither, GlimmerPosition reads 0.
    /// </summary>
    private Material? Target => _material ?? _materialAsset?.Material;

    protected override void OnStart()
    {
        var material = Target;
        if (material == null)
        {
            TalvoLogger.Warning($"MoneyStackGimmerAnimator on '{Name}' has no material to shine.", SceneObject);
            return;
        }
        // The sequence opens with the pause, so the start value must be written here to hold until
        // the first sweep.
        material.SetFloat(_gimmerPropertyId, -1f);
        var sweep = Tweens.Value(-1f, 1f, MathF.Max(0f, _duration), v => material.SetFloat(_gimmerPropertyId, v)).SetEase(_ease);
        // With the defaults a round lasts 6 seconds: 5 of pause, then 1 of sweep.
        _loop = Tweens.Sequence().AppendInterval(MathF.Max(0f, _interval)).Append(sweep).SetLoops(-1).SetTarget(this);
    }

    protected override void OnDestroy() => _loop.Kill();
}
