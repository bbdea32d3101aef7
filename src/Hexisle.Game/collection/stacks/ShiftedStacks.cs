/// <summary>A single column that leans back (towards local −z) while its carrier moves, more the higher an object sits.</summary>
public class ShiftedSingleColumnStack<TObject> : SingleColumnStack<TObject>
    where TObject : class, IAnimatedObject
{
    internal IObjectStackShiftSource? _shifter;
    /// <summary>
    /// Created once, so the layout pass in each update does not allocate a new delegate. It binds
    /// to the most derived GetObjectPosition.
    /// </summary>
    private readonly Func<int, Vector3> _position;

    public ShiftedSingleColumnStack() => _position = GetObjectPosition;

    protected override void OnCreate()
    {
        base.OnCreate();
        // A source assigned before creation wins over the one found on this object. With neither,
        // GetShiftDelta gives 0 and the column stands straight.
        _shifter ??= GetComponent<IObjectStackShiftSource>();
    }

    /// <summary>
    /// The slot index serves as the height, not a distance: with ObjectStackShiftSource and its
    /// default maximum of 40, index 10 reads the height curve at 0.25.
    /// </summary>
    protected virtual float GetShiftDelta(int index) => _shifter?.GetShiftAmount(index) ?? 0f;

    public override Vector3 GetObjectPosition(int index) => base.GetObjectPosition(index) - Vector3.UnitZ * GetShiftDelta(index);

    protected virtual void ShiftObjects() => ShiftedStackLayout.Shift(_objectList, _position);

    protected override void OnUpdate() => ShiftObjects();
}

/// <summary>A grid stack that leans back while its carrier moves, by layer.</summary>
public class ShiftedMultiColumnObjectStack<TObject> : MultiColumnStack<TObject>
    where TObject : class, IAnimatedObject
{
    internal IObjectStackShiftSource? _shifter;
    private readonly Func<int, Vector3> _position;

    public ShiftedMultiColumnObjectStack() => _position = GetObjectPosition;

    protected override void OnCreate()
    {
        base.OnCreate();
        _shifter ??= GetComponent<IObjectStackShiftSource>();
    }

    /// <summary>
    /// The layer serves as the height, so objects in one layer lean equally and the grid shears
    /// without breaking up a layer.
    /// </summary>
    protected virtual float GetShiftDelta(int index) => _shifter?.GetShiftAmount(GetObjectY(index)) ?? 0f;

    public override Vector3 GetObjectPosition(int index) => base.GetObjectPosition(index) - Vector3.UnitZ * GetShiftDelta(index);

    protected virtual void ShiftObjects() => ShiftedStackLayout.Shift(_objectList, _position);

    protected override void OnUpdate() => ShiftObjects();
}

internal static class ShiftedStackLayout
{
    /// <summary>Objects still travelling keep the target they were given.</summary>
    public static void Shift<TObject>(List<TObject> objects, Func<int, Vector3> position) where TObject : class, IAnimatedObject
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            // Writing the position here would fight the running animation. Once it ends, the next
            // pass puts the object at its slot's current lean.
            if (obj.IsAnimating()) continue;
            var t = obj.Transform;
            var p = position(i);
            // Writes only on a difference, so a stack at rest leaves its transforms untouched.
            if (t.LocalPosition != p) t.LocalPosition = p;
        }
    }
}
