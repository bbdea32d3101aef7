/*
 * Turns each object handed over into a landing animation that ends with its return to the pool.
 * ReceiveObject raises the begin event, reparents the object under this component's transform and
 * joins hop, spin and optional shrink into one sequence. Whether that sequence completes or is
 * killed, the local function Land runs: it lowers LandingCount, raises the complete event and only
 * then releases the object. Subscribers, the landing effect among them, therefore still find it
 * where it landed.
 */
using Hexisle.Platform.Tweening;

/// <summary>
/// Takes pooled objects one by one: each hops to the receive point, spins and may shrink, then goes back to
/// its pool. A landing cut short (its tween killed, its scene ending) still lands, so nothing counted as in
/// flight stays in flight and no object is lost to its pool.
/// </summary>
public class AnimatedPooledObjectAbsorber<TPooledObject> : Component, IDelayedObjectReceiver<TPooledObject>
    where TPooledObject : AnimatedPooledObject<TPooledObject>
{
    internal Transform? _receivePoint;
    internal float _receiveRadius;
    internal float _duration = 1f;
    internal float _jumpPower = 1f;
    internal int _jumpCount = 1;
    internal bool _useCurve;
    internal Ease _ease = Ease.Linear;
    internal AnimationCurve? _curve;
    internal bool _downscale;
    internal bool _downscaleUseCurve;
    internal Ease _downscaleEase = Ease.Linear;
    internal AnimationCurve? _downscaleCurve;
    internal Vector3 _scale = Vector3.Zero;
    internal Vector3 _endRotation = Vector3.Zero;
    internal float _rotationDuration = 1f;
    internal bool _rotationUseCurve;
    internal Ease _rotationEase = Ease.Linear;
    internal AnimationCurve? _rotationCurve;
    internal string _receiveEffectPlayableId = "";
    internal PlayableManager.PlayableObjectPool? _receiveEffectPlayablePool;

    public event Action<TPooledObject>? OnObjectReceiveBegin;
    public event Action<TPooledObject>? OnObjectReceiveComplete;

    /// <summary>Objects accepted whose landing has not ended yet.</summary>
    public int LandingCount { get; private set; }

    /// <summary>
    /// The result is in this object's local space, because the hop is a local move made after
    /// reparenting. A missing or destroyed receive point gives the local origin.
    /// </summary>
    public virtual Vector3 GetReceivePosition()
    {
        if (_receivePoint == null || _receivePoint.SceneObject.IsDestroyed) return Vector3.Zero;
        var local = Transform.InverseTransformPoint(_receivePoint.Position);
        if (_receiveRadius <= 0f) return local;
        var spread = VectorUtils.RandomInsideCircle(_receiveRadius);
        // The random disc is laid flat: its second coordinate goes to z, so the landing height
        // does not vary.
        return local + new Vector3(spread.X, 0f, spread.Y);
    }

    public virtual Vector3 GetReceiveRotation() => _endRotation;

    protected override void OnCreate()
    {
        if (!string.IsNullOrEmpty(_receiveEffectPlayableId)) _receiveEffectPlayablePool = PlayableManager.GetPool(_receiveEffectPlayableId);
        if (_receiveEffectPlayablePool != null) OnObjectReceiveComplete += PlayReceiveEffectPlayable;
    }

    public virtual void PlayReceiveEffectPlayable(TPooledObject obj) => _receiveEffectPlayablePool?.PlayAtPosition(obj.Transform.Position);

    protected override void OnStart()
    {
        // With the point cleared, GetReceivePosition returns the local origin straight away,
        // without the random spread.
        if (_receivePoint == Transform) _receivePoint = null;
    }

    public virtual void ReceiveObject(TPooledObject newObject)
    {
        if (newObject == null)
        {
            TalvoLogger.Error("Received object is null in object absorber " + Name, SceneObject);
            return;
        }
        // Raised before the reparenting, so handlers still see the object under its previous
        // parent.
        OnObjectReceiveBegin?.Invoke(newObject);
        newObject.Reparent(Transform);
        var t = newObject.Transform;

        var hop = t.JumpLocalTo(GetReceivePosition(), _jumpPower, Math.Max(1, _jumpCount), MathF.Max(0f, _duration));
        ApplyEase(hop, _useCurve, _curve, _ease);
        var spin = t.RotateLocalTo(GetReceiveRotation(), MathF.Max(0f, _rotationDuration), RotationMode.AddLocalAxes);
        ApplyEase(spin, _rotationUseCurve, _rotationCurve, _rotationEase);
        var sequence = Tweens.Sequence().Join(hop).Join(spin);
        if (_downscale)
        {
            var shrink = t.ScaleTo(_scale, MathF.Max(0f, _duration));
            ApplyEase(shrink, _downscaleUseCurve, _downscaleCurve, _downscaleEase);
            sequence.Join(shrink);
        }

        // Counted before the animation begins, so a landing that ends at once still finds its own
        // count to take back.
        LandingCount++;
        // Land is registered both for the kill and for the normal end, so it may be called twice.
        // This flag, separate for each received object, keeps the count and the return to the pool
        // from happening twice.
        bool landed = false;
        void Land()
        {
            if (landed) return;
            landed = true;
            LandingCount--;
            // Comes before the parent check below, which gives a handler the chance to keep the
            // object by reparenting it.
            OnObjectReceiveComplete?.Invoke(newObject);
            // Taken over by another holder (it reparented the object, which killed this landing): it is theirs now.
            if (newObject.IsDestroyed || (!IsDestroyed && newObject.Transform.Parent != Transform)) return;
            newObject.ReturnToPool();
        }
        sequence.OnKill(Land);
        newObject.BeginAnimation(sequence, Land);
    }

    /// <summary>
    /// A curve that is switched on but not assigned falls back to the plain ease.
    /// </summary>
    private static void ApplyEase(Tween tween, bool useCurve, AnimationCurve? curve, Ease ease)
    {
        if (useCurve && curve != null) tween.SetEase(curve);
        else tween.SetEase(ease);
    }
}
