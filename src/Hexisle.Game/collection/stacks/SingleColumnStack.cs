/// <summary>One column of objects; taking one from the middle lets those above it move down.</summary>
public class SingleColumnStack<TObject> : AnimatedObjectStack<TObject>
    where TObject : class, IAnimatedObject
{
    internal Vector3 _startingObjectOffset = Vector3.Zero;
    internal Vector3 _objectOffset = new(0f, 0.25f, 0f);
    internal bool _animateAdjustment;
    internal ObjectTravelAnimationSettings _adjustAnimationSettings = new();
    /// <summary>
    /// Objects whose receive has begun but not completed, kept up to date by the two handlers
    /// below. AdjustObjectPositions needs it to know which cancelled flights still owe a completion
    /// event.
    /// </summary>
    internal List<TObject> _objectReceiveWaitlist = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        OnObjectReceiveBegin += AddObjectToReceiveWaitlist;
        OnObjectReceiveComplete += RemoveObjectFromReceiveWaitlist;
    }

    public override List<TObject> GetEveryObject()
    {
        // Whoever takes them ends their flight; none may stay waiting here.
        _objectReceiveWaitlist.Clear();
        return base.GetEveryObject();
    }

    /// <summary>
    /// With the default offsets slot 4 lies at y = 4 * 0.25 = 1.
    /// </summary>
    public override Vector3 GetObjectPosition(int index) => _startingObjectOffset + index * _objectOffset;

    public override Vector3 GetObjectRotation(int index) => Vector3.Zero;

    public override TObject? GetObject() => _objectList.Count == 0 ? null : GetObject(_objectList.Count - 1);

    protected virtual void RemoveObjectFromReceiveWaitlist(TObject obj) => _objectReceiveWaitlist.Remove(obj);

    protected virtual void AddObjectToReceiveWaitlist(TObject obj) => _objectReceiveWaitlist.Add(obj);

    /// <summary>
    /// An index out of range returns null and raises nothing. The object leaves the waitlist and
    /// the list before the event, so handlers see the shortened list, but the objects above have
    /// not moved down yet.
    /// </summary>
    public virtual TObject? GetObject(int index)
    {
        if (index < 0 || index >= _objectList.Count) return null;
        var obj = _objectList[index];
        _objectReceiveWaitlist.Remove(obj);
        _objectList.RemoveAt(index);
        RaiseGiveObjectEvent(obj);
        // After the removal, the object that was at index + 1 sits at index, so the adjustment
        // starts there. Taking the top object leaves nothing to adjust.
        AdjustObjectPositions(index);
        return obj;
    }

    /// <summary>Moves every object from <paramref name="startIndex"/> up into its slot; one still flying in lands there instead.</summary>
    protected virtual void AdjustObjectPositions(int startIndex)
    {
        for (int i = startIndex; i < _objectList.Count; i++)
        {
            var obj = _objectList[i];
            obj.CancelAnimation(false);
            // Read after the cancel, so an object whose completion was raised during it is no
            // longer listed and is not reported twice.
            bool waiting = _objectReceiveWaitlist.Contains(obj);
            if (_animateAdjustment)
            {
                var sequence = _adjustAnimationSettings.CreateLocalMoveSequence(obj.Transform, GetObjectPosition(i), GetObjectRotation(i));
                // The replacement animation takes over the owed completion. An object that had
                // already landed gets no callback, since its completion was raised before.
                obj.BeginAnimation(sequence, waiting ? () => RaiseObjectReceiveCompleteEvent(obj) : null);
            }
            else
            {
                obj.Transform.LocalPosition = GetObjectPosition(i);
                obj.Transform.LocalEulerAngles = GetObjectRotation(i);
                // Our own handler for this event changes only the waitlist, so it does not disturb
                // the loop over _objectList.
                if (waiting) RaiseObjectReceiveCompleteEvent(obj);
            }
        }
    }
}
