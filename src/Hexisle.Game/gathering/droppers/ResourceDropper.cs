using Hexisle.Platform.Authoring;
using Hexisle.Platform.Physics;
using Hexisle.Platform.Rendering;
using Hexisle.Platform.Tweening;

/// <summary>
/// A tree, rock or the like that tools strike. Every accepted strike lowers its health, swaps its model,
/// pulses it and tosses resource items; left alone after a strike it shrinks away and grows back whole.
/// </summary>
public class ResourceDropper : Component
{
    public enum ToolType
    {
        Axe = 0,
        Pickaxe = 1,
    }

    internal ToolType _toolNeeded = ToolType.Axe;
    internal ResourceType? _dropResourceType;
    [AllowedRange(1, 1_000_000)] internal int _maxHealth;
    internal float _growthTime;
    internal SceneObject?[] _meshLevels = [];
    internal SceneObject?[] _meshLevelsParticles = [];
    internal bool _hasSeveralParticles;
    [AllowedRange(0, 100)] internal float _resourceDropPerCutMin;
    [AllowedRange(0, 100)] internal float _resourceDropPerCutMax;
    internal float _jumpPower = 1f;
    internal float _jumpDuration = 0.25f;
    internal float _scaleDuration = 0.25f;
    internal Ease _jumpEase = Ease.InOutSine;
    internal Vector3 _resourceDropOffset = new(0f, 1f, 0f);
    [AllowedRange(0, 20)] internal float _resourceDropRadius;
    /// <summary>What a tossed item may land on (the ground layer); anything else solid above it (walls, buildings) rules the spot out.</summary>
    internal int _landingGroundLayer = GroundLayer;
    internal int _landingTries = 8;
    internal BoxCollider? _choppableCollider;
    internal CustomPulseTransform? _pulser;
    internal float _growTimeAfterReset;
    internal Ease _growEase;
    internal Ease _rotationEase;
    internal float _timer;
    /// <summary>Effect played where the dropper stands on every accepted strike (chips and a chop sound); empty for none.</summary>
    internal string _hitPlayableId = "";
    internal Vector3 _hitPlayableOffset = new(0f, 0.8f, 0f);
    private PlayableManager.PlayableObjectPool? _hitPlayablePool;

    internal int _health;
    internal bool _hit;
    internal float _currentTime;
    internal bool _regrow;
    internal Vector3 _defScale;
    internal Vector3 _defRotation;
    // The reset runs as timed steps in the update (1: shrinking, 2: regrown and waiting out the grace period),
    // so the many resets of a worked island allocate nothing.
    internal int _resetStep;
    private float _resetWaited;

    public const int GroundLayer = 6;

    public ToolType ToolNeeded => _toolNeeded;
    public ResourceType? DropResourceType => _dropResourceType;
    public int Health => _health;
    public int MaxHealth => _maxHealth;

    /// <summary>The collider tools find it by; off while felled or resetting.</summary>
    public BoxCollider? ChoppableCollider => _choppableCollider;

    /// <summary>Scaled time of the last accepted strike; negative infinity before the first.</summary>
    public float LastStrikeTime { get; private set; } = float.NegativeInfinity;

    public bool IsDead() => _health <= 0;

    protected override void OnCreate()
    {
        _health = _maxHealth;
        _hitPlayablePool = PlayableManager.GetPool(_hitPlayableId);
    }

    protected override void OnStart()
    {
        _defScale = Transform.LocalScale;
        _defRotation = Transform.LocalEulerAngles;
    }

    public void ReceiveDamage(int damage)
    {
        if (_health <= 0) return;
        _hit = true;
        _currentTime = 0f;
        StopReset();
        LastStrikeTime = Time.Now;

        _health -= damage;
        if (_health <= 0) SetColliderEnabled(false);

        ChangeModel();
        _pulser?.Pulse();
        _hitPlayablePool?.PlayAtPosition(Transform.Position + _hitPlayableOffset);
        DropResource();
    }

    public void DropResource()
    {
        _hit = false;
        _regrow = false;
        _currentTime = 0f;

        float n = Rand.Range(_resourceDropPerCutMin, _resourceDropPerCutMax);
        // An item without a type would be worth nothing to whoever picks it up.
        if (_dropResourceType == null) return;
        for (int i = 0; i < n; i++) DropOne(_dropResourceType);
    }

    private void DropOne(ResourceType type)
        => ResourceItemToss.Throw(type, Transform.Position,
            new ResourceItemToss.Settings(_resourceDropOffset, _resourceDropRadius, _jumpPower, _jumpDuration, _scaleDuration, _jumpEase, _landingGroundLayer, _landingTries));

    /// <summary>Where a tossed item would land: a spot on walkable ground within the drop radius (see <see cref="ResourceItemToss.LandingPoint"/>).</summary>
    internal Vector3 LandingPoint(Vector3 p) => ResourceItemToss.LandingPoint(p, _resourceDropRadius, _landingGroundLayer, _landingTries);

    public void ChangeModel()
    {
        var levels = _meshLevels;
        int index = GetModelIndexByHealth(_health);
        for (int i = 0; i < levels.Length; i++) levels[i]?.SetActive(i == index);
        // One burst per strike, from the level now shown (or the one shared effect).
        PlayParticles(_hasSeveralParticles ? index : 0);
    }

    private void PlayParticles(int index)
    {
        var effects = _meshLevelsParticles;
        if ((uint)index >= (uint)effects.Length) return;
        var effect = effects[index];
        if (effect == null || effect.IsDestroyed) return;
        effect.GetComponent<ParticleEmitter>()?.Play();
    }

    public int GetModelIndexByHealth(float curHealth)
    {
        int levels = _meshLevels.Length;
        if (levels == 0) return 0;
        float scaled = MathF.Floor(curHealth / _maxHealth * levels);
        // A zero full health divides into NaN or infinity; clamp before converting so it stays in range.
        if (float.IsNaN(scaled)) return 0;
        return (int)Math.Clamp(scaled, 0f, levels - 1);
    }

    public void HandleDeath()
    {
        StartReset();
        _regrow = false;
        _currentTime = 0f;
    }

    protected override void OnUpdate()
    {
        AdvanceReset(Time.DeltaTime);
        if (_hit || _health >= _maxHealth) return;
        _currentTime += Time.DeltaTime;
        if (_currentTime >= _timer && !_regrow)
        {
            StartReset();
            _currentTime = 0f;
            _regrow = true;
        }
    }

    // One reset at a time: a second one would leave the first out of reach of the next strike.
    private void StartReset()
    {
        StopReset();
        BeginShrink();
        _resetStep = 1;
        _resetWaited = 0f;
    }

    private void StopReset() => _resetStep = 0;

    private void AdvanceReset(float dt)
    {
        if (_resetStep == 0) return;
        _resetWaited += dt;
        if (_resetStep == 1)
        {
            if (_resetWaited < _growTimeAfterReset) return;
            BeginRegrow();
            _resetStep = 2;
            _resetWaited = 0f;
            if (_growthTime > 0f) return;
        }
        if (_resetWaited < _growthTime) return;
        SetColliderEnabled(true);
        _resetStep = 0;
    }

    private void BeginShrink()
    {
        var t = Transform;
        SetColliderEnabled(false);
        t.ScaleTo(Vector3.Zero, _growTimeAfterReset * 0.5f).SetEase(_growEase);
        t.LocalEulerAngles = Vector3.Zero;
    }

    private void BeginRegrow()
    {
        var t = Transform;
        foreach (var level in _meshLevels) level?.SetActive(false);
        if (_meshLevels.Length > 0) _meshLevels[^1]?.SetActive(true);
        t.ScaleTo(_defScale, _growTimeAfterReset).SetEase(_growEase);
        t.RotateLocalTo(_defRotation, _growTimeAfterReset, RotationMode.Shortest).SetEase(_rotationEase);
        _health = _maxHealth;
    }

    private void SetColliderEnabled(bool enabled)
    {
        if (_choppableCollider != null && !_choppableCollider.IsDestroyed) _choppableCollider.Enabled = enabled;
    }
}
