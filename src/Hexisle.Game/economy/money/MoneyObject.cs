/// <summary>A pooled money note, worth its value to whoever collects it.</summary>
public class MoneyObject : TrailedAnimatedPooledObject<MoneyObject>, IValueHolder<int>
{
    internal int _value;

    public int Value { get => _value; set => _value = value; }

    /// <summary>Unparented, at scale 1 and unrotated, so that the next use starts clean.</summary>
    public override void Despawn()
    {
        base.Despawn();
        var t = Transform;
        t.SetParent(null, true);
        t.LocalScale = Vector3.One;
        t.Rotation = Quaternion.Identity;
    }
}
