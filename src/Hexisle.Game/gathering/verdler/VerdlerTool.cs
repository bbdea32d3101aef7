using Hexisle.Platform.Animation;
using Hexisle.Platform.Authoring;

/// <summary>A tool a verdler carries; shown only while in hand.</summary>
public class VerdlerTool : Component
{
    public const int HANDS_LAYER = 1;

    public Verdler? ownerVerdler;
    public Animator? animator;
    public TriggerDetector? triggerDetector;
    public WeaponDetector? weaponDetector;
    public int damage;
    public float cutTime;
    public BoundEvent OnPickup = new();

    internal bool _isActive;
    internal bool _resetAnim;
    internal string _hitPlayableId = "";
    /// <summary>Plays the hit effect at a world position; null when the id names no effect.</summary>
    internal Action<Vector3>? _hitPlayablePool;

    public bool IsActive => _isActive;

    public virtual void SetActive(bool active)
    {
        _isActive = active;
        if (active) OnPickup.Invoke();
        SceneObject.SetActive(_isActive);
        triggerDetector?.SceneObject.SetActive(active);
    }

    protected void SetHandsWeight(float weight) => animator?.SetLayerWeight(HANDS_LAYER, weight);
}
