/// <summary>A pooled money note, worth its value to whoever collects it.</summary>
public class MoneyObject : TrailedAnimatedPooledObject<MoneyObject>, IValueHolder<int>
{
    internal int _value;
    private int _authoredValue;

    public int Value { get => _value; set => _value = value; }

    public override void Create()
    {
        base.Create();
        _authoredValue = _value;
    }

    /// <summary>
    /// Unparented, at scale 1, unrotated and worth its template's value again, so that the next use starts
    /// clean: a starting pile filled from the pool is then worth the same whoever used its notes before.
    /// </summary>
    public override void Despawn()
    {
        base.Despawn();
        _value = _authoredValue;
        var t = Transform;
        t.SetParent(null, true);
        t.LocalScale = Vector3.One;
        t.Rotation = Quaternion.Identity;
    }
}
