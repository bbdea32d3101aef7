using System.Collections;
using Hexisle.Platform.Paths;

/// <summary>
/// A line of actors served one at a time: the head walks to the front, acts, leaves, and everybody moves up.
/// One endless routine drives it; pausing holds the head before it acts. Switched off and on again, the
/// queue goes on with the actors it holds: a head taken but not yet acting goes back to the front, one
/// acting is waited for.
/// </summary>
public abstract class ActorQueue<TQueueActor> : Component
    where TQueueActor : QueueActor
{
    private enum Phase
    {
        Idle,
        Walking,
        Acting,
    }

    internal float _delayAfterActorReachesDestination = 0.1f;
    internal float _delayAfterActorFinishesActing = 0.1f;
    internal float _delayAfterActorLeavesQueue = 0.1f;
    internal bool _isPaused;
    internal List<TQueueActor> _actorQueue = new();
    internal TQueueActor? _currentActor;
    internal bool _currentActorReachedDestination;
    internal bool _currentActorFinishedActing;

    private readonly Action _onReached;
    private readonly Action _onFinished;
    private readonly WaitUntil _waitForActors;
    private readonly WaitUntil _waitReached;
    private readonly WaitUntil _waitFinished;
    private readonly WaitWhile _waitWhilePaused;
    private readonly WaitSeconds _afterReach = new(0f);
    private readonly WaitSeconds _afterAct = new(0f);
    private readonly WaitSeconds _afterLeave = new(0f);
    private Phase _phase;
    private bool _started;
    private bool _everHadCurrentActor;

    protected ActorQueue()
    {
        _onReached = OnCurrentActorReachedDestination;
        _onFinished = OnCurrentActorFinishedActing;
        _waitForActors = new WaitUntil(() => _actorQueue.Count > 0);
        _waitReached = new WaitUntil(() => _currentActorReachedDestination);
        _waitFinished = new WaitUntil(() => _currentActorFinishedActing);
        _waitWhilePaused = new WaitWhile(() => _isPaused);
    }

    public virtual bool IsPaused
    {
        get => _isPaused;
        set => _isPaused = value;
    }

    public bool HasActors => _actorQueue.Count > 0;

    public int WaitingCount => _actorQueue.Count;

    public IReadOnlyList<TQueueActor> WaitingActors => _actorQueue;

    public TQueueActor? CurrentActor => _currentActor;

    /// <summary>Actors that have acted and left since the level started.</summary>
    public int ServedCount { get; private set; }

    protected abstract void OnBeforeCurrentActorActs();

    protected abstract void OnUpdateActorData(int actorIndex, TQueueActor actor);

    protected override void OnStart()
    {
        _started = true;
        StartRoutine(Manage());
    }

    protected override void OnEnable()
    {
        if (!_started) return;
        // Switched off mid-cycle: the routine died with it.
        if (_phase == Phase.Walking && _currentActor != null)
        {
            Unsubscribe(_currentActor);
            _actorQueue.Insert(0, _currentActor);
            _phase = Phase.Idle;
        }
        StartRoutine(Manage());
    }

    protected virtual void OnCurrentActorReachedDestination()
    {
        if (_currentActor != null) _currentActor.DestinationReached -= _onReached;
        _currentActorReachedDestination = true;
    }

    protected virtual void OnCurrentActorFinishedActing()
    {
        if (_currentActor != null) _currentActor.ActionFinished -= _onFinished;
        _currentActorFinishedActing = true;
    }

    public virtual void Join(TQueueActor newActor)
    {
        ArgumentNullException.ThrowIfNull(newActor);
        _actorQueue.Add(newActor);
        int count = _actorQueue.Count;
        OnNewActorJoinedQueue(newActor);
        OnUpdateActorData(_everHadCurrentActor ? count : count - 1, newActor);
    }

    protected virtual void OnNewActorJoinedQueue(TQueueActor actor) { }

    protected virtual void UpdateEveryActorData()
    {
        for (int i = 0; i < _actorQueue.Count; i++) OnUpdateActorData(i, _actorQueue[i]);
    }

    private void Unsubscribe(TQueueActor actor)
    {
        actor.DestinationReached -= _onReached;
        actor.ActionFinished -= _onFinished;
    }

    private IEnumerator Manage()
    {
        while (true)
        {
            if (_phase == Phase.Acting && _currentActor != null)
            {
                yield return _waitFinished;
                _afterAct.Seconds = _delayAfterActorFinishesActing;
                yield return _afterAct;
                _phase = Phase.Idle;
                ServedCount++;
                _currentActor.Leave();
                _afterLeave.Seconds = _delayAfterActorLeavesQueue;
                yield return _afterLeave;
                continue;
            }

            _phase = Phase.Idle;
            _currentActorReachedDestination = false;
            _currentActorFinishedActing = false;
            if (_actorQueue.Count == 0) yield return _waitForActors;

            UpdateEveryActorData();
            var head = _actorQueue[0];
            _actorQueue.RemoveAt(0);
            _currentActor = head;
            _everHadCurrentActor = true;
            _phase = Phase.Walking;
            head.DestinationReached += _onReached;
            // A head already standing on the front spot has no walk left to report.
            if (head.HasReachedDestination) OnCurrentActorReachedDestination();
            yield return _waitReached;

            _afterReach.Seconds = _delayAfterActorReachesDestination;
            yield return _afterReach;
            if (_isPaused) yield return _waitWhilePaused;

            head.ActionFinished += _onFinished;
            OnBeforeCurrentActorActs();
            if (_isPaused) yield return _waitWhilePaused;

            _phase = Phase.Acting;
            head.Act();
        }
    }
}

/// <summary>A queue standing along a path: spot 0 at the path's end, each next spot one spacing further back.</summary>
public abstract class ActorQueueBase<TQueueActor> : ActorQueue<TQueueActor>
    where TQueueActor : QueueActor
{
    internal BezierPathSource? _pathCreator;
    internal float _distanceBetweenActors = 3f;
    internal float _stoppingDistance = 0.001f;

    public VertexPath? Path => _pathCreator?.Path;

    protected virtual float GetActorDistanceByIndex(int index)
    {
        var path = Path;
        if (path == null) return 0f;
        float length = path.Length;
        return Math.Clamp(length - _stoppingDistance - _distanceBetweenActors * index, 0f, length);
    }

    protected virtual Vector3 GetActorPositionByIndex(int index) => Path?.GetPointAtDistance(GetActorDistanceByIndex(index)) ?? Transform.Position;

    protected virtual Vector3 GetActorDirectionByIndex(int index) => Path?.GetDirectionAtDistance(GetActorDistanceByIndex(index)) ?? Transform.Forward;

    /// <summary>The distance along the path of spot <paramref name="index"/>.</summary>
    public float SpotDistance(int index) => GetActorDistanceByIndex(index);
}

/// <summary>A queue whose actors walk to their spots by navigation.</summary>
public abstract class ActorQueueNavmeshBase<TQueueActor> : ActorQueueBase<TQueueActor>
    where TQueueActor : QueueActorNavmeshBase
{
    protected override void OnUpdateActorData(int actorIndex, TQueueActor actor)
    {
        actor.UpdateDestination(GetActorPositionByIndex(actorIndex));
        actor.UpdateLookDirection(GetActorDirectionByIndex(actorIndex));
    }
}

/// <summary>A queue whose actors walk along its path to their spots.</summary>
public abstract class ActorQueuePathBase<TQueueActor> : ActorQueueBase<TQueueActor>
    where TQueueActor : QueueActorPathBase
{
    protected override void OnUpdateActorData(int actorIndex, TQueueActor actor) => actor.UpdateDistanceOnPath(GetActorDistanceByIndex(actorIndex));
}
