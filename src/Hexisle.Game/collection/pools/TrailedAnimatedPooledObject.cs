/*
 * Switches the trail on when an animation begins, then clears and hides it from the tween's kill
 * callback and again at each spawn.
 */
using Hexisle.Platform.Tweening;

/// <summary>An animated pooled object whose trail shows only while an animation runs.</summary>
public abstract class TrailedAnimatedPooledObject<TPooledObject> : AnimatedPooledObject<TPooledObject>
    where TPooledObject : TrailedAnimatedPooledObject<TPooledObject>
{
    /// <summary>
    /// Optional: when null, the item animates without a trail.
    /// </summary>
    public ITrailView? trail;

    public override void Spawn()
    {
        base.Spawn();
        DisableTrail();
    }

    public override void BeginAnimation(Tween tween, Action? onComplete)
    {
        base.BeginAnimation(tween, onComplete);
        EnableTrail();
    }

    protected override void HandleAnimationKill()
    {
        base.HandleAnimationKill();
        DisableTrail();
    }

    public void EnableTrail()
    {
        if (trail != null) trail.Enabled = true;
    }

    public void DisableTrail()
    {
        if (trail == null) return;
        // Forgets the old points, so the next EnableTrail doesn't start with the last flight's
        // path.
        trail.Clear();
        trail.Enabled = false;
    }
}
