namespace Hexisle.Platform.Tweening;

/// <summary>
/// Runs a world's tweens after the updates of every frame. Tween and sequence objects come from pools sized
/// by <see cref="SetCapacities"/>; going past a capacity doubles it with a warning rather than failing.
/// </summary>
public sealed class TweenSystem : WorldSystem
{
    public const int DefaultTweenCapacity = 200;
    public const int DefaultSequenceCapacity = 50;

    private readonly List<TweenCore> _active = new(DefaultTweenCapacity);
    private readonly Stack<Tweener> _freeTweeners = new();
    private readonly Stack<SequenceCore> _freeSequences = new();
    private int _tweenersInUse;
    private int _sequencesInUse;

    /// <summary>The easing of tweens that are not given one. Sequences are linear unless told otherwise.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    public int TweenCapacity { get; private set; } = DefaultTweenCapacity;
    public int SequenceCapacity { get; private set; } = DefaultSequenceCapacity;

    /// <summary>Tweens (not sequences) taken from the pool and not yet back, nested ones included.</summary>
    public int TweensInUse => _tweenersInUse;
    public int SequencesInUse => _sequencesInUse;

    /// <summary>Live top-level tweens and sequences, paused and finished-but-kept ones included.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var c in _active) if (c.Alive && c.Parent == null) n++;
            return n;
        }
    }

    /// <summary>Sets the pool sizes and fills the pools up to them now, so that play does not allocate.</summary>
    public void SetCapacities(int tweens, int sequences)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tweens);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sequences);
        TweenCapacity = tweens;
        SequenceCapacity = sequences;
        while (_freeTweeners.Count + _tweenersInUse < tweens) _freeTweeners.Push(new Tweener { InPool = true });
        while (_freeSequences.Count + _sequencesInUse < sequences) _freeSequences.Push(new SequenceCore { InPool = true });
        if (_active.Capacity < tweens + sequences) _active.Capacity = tweens + sequences;
    }

    internal Tweener NewTweener()
    {
        if (_tweenersInUse >= TweenCapacity)
        {
            int grown = TweenCapacity * 2;
            Log.Warning($"Tweens: more than {TweenCapacity} tweens are in use; the capacity grows to {grown}. Raise the tween capacity in the settings.");
            TweenCapacity = grown;
        }
        if (!_freeTweeners.TryPop(out var t)) t = new Tweener();
        _tweenersInUse++;
        t.ResetForUse(this, DefaultEase);
        _active.Add(t);
        return t;
    }

    internal SequenceCore NewSequence()
    {
        if (_sequencesInUse >= SequenceCapacity)
        {
            int grown = SequenceCapacity * 2;
            Log.Warning($"Tweens: more than {SequenceCapacity} sequences are in use; the capacity grows to {grown}. Raise the sequence capacity in the settings.");
            SequenceCapacity = grown;
        }
        if (!_freeSequences.TryPop(out var s)) s = new SequenceCore();
        _sequencesInUse++;
        s.ResetForUse(this, Ease.Linear);
        _active.Add(s);
        return s;
    }

    /// <summary>Ends a tween: no more steps, kill callbacks now, back to the pool after this frame's pass.</summary>
    internal void KillCore(TweenCore c)
    {
        if (!c.Alive) return;
        c.Alive = false;
        c.Playing = false;
        c.Version++;
        c.Run++;
        c.RaiseKill();
    }

    internal void Release(TweenCore c)
    {
        if (c.InPool) return;
        if (c is SequenceCore s) s.ReleaseChildren();
        c.Alive = false;
        c.Version++;
        c.Run++;
        c.ClearReferences();
        c.InPool = true;
        if (c is Tweener t) { _freeTweeners.Push(t); _tweenersInUse--; }
        else { _freeSequences.Push((SequenceCore)c); _sequencesInUse--; }
    }

    protected internal override void AfterUpdate()
    {
        float dt = World.Clock.DeltaTime;
        float realDt = World.Clock.UnscaledDeltaTime;
        // Tweens made by callbacks during the pass wait for the next frame.
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (!c.Alive || c.Parent != null) continue;
            try
            {
                if (c.IsTargetGone()) { KillCore(c); continue; }
                if (!c.Playing || c.Complete) continue;
                c.MoveForward(c.RealTime ? realDt : dt, c, c.Run);
            }
            catch (Exception e)
            {
                Log.Exception(e, "a tween", c.ContextObject);
                KillCore(c);
            }
        }
        Compact();
    }

    protected internal override void SceneUnloaded()
    {
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (c.Alive && c.Parent == null && c.IsTargetGone()) KillCore(c);
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0, count = _active.Count;
        for (int r = 0; r < count; r++)
        {
            var c = _active[r];
            if (c.InPool || c.Parent != null) continue;
            if (!c.Alive) { Release(c); continue; }
            _active[w++] = c;
        }
        if (w < count) _active.RemoveRange(w, count - w);
    }

    // ---- by target

    /// <summary>Kills every top-level tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (!c.Alive || c.Parent != null || !ReferenceEquals(c.Target, target)) continue;
            c.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Completes every top-level tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Complete(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int done = 0;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (!c.Alive || c.Parent != null || c.Complete || !ReferenceEquals(c.Target, target)) continue;
            c.CompleteNow();
            done++;
        }
        return done;
    }

    /// <summary>True when a playing top-level tween has this target.</summary>
    public bool IsTweening(object target)
    {
        foreach (var c in _active)
            if (c.Alive && c.Parent == null && c.Playing && !c.Complete && ReferenceEquals(c.Target, target)) return true;
        return false;
    }

    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (!c.Alive || c.Parent != null) continue;
            c.Kill(complete);
            killed++;
        }
        return killed;
    }
}
