/// <summary>
/// A grid of rows along x and z, layer on layer upwards; each layer is centred on the stack's origin and the
/// bottom layer stands at height 0.
/// </summary>
public class MultiColumnStack<TObject> : AnimatedObjectStack<TObject>
    where TObject : class, IAnimatedObject
{
    internal int _xRows = 3;
    internal int _zRows = 3;
    internal Vector3 _objectSize = new(0.2f);
    internal Vector3 _objectMargin = new(0.1f);
    /// <summary>
    /// The three cached vectors are computed once in OnCreate. Changing the size, margin or row
    /// counts later leaves them stale, while GetObjectX and GetObjectZ read the row counts live.
    /// </summary>
    internal Vector3 _objectAreaCached;
    internal Vector3 _halfObjectAreaCached;
    internal Vector3 _objectPositionOffsetCached;

    protected override void OnCreate()
    {
        // A designer's 0 rows would divide by zero.
        _xRows = Math.Max(1, _xRows);
        _zRows = Math.Max(1, _zRows);
        // The order matters: the half area reads the cached area, and the offset reads both, the
        // full area through GetHalfStackArea.
        _objectAreaCached = CalculateObjectArea();
        _halfObjectAreaCached = CalculateHalfObjectArea();
        _objectPositionOffsetCached = CalculateObjectPositionOffset();
        base.OnCreate();
    }

    protected virtual Vector3 CalculateObjectArea() => _objectSize + _objectMargin;

    protected virtual Vector3 CalculateHalfObjectArea() => _objectAreaCached * 0.5f;

    /// <summary>
    /// Centre of slot (0, 0) relative to the stack's origin. With the defaults a cell is 0.3 wide
    /// and three rows span 0.9, so the offset is 0.15 - 0.45 = -0.3 and the columns stand at -0.3,
    /// 0 and 0.3. Y stays 0, so layer 0 is at height 0.
    /// </summary>
    protected virtual Vector3 CalculateObjectPositionOffset()
    {
        var half = GetHalfStackArea(0);
        return new Vector3(_halfObjectAreaCached.X - half.X, 0f, _halfObjectAreaCached.Z - half.Z);
    }

    public Vector3 GetObjectAreaConst() => _objectAreaCached;

    public Vector3 GetHalfObjectAreaConst() => _halfObjectAreaCached;

    public Vector3 GetObjectPositionOffsetConst() => _objectPositionOffsetCached;

    public Vector3 GetHalfStackArea(int yRows) => GetStackArea(yRows) * 0.5f;

    public Vector3 GetStackArea(int yRows) => new(_objectAreaCached.X * _xRows, _objectAreaCached.Y * yRows, _objectAreaCached.Z * _zRows);

    public int GetObjectX(int index) => index % _xRows;

    public int GetObjectY(int index) => index / (_xRows * _zRows);

    public int GetObjectZ(int index) => index / _xRows % _zRows;

    /// <summary>
    /// Index runs along x first, then z, then up. In a 3 by 3 grid, index 14 gives x = 14 % 3 = 2,
    /// y = 14 / 9 = 1 and z = 14 / 3 % 3 = 1.
    /// </summary>
    public (int X, int Y, int Z) GetObjectPoint(int index) => (GetObjectX(index), GetObjectY(index), GetObjectZ(index));

    public override Vector3 GetObjectPosition(int index)
    {
        var a = _objectAreaCached;
        var o = _objectPositionOffsetCached;
        return new Vector3(a.X * GetObjectX(index) + o.X, a.Y * GetObjectY(index) + o.Y, a.Z * GetObjectZ(index) + o.Z);
    }

    public override Vector3 GetObjectRotation(int index) => Vector3.Zero;

    /// <summary>
    /// Takes the last object, so the rest keep their index and slot. It is off the list before the
    /// event is raised, and an empty stack returns null without an event.
    /// </summary>
    public override TObject? GetObject()
    {
        if (_objectList.Count == 0) return null;
        var obj = _objectList[^1];
        _objectList.RemoveAt(_objectList.Count - 1);
        RaiseGiveObjectEvent(obj);
        return obj;
    }
}
