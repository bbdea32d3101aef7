/// <summary>
/// A pooled effect played by id. With a lifetime it goes back to its pool <c>_lifeTime</c> seconds after each
/// spawn, whatever its animation does; without one it stays out until its user returns it.
/// </summary>
public abstract class PlayablePooledObject : PooledObject<PlayablePooledObject>
{
    internal bool _hasLifetime = true;
    internal float _lifeTime = 1f;
    internal float _remainingTime;

    // Out from Spawn until returned: a second return of the same use is ignored, so a full pool does not
    // destroy (and count off) the object twice.
    private bool _isOut;

    public bool IsOut => _isOut;

    public abstract void Play();

    public virtual void ResetTime() => _remainingTime = _lifeTime;

    public override void Create()
    {
        base.Create();
        ResetTime();
    }

    public override void Spawn()
    {
        base.Spawn();
        _isOut = true;
        ResetTime();
    }

    public override void Despawn()
    {
        _isOut = false;
        base.Despawn();
    }

    public override void ReturnToPool()
    {
        if (_pool != null && !_isOut)
        {
            TalvoLogger.Warning($"'{Name}' is already back in its pool; the second return is ignored.", IsDestroyed ? null : SceneObject);
            return;
        }
        base.ReturnToPool();
    }

    protected override void OnUpdate()
    {
        // Only a spawned effect counts down: one never taken from a pool has nowhere to return to.
        if (!_hasLifetime || !_isOut) return;
        _remainingTime -= Time.DeltaTime;
        if (_remainingTime <= 0f) ReturnToPool();
    }
}
