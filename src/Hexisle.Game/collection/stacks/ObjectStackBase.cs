/// <summary>
/// An ordered pile of objects held as children of this scene object, index 0 at the bottom, laid out by the
/// concrete stack. It never returns objects to a pool: whoever takes them does.
/// </summary>
public abstract class ObjectStackBase<TObject> : Component, IObjectSource<TObject>, IObjectReceiver<TObject>
    where TObject : class, IAnimatedObject
{
    protected List<TObject> _objectList = new();

    public event Action<TObject>? OnGiveObject;
    public event Action<IReadOnlyList<TObject>>? OnGiveObjects;

    /// <summary>Every held object (bottom first) in a new list; the stack is left empty.</summary>
    public virtual List<TObject> GetEveryObject()
    {
        var every = new List<TObject>(_objectList);
        _objectList.Clear();
        RaiseGiveObjectsEvent(every);
        return every;
    }

    public abstract TObject? GetObject();

    public virtual bool HasObject() => _objectList.Count > 0;

    /// <summary>Places the objects at slots 0, 1, ... at once; meant for an empty stack at start-up.</summary>
    public virtual void InitializeWithObjects(IReadOnlyList<TObject> startingObjects)
    {
        ArgumentNullException.ThrowIfNull(startingObjects);
        for (int i = 0; i < startingObjects.Count; i++)
        {
            var obj = startingObjects[i];
            if (obj == null) continue;
            InitializeObjectPositionAndRotation(obj, i);
            _objectList.Add(obj);
        }
    }

    protected virtual void RaiseGiveObjectsEvent(IReadOnlyList<TObject> objects) => OnGiveObjects?.Invoke(objects);

    protected virtual void RaiseGiveObjectEvent(TObject obj) => OnGiveObject?.Invoke(obj);

    public virtual void ReceiveObject(TObject newObject)
    {
        if (newObject != null) _objectList.Add(newObject);
    }

    public virtual Vector3 GetNextObjectPosition() => GetObjectPosition(_objectList.Count);

    public virtual Vector3 GetNextObjectRotation() => GetObjectRotation(_objectList.Count);

    public abstract Vector3 GetObjectPosition(int index);

    public abstract Vector3 GetObjectRotation(int index);

    public virtual void InitializeObjectPositionAndRotation(TObject pooledObject, int index)
    {
        var t = pooledObject.Transform;
        t.SetParent(Transform, true);
        t.LocalPosition = GetObjectPosition(index);
        t.LocalEulerAngles = GetObjectRotation(index);
    }

    public IReadOnlyList<TObject> GetObjectList() => _objectList;

    public int ObjectCount() => _objectList.Count;
}

public static class ObjectStackExtensions
{
    public static int FindFirstIndex<TObject>(this ObjectStackBase<TObject> stack, Func<TObject, bool> checkMethod)
        where TObject : class, IAnimatedObject
    {
        var list = stack.GetObjectList();
        for (int i = 0; i < list.Count; i++)
            if (checkMethod(list[i])) return i;
        return -1;
    }

    public static int FindLastIndex<TObject>(this ObjectStackBase<TObject> stack, Func<TObject, bool> checkMethod)
        where TObject : class, IAnimatedObject
    {
        var list = stack.GetObjectList();
        for (int i = list.Count - 1; i >= 0; i--)
            if (checkMethod(list[i])) return i;
        return -1;
    }
}
