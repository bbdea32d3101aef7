/// <summary>
/// A designer-set field holding either a local constant or a shared value asset.
/// Field names are the ones level data sets.
/// </summary>
public abstract class ValueReference<TValue>
{
    public const string AssetWriteWarning = "You are trying to modify asset reference value!";

    public bool useValue = true;
    public TValue _value = default!;
    public ValueAsset<TValue>? assetReference;
    public bool editAsset;
    public ValueAsset<TValue>? _assetReference;
    private Action<TValue>? _valueChanged;

    protected ValueReference() { }

    /// <summary>A local constant.</summary>
    protected ValueReference(TValue value) { _value = value; }

    /// <summary>Reads and listens to one asset.</summary>
    protected ValueReference(ValueAsset<TValue> asset)
    {
        useValue = false;
        assetReference = asset;
        _assetReference = asset;
    }

    /// <summary>
    /// The one asset that asset mode reads and listens to: the read slot, else the older change slot. Reading one
    /// and listening to another lost change events whenever level data filled only one of them, or two different ones.
    /// </summary>
    private ValueAsset<TValue>? Asset => assetReference ?? _assetReference;

    public TValue Value
    {
        get => useValue || Asset is not { } asset ? _value : asset.Value;
        set
        {
            if (!useValue)
            {
                TalvoLogger.Warning(AssetWriteWarning);
                return;
            }
            _value = value;
        }
    }

    /// <summary>In asset mode, the change event of the asset it reads; in local mode a list that writes never raise.</summary>
    public event Action<TValue> ValueChanged
    {
        add
        {
            if (useValue) _valueChanged += value;
            else if (Asset is { } asset) asset.ValueChanged += value;
        }
        remove
        {
            if (useValue) _valueChanged -= value;
            else if (Asset is { } asset) asset.ValueChanged -= value;
        }
    }

    public static implicit operator TValue(ValueReference<TValue>? reference) => reference is null ? default! : reference.Value;
}

public class BoolReference : ValueReference<bool>
{
    public BoolReference() { }
    public BoolReference(bool value) : base(value) { }
    public BoolReference(ValueAsset<bool> asset) : base(asset) { }
}

public class IntReference : ValueReference<int>
{
    public IntReference() { }
    public IntReference(int value) : base(value) { }
    public IntReference(ValueAsset<int> asset) : base(asset) { }
}

public class FloatReference : ValueReference<float>
{
    public FloatReference() { }
    public FloatReference(float value) : base(value) { }
    public FloatReference(ValueAsset<float> asset) : base(asset) { }
}

public class StringReference : ValueReference<string>
{
    public StringReference() { _value = ""; }
    public StringReference(string value) : base(value) { }
    public StringReference(ValueAsset<string> asset) : base(asset) { _value = ""; }
}

public class Vector2Reference : ValueReference<Vector2>
{
    public Vector2Reference() { }
    public Vector2Reference(Vector2 value) : base(value) { }
    public Vector2Reference(ValueAsset<Vector2> asset) : base(asset) { }
}

public class Vector3Reference : ValueReference<Vector3>
{
    public Vector3Reference() { }
    public Vector3Reference(Vector3 value) : base(value) { }
    public Vector3Reference(ValueAsset<Vector3> asset) : base(asset) { }
}

public class AnimationCurveReference : ValueReference<AnimationCurve>
{
    public AnimationCurveReference() { _value = new AnimationCurve(); }
    public AnimationCurveReference(AnimationCurve value) : base(value) { }
    public AnimationCurveReference(ValueAsset<AnimationCurve> asset) : base(asset) { _value = new AnimationCurve(); }
}
