/// <summary>A single shared value with a change event, so several components read and react to one tunable.</summary>
public abstract class ValueAsset<T> : Asset
{
    public T _value = default!;

    public event Action<T>? ValueChanged;

    public virtual T Value
    {
        get => _value;
        set
        {
            if (AreEqual(_value, value)) return;
            _value = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Whether writing <paramref name="next"/> over <paramref name="current"/> changes nothing.</summary>
    protected virtual bool AreEqual(T current, T next) => EqualityComparer<T>.Default.Equals(current, next);
}

public class BoolAsset : ValueAsset<bool> { }

public class IntAsset : ValueAsset<int> { }

public class FloatAsset : ValueAsset<float>
{
    // float.Equals treats two NaNs as equal, unlike ==, so a NaN written twice raises once.
    protected override bool AreEqual(float current, float next) => current.Equals(next);
}

public class StringAsset : ValueAsset<string>
{
    public StringAsset() { _value = ""; }

    // Null is a value like any other here: it equals only null, so level data that clears it stays safe.
    protected override bool AreEqual(string current, string next) => string.Equals(current, next, StringComparison.Ordinal);
}

public class Vector2Asset : ValueAsset<Vector2>
{
    protected override bool AreEqual(Vector2 current, Vector2 next)
        => current.X.Equals(next.X) && current.Y.Equals(next.Y);
}

public class Vector3Asset : ValueAsset<Vector3>
{
    protected override bool AreEqual(Vector3 current, Vector3 next)
        => current.X.Equals(next.X) && current.Y.Equals(next.Y) && current.Z.Equals(next.Z);
}

public class AnimationCurveAsset : ValueAsset<AnimationCurve>
{
    public AnimationCurveAsset() { _value = new AnimationCurve(); }

    protected override bool AreEqual(AnimationCurve current, AnimationCurve next)
        => ReferenceEquals(current, next) || (current is not null && current.Equals(next));
}
