namespace Hexisle.Platform.Tweening;

/// <summary>
/// The pooled object behind a tween or a sequence: timing, loops, callbacks and the control operations.
/// Handles reach it through <see cref="Tween"/>, which checks <see cref="Version"/> so that a handle
/// kept past the end of its tween never acts on the object after it has been reused.
/// </summary>
internal abstract class TweenCore
{
    internal TweenSystem System = null!;

    // Grows when the tween dies (and again when it returns to the pool): handles compare against it.
    internal int Version;
    // Grows on every control operation; a step in progress stops when it sees a change.
    internal int Run;
    internal bool Alive;
    internal bool InPool;
    internal SequenceCore? Parent;

    // Settings
    internal float Delay;
    internal int Loops;
    internal LoopMode LoopMode;
    internal bool RealTime;
    internal bool AutoKill;
    internal Ease Ease;
    internal float EaseParam1;
    internal float EaseParam2;
    internal AnimationCurve? Curve;
    internal object? Target;
    internal SceneObject? TargetObject;
    internal Component? TargetComponent;
    internal Action? OnStartCallback;
    internal Action? OnUpdateCallback;
    internal Action? OnStepCompleteCallback;
    internal Action? OnCompleteCallback;
    internal Action? OnKillCallback;

    // State
    internal bool Playing;
    internal bool Started;      // the delay is over and the start values are taken
    internal bool StartFired;
    internal bool Complete;
    internal bool Touched;      // has been advanced at least once; a started tween cannot join a sequence
    internal double Total;      // own timeline, delay included
    internal double DelayElapsed;
    internal double Position;   // within the current loop
    internal int LoopsDone;
    internal int ForcedLoops;   // set by Complete() on an endless tween: end after the current loop

    /// <summary>Seconds of one loop.</summary>
    internal abstract double LoopDuration { get; }

    /// <summary>Loops counted for timing; inside a sequence an endless tween plays once.</summary>
    internal int EffectiveLoops => ForcedLoops >= 0 ? ForcedLoops : (Loops < 0 && Parent != null ? 1 : Loops);

    /// <summary>Delay plus every loop; endless tweens count one loop.</summary>
    internal double FullDuration => Delay + LoopDuration * (Loops < 0 ? 1 : Loops);

    internal TweenCore Root
    {
        get
        {
            TweenCore c = this;
            while (c.Parent != null) c = c.Parent;
            return c;
        }
    }

    internal void ResetForUse(TweenSystem system, Ease defaultEase)
    {
        System = system;
        Alive = true;
        InPool = false;
        Parent = null;
        Delay = 0f;
        Loops = 1;
        LoopMode = LoopMode.Restart;
        RealTime = false;
        AutoKill = true;
        SetEase(defaultEase);
        Playing = true;
        ResetTimeline();
        StartFired = false;
        Touched = false;
        ResetKind();
    }

    internal virtual void ClearReferences()
    {
        Target = null;
        TargetObject = null;
        TargetComponent = null;
        Curve = null;
        OnStartCallback = OnUpdateCallback = OnStepCompleteCallback = OnCompleteCallback = OnKillCallback = null;
        Parent = null;
    }

    protected abstract void ResetKind();

    private void ResetTimeline()
    {
        Started = false;
        Complete = false;
        Total = 0;
        DelayElapsed = 0;
        Position = 0;
        LoopsDone = 0;
        ForcedLoops = -1;
    }

    internal void SetEase(Ease ease)
    {
        Ease = ease;
        Curve = null;
        EaseParam1 = ease is Ease.InElastic or Ease.OutElastic or Ease.InOutElastic ? Easing.DefaultAmplitude : Easing.DefaultOvershoot;
        EaseParam2 = Easing.DefaultPeriod;
    }

    internal void SetTarget(object? target)
    {
        Target = target;
        TargetComponent = target as Component;
        TargetObject = target switch
        {
            SceneObject o => o,
            Transform t => t.SceneObject,
            _ => null,
        };
    }

    /// <summary>True when the object the tween was set on has been destroyed.</summary>
    internal virtual bool IsTargetGone()
        => (TargetComponent != null && TargetComponent.IsDestroyed) || (TargetObject != null && TargetObject.IsDestroyed);

    internal SceneObject? ContextObject => TargetObject ?? TargetComponent?.SceneObjectOrNull;

    internal float EaseValue(float t)
    {
        var curve = Curve;
        if (curve == null) return Easing.Evaluate(Ease, t, EaseParam1, EaseParam2);
        var keys = curve.Keys;
        if (keys.Count == 0) return t;
        float t0 = keys[0].Time, t1 = keys[keys.Count - 1].Time;
        return curve.Evaluate(t0 + (t1 - t0) * t);
    }

    /// <summary>Writes the state at a loop and a position in it; false when that stopped the step.</summary>
    protected abstract bool Apply(int loop, double position, TweenCore root, int run);

    /// <summary>The delay is over: take start values.</summary>
    protected virtual void Begin() { }

    /// <summary>A new loop is about to begin.</summary>
    protected virtual bool LoopBegins(TweenCore root, int run) => true;

    /// <summary>Back to the very start, start values written, no callbacks.</summary>
    internal virtual bool RewindTree(TweenCore root, int run)
    {
        ResetTimeline();
        StartFired = false;
        return true;
    }

    protected bool Fire(Action? callback, TweenCore root, int run)
    {
        if (callback != null)
        {
            try { callback(); }
            catch (Exception e) { Log.Exception(e, "a tween callback", ContextObject); }
        }
        return root.Run == run;
    }

    /// <summary>
    /// Plays forward by <paramref name="dt"/> seconds, loops and callbacks included. Positive infinity runs
    /// to the end. Returns at once when a callback kills, restarts or completes the root.
    /// </summary>
    internal void MoveForward(double dt, TweenCore root, int run)
    {
        if (Complete || !Alive) return;
        Touched = true;
        if (!Started)
        {
            double need = Delay - DelayElapsed;
            if (dt < need) { DelayElapsed += dt; Total += dt; return; }
            dt -= need;
            DelayElapsed = Delay;
            Total = Delay;
            Started = true;
            Begin();
            if (root.Run != run) return;
            if (!StartFired)
            {
                StartFired = true;
                if (!Fire(OnStartCallback, root, run)) return;
            }
        }

        double d = LoopDuration;
        int loops = EffectiveLoops;
        while (true)
        {
            double rem = d - Position;
            if (dt < rem)
            {
                Position += dt;
                Total += dt;
                if (!Apply(LoopsDone, Position, root, run)) return;
                Fire(OnUpdateCallback, root, run);
                return;
            }
            dt -= rem;
            Total += rem;
            Position = d;
            if (!Apply(LoopsDone, d, root, run)) return;
            if (!Fire(OnUpdateCallback, root, run)) return;
            LoopsDone++;
            if (!Fire(OnStepCompleteCallback, root, run)) return;
            if (loops >= 0 && LoopsDone >= loops)
            {
                Complete = true;
                Total = Delay + d * loops;
                if (!Fire(OnCompleteCallback, root, run)) return;
                if (Parent == null && AutoKill) System.KillCore(this);
                return;
            }
            Position = 0;
            if (!LoopBegins(root, run)) return;
            // An endless loop of no length runs once per frame, not forever.
            if (d <= 0 && loops < 0) return;
        }
    }

    /// <summary>A sequence moves its child to a time of the child's own timeline.</summary>
    internal bool GotoTime(double t, bool toEnd, TweenCore root, int run)
    {
        if (toEnd) MoveForward(double.PositiveInfinity, root, run);
        else if (t >= Total) MoveForward(t - Total, root, run);
        else return GotoBackward(t, root, run);
        return root.Run == run;
    }

    private bool GotoBackward(double t, TweenCore root, int run)
    {
        Complete = false;
        if (t < Delay)
        {
            bool wasStarted = Started;
            Total = DelayElapsed = Math.Max(0, t);
            Position = 0;
            LoopsDone = 0;
            Started = false;
            return !wasStarted || Apply(0, 0, root, run);
        }
        double d = LoopDuration;
        int loops = Math.Max(1, EffectiveLoops);
        double u = t - Delay;
        int loop = 0;
        double pos = 0;
        if (d > 0)
        {
            loop = (int)Math.Floor(u / d);
            if (loop >= loops) { loop = loops - 1; pos = d; }
            else pos = u - loop * d;
        }
        LoopsDone = loop;
        Position = pos;
        Total = t;
        DelayElapsed = Delay;
        Started = true;
        return Apply(loop, pos, root, run);
    }

    // ---- control, for root tweens (a sequence controls its children)

    internal void Restart(bool includeDelay)
    {
        if (!Alive || Parent != null) return;
        int run = ++Run;
        if (!RewindTree(this, run)) return;
        if (!includeDelay)
        {
            DelayElapsed = Delay;
            Total = Delay;
        }
        Playing = true;
    }

    internal void Rewind()
    {
        if (!Alive || Parent != null) return;
        Restart(true);
        if (Alive) Playing = false;
    }

    internal void CompleteNow()
    {
        if (!Alive || Parent != null || Complete) return;
        int run = ++Run;
        if (Loops < 0) ForcedLoops = LoopsDone + 1;
        MoveForward(double.PositiveInfinity, this, run);
        if (Alive && Run == run) ForcedLoops = -1;
    }

    internal void Kill(bool complete)
    {
        if (!Alive || Parent != null) return;
        if (complete && !Complete)
        {
            CompleteNow();
            if (!Alive) return;
        }
        System.KillCore(this);
    }

    internal void RaiseKill()
    {
        Fire(OnKillCallback, this, Run);
    }
}
