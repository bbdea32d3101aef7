using System.Collections;
using Hexisle.Platform.Paths;
using Hexisle.Platform.Rendering;

/// <summary>
/// A visitor of the market stall: it walks from its jetty (along an approach path where the jetty is away
/// from the line) and then the queue's path with its notes on its back, pays them into the stall's pile note
/// by note when served, and walks off along the exit path to a boat.
/// </summary>
public class MarketVisitor : QueueActorPathBase
{
    internal ObjectStackBase<MoneyObject>? _wallet;
    internal float _payInterval = 0.25f;
    internal float _afterPayDelay = 0.3f;
    internal ModelRenderer? _body;
    internal ModelRenderer? _head;
    internal ModelAsset[] _bodies = [];
    internal ModelAsset[] _heads = [];

    private IObjectReceiver<MoneyObject>? _payTo;
    private VertexPath? _exitPath;
    private Action<MarketVisitor>? _onGone;
    private Action<MarketVisitor>? _onApproached;
    private bool _leaving;
    private bool _approaching;
    private WaitSeconds? _betweenNotes;
    private WaitSeconds? _afterPaying;

    public bool IsLeaving => _leaving;

    public bool IsApproaching => _approaching;


    public int NotesCarried => _wallet?.ObjectCount() ?? 0;

    /// <summary>A visitor stepping off a boat: a look of its own, <paramref name="notes"/> on its back, and where it goes when done.</summary>
    public void Arrive(IReadOnlyList<MoneyObject> notes, VertexPath? exitPath, Action<MarketVisitor> onGone)
    {
        _exitPath = exitPath;
        _onGone = onGone;
        _leaving = false;
        _approaching = false;
        _payTo = null;
        PickLook();
        _wallet?.InitializeWithObjects(notes);
    }

    /// <summary>Walks the whole of <paramref name="path"/> (from its jetty to the line), then calls back.</summary>
    public void Approach(VertexPath path, Action<MarketVisitor> onApproached)
    {
        _approaching = true;
        _onApproached = onApproached;
        var follower = _bezierPathFollower;
        if (follower == null) { Approached(); return; }
        follower.SetPath(path);
        follower.SetDesiredDistanceOnPath(path.Length);
        if (follower.HasReachedDesiredDistance) Approached();
    }

    /// <summary>From where it stands, the visitor follows <paramref name="queuePath"/> to the spots it is given.</summary>
    public void FollowQueue(VertexPath queuePath) => _bezierPathFollower?.SetPath(queuePath);

    private void Approached()
    {
        _approaching = false;
        var next = _onApproached;
        _onApproached = null;
        next?.Invoke(this);
    }

    /// <summary>Where the notes go when this visitor is served.</summary>
    public void PayInto(IObjectReceiver<MoneyObject> receiver) => _payTo = receiver;

    public override void Act() => StartRoutine(Pay());

    private IEnumerator Pay()
    {
        RaiseActionStartedEvent();
        var wait = _betweenNotes ??= new WaitSeconds(_payInterval);
        while (_wallet != null && _payTo != null && _wallet.GetObject() is { } note)
        {
            _payTo.ReceiveObject(note);
            yield return wait;
        }
        yield return _afterPaying ??= new WaitSeconds(_afterPayDelay);
        RaiseActionFinishedEvent();
    }

    public override void Leave()
    {
        _leaving = true;
        var follower = _bezierPathFollower;
        if (follower == null || _exitPath == null)
        {
            Gone();
            return;
        }
        follower.SetPath(_exitPath);
        follower.SetDesiredDistanceOnPath(_exitPath.Length);
        if (follower.HasReachedDesiredDistance) Gone();
    }

    protected override void OnCharacterControllerReachedDestination()
    {
        if (_approaching) Approached();
        else if (_leaving) Gone();
        else base.OnCharacterControllerReachedDestination();
    }

    private void Gone()
    {
        _leaving = false;
        _approaching = false;
        var done = _onGone;
        _onGone = null;
        done?.Invoke(this);
    }

    private void PickLook()
    {
        if (_body != null && _bodies.Length > 0) _body.Model = _bodies[Rand.Range(0, _bodies.Length)];
        if (_head != null && _heads.Length > 0) _head.Model = _heads[Rand.Range(0, _heads.Length)];
    }
}
