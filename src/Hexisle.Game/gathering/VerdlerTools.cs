using Hexisle.Platform.Animation;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Physics;
using Hexisle.Platform.Tweening;

/// <summary>Marks a character that can carry verdler tools.</summary>
public class Verdler : Component { }

/// <summary>One tool slot of a character that can be switched on and off.</summary>
public interface IToolHandler
{
    void SetActive(bool active);
    event Action<IToolHandler>? OnActivate;
    event Action<IToolHandler>? OnDeactivate;
}

/// <summary>Holds one verdler tool and tells when it is taken up or put away.</summary>
public abstract class ToolHandler<TVerdlerTool> : Component, IToolHandler
    where TVerdlerTool : VerdlerTool
{
    internal TVerdlerTool? _verdlerTool;
    internal Verdler? _verdler;

    private Action<IToolHandler>? _onActivate;
    private Action<IToolHandler>? _onDeactivate;

    public Verdler? Verdler => _verdler;
    public TVerdlerTool? VerdlerTool => _verdlerTool;
    public bool Active { get; private set; }

    public virtual event Action<IToolHandler>? OnActivate { add => _onActivate += value; remove => _onActivate -= value; }
    public virtual event Action<IToolHandler>? OnDeactivate { add => _onDeactivate += value; remove => _onDeactivate -= value; }

    public virtual void SetActive(bool active)
    {
        Active = active;
        _verdlerTool?.SetActive(Active);
        if (Active) _onActivate?.Invoke(this);
        else _onDeactivate?.Invoke(this);
    }
}

public class TreeCutter : ToolHandler<VerdlerTool_Axe> { }

/// <summary>Keeps at most one tool handler of its object active.</summary>
public class ToolHandlerActivator : Component
{
    internal readonly List<IToolHandler> _toolHandlers = new();
    private readonly Action<IToolHandler> _handleToolActivation;

    public ToolHandlerActivator() { _handleToolActivation = h => HandleToolActivation(h); }

    protected override void OnCreate()
    {
        SceneObject.GetComponents(_toolHandlers);
        foreach (var h in _toolHandlers) h.OnActivate += _handleToolActivation;
        HandleToolActivation(null);
    }

    protected override void OnDestroy()
    {
        foreach (var h in _toolHandlers) h.OnActivate -= _handleToolActivation;
    }

    public void HandleToolActivation(IToolHandler? activeTool)
    {
        foreach (var h in _toolHandlers)
            if (!ReferenceEquals(h, activeTool)) h.SetActive(false);
    }
}

/// <summary>A zone that hands a verdler its axe on the way in and takes it back on the way out.</summary>
public class ToolGiver_Axe : Component
{
    [Bindable]
    public void ActivateTool(SceneObject farmer)
    {
        var cutter = CutterOf(farmer);
        if (cutter != null && !cutter.Active) cutter.SetActive(true);
    }

    [Bindable]
    public void DeactivateTool(SceneObject farmer)
    {
        var cutter = CutterOf(farmer);
        if (cutter != null && cutter.Active) cutter.SetActive(false);
    }

    private TreeCutter? CutterOf(SceneObject farmer)
    {
        var cutter = farmer?.GetComponent<TreeCutter>();
        if (cutter == null)
            TalvoLogger.Warning($"ToolGiver_Axe on '{Name}': '{farmer?.Name}' has no TreeCutter; ignored.", SceneObject);
        return cutter;
    }
}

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
