using Hexisle.Platform.Physics;
using Hexisle.Platform.Tweening;

/// <summary>
/// A verdler's axe: the dropper that entered its reach volume is struck whenever the blade volume touches
/// anything, then the blade rests for <see cref="VerdlerTool.cutTime"/> seconds.
/// </summary>
public class VerdlerTool_Axe : VerdlerTool
{
    public ResourceDropper? resourceStation;
    internal bool _canDamage;
    internal float _timer;

    private Tween _handsTween;
    private readonly Action<float> _setHands;

    public VerdlerTool_Axe() { _setHands = SetHandsWeight; }

    protected override void OnCreate() => _hitPlayablePool ??= LookUpEffect(_hitPlayableId);

    // Like every other effect user: the pool registered under the id, or none for an unknown id.
    private static Action<Vector3>? LookUpEffect(string id)
    {
        var pool = PlayableManager.GetPool(id);
        return pool == null ? null : pool.PlayAtPosition;
    }

    protected override void OnStart()
    {
        if (triggerDetector != null)
        {
            triggerDetector.TriggerEntered += HandleTriggerEnter;
            triggerDetector.TriggerExited += HandleTriggerExit;
        }
        if (weaponDetector != null)
        {
            weaponDetector.TriggerEntered += HandleWeaponTriggerEnter;
            weaponDetector.TriggerExited += HandleWeaponTriggerExit;
        }
    }

    protected override void OnDestroy()
    {
        if (triggerDetector != null)
        {
            triggerDetector.TriggerEntered -= HandleTriggerEnter;
            triggerDetector.TriggerExited -= HandleTriggerExit;
        }
        if (weaponDetector != null)
        {
            weaponDetector.TriggerEntered -= HandleWeaponTriggerEnter;
            weaponDetector.TriggerExited -= HandleWeaponTriggerExit;
        }
    }

    public void HandleTriggerEnter(Collider other)
    {
        if (!_isActive) return;
        var dropper = other.SceneObject.GetComponent<ResourceDropper>();
        // Ground, people and props pass through the reach volume too; they must not drop the dropper held.
        if (dropper == null) return;
        _resetAnim = false;
        resourceStation = dropper;
        // A lowering still under way from the last dropper would pull the arms back down.
        _handsTween.Kill();
        SetHandsWeight(1f);
    }

    public void HandleTriggerExit(Collider other)
    {
        if (resourceStation != null && ReferenceEquals(resourceStation, other.SceneObject.GetComponent<ResourceDropper>()))
            ResetStation();
    }

    private void HandleWeaponTriggerEnter(Collider other)
    {
        _ = other;
        if (resourceStation == null || resourceStation.Health <= 0) return;
        resourceStation.ReceiveDamage(damage);
        _canDamage = true;
        if (weaponDetector != null)
        {
            _hitPlayablePool?.Invoke(weaponDetector.Transform.Position);
            weaponDetector.SceneObject.SetActive(false);
        }
    }

    private void HandleWeaponTriggerExit(Collider other) => _ = other;

    protected override void OnUpdate()
    {
        if (_canDamage)
        {
            _timer += Time.DeltaTime;
            if (_timer >= cutTime)
            {
                _timer = 0f;
                _canDamage = false;
                weaponDetector?.SceneObject.SetActive(true);
            }
        }
        if (resourceStation != null && resourceStation.Health <= 0 && !_resetAnim)
        {
            _resetAnim = true;
            ResetStation();
        }
    }

    private void ResetStation()
    {
        resourceStation = null;
        _handsTween.Kill();
        _handsTween = Tweens.Value(1f, 0f, 0.5f, _setHands).SetTarget(this);
    }
}
