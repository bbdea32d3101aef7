/*
 * Checks when value assets announce a change, and how value references choose between a local
 * value and an asset. An asset raises ValueChanged only when the written value differs from the
 * one it holds. A reference in local mode reads and writes its own value; in asset mode it reads
 * the asset, passes on its changes and answers writes with a warning. Several tests seed _value
 * directly, which sets a starting state without going through Value.
 */
namespace Hexisle.Game.Tests.Foundation;

public sealed class ValueAssetTests
{
    // Writes each value in turn and checks which writes raised ValueChanged.
    private static void AssertRaises<T>(ValueAsset<T> asset, T[] writes, T[] expectedRaised)
    {
        var raised = new List<T>();
        asset.ValueChanged += raised.Add;
        foreach (var w in writes) asset.Value = w;
        Assert.Equal(expectedRaised, raised);
        // The last write must be readable even when it raised nothing.
        Assert.Equal(writes[^1], asset.Value);
    }

    public static IEnumerable<object[]> EqualityCases()
    {
        object[] Case(string name, Action run) => [name, run];

        // A new asset starts at false, so the first write is already a repeat and stays silent.
        // The other cases that open with a default value work the same way.
        yield return Case("bool", () => AssertRaises(new BoolAsset(), [false, true, true, false], [true, false]));
        yield return Case("int 3 then 3", () => AssertRaises(new IntAsset(), [0, 3, 3, 4], [3, 4]));
        // 1.5000001f is the next float above 1.5, so a comparison with any tolerance would swallow
        // the last write.
        yield return Case("float exact", () => AssertRaises(new FloatAsset(), [1.5f, 1.5f, 1.5000001f], [1.5f, 1.5000001f]));
        // NaN == NaN is false, so a plain operator comparison would raise twice here.
        yield return Case("float NaN twice", () => AssertRaises(new FloatAsset(), [float.NaN, float.NaN, 2f], [float.NaN, 2f]));
        // Each new string('a', 2) is a separate object, which rules out comparison by reference.
        yield return Case("string by content", () => AssertRaises(new StringAsset(), ["", new string('a', 2), new string('a', 2), "b"], ["aa", "b"]));
        yield return Case("string cleared to null", () => AssertRaises(new StringAsset(), [null!, null!, "x"], [null!, "x"]));
        yield return Case("vector2 per component", () => AssertRaises(new Vector2Asset(), [Vector2.Zero, new(1, 2), new(1, 2), new(1, 3)], [new(1, 2), new(1, 3)]));
        yield return Case("vector2 NaN", () => AssertRaises(new Vector2Asset(), [new(float.NaN, 1), new(float.NaN, 1)], [new(float.NaN, 1)]));
        yield return Case("vector3 per component", () => AssertRaises(new Vector3Asset(), [new(1, 2, 3), new(1, 2, 3), new(1, 2, 3.0001f)], [new(1, 2, 3), new(1, 2, 3.0001f)]));
        yield return Case("vector3 NaN", () => AssertRaises(new Vector3Asset(), [new(0, float.NaN, 0), new(0, float.NaN, 0)], [new(0, float.NaN, 0)]));
        yield return Case("curve by keys", () =>
        {
            var a = AnimationCurve.Linear(0, 0, 1, 1);
            var sameKeys = AnimationCurve.Linear(0, 0, 1, 1);
            var other = AnimationCurve.Linear(0, 0, 1, 2);
            // An empty curve equals the starting value and sameKeys is a different object with the
            // same keys, so both stay silent.
            AssertRaises(new AnimationCurveAsset(), [new AnimationCurve(), a, sameKeys, other], [a, other]);
        });
        yield return Case("curve from null", () =>
        {
            // Starts from null, so the comparison must cope with null on the stored side as well
            // as on the written side.
            var asset = new AnimationCurveAsset { _value = null! };
            var c = AnimationCurve.Constant(0, 1, 5);
            AssertRaises(asset, [null!, c, c], [c]);
        });
    }

    [Theory]
    [MemberData(nameof(EqualityCases))]
    public void Writing_an_equal_value_raises_nothing(string name, Action run)
    {
        _ = name; // labels the case in the test name
        run();
    }

    [Fact]
    public void Removed_subscriber_is_not_called()
    {
        var asset = new IntAsset();
        int calls = 0;
        void Handler(int _) => calls++;
        asset.ValueChanged += Handler;
        asset.Value = 1;
        // The method group makes a new delegate here, but delegates are equal when target and
        // method match, so the removal finds the earlier one.
        asset.ValueChanged -= Handler;
        asset.Value = 2;
        Assert.Equal(1, calls);
    }
}

public sealed class ValueReferenceTests : IDisposable
{
    private const string Refused = "You are trying to modify asset reference value!";
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Local_mode_uses_the_local_value_even_with_an_asset_set()
    {
        var asset = new FloatAsset { _value = 9f };
        // Passing a plain value to the constructor selects local mode, and filling both asset
        // slots must not change that.
        var r = new FloatReference(2f) { assetReference = asset, _assetReference = asset };

        Assert.Equal(2f, r.Value);
        r.Value = 3f;
        Assert.Equal(3f, r.Value);
        Assert.Equal(9f, asset.Value);
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void Asset_mode_reads_the_asset_and_refuses_writes()
    {
        var asset = new FloatAsset { _value = 9f };
        // Passing an asset selects asset mode; the local 2 is there to show that it is neither
        // read nor overwritten.
        var r = new FloatReference(asset) { _value = 2f };

        Assert.Equal(9f, r.Value);
        asset.Value = 10f;
        Assert.Equal(10f, r.Value);

        r.Value = 1f;
        Assert.Equal(10f, asset.Value);
        Assert.Equal(2f, r._value);
        Assert.Equal(new[] { Refused }, _log.Warnings);
    }

    [Fact]
    public void Asset_mode_without_an_asset_reads_local_value_and_still_refuses_writes()
    {
        // Without an asset the read falls back to the local 4, yet the mode still decides about
        // writes, so 5 is refused with a warning.
        var r = new IntReference { useValue = false, _value = 4 };

        Assert.Equal(4, r.Value);
        r.Value = 5;
        Assert.Equal(4, r.Value);
        Assert.Equal(new[] { Refused }, _log.Warnings);
    }

    [Fact]
    public void Local_mode_subscribers_are_not_called_by_writes()
    {
        var asset = new IntAsset();
        var r = new IntReference(1) { assetReference = asset, _assetReference = asset };
        int calls = 0;
        r.ValueChanged += _ => calls++;

        // Neither a local write nor a change of the unused asset may reach the subscriber.
        r.Value = 2;
        asset.Value = 3;

        Assert.Equal(0, calls);
    }

    public static TheoryData<bool, bool> Slots => new() { { true, false }, { false, true }, { true, true } };

    [Theory]
    [MemberData(nameof(Slots))]
    public void Asset_mode_reads_and_hears_the_same_asset_whichever_slot_holds_it(bool readSlot, bool changeSlot)
    {
        var asset = new IntAsset();
        var other = new IntAsset();
        // With both slots filled, assetReference holds the asset that counts and _assetReference a
        // decoy. With one slot filled, that slot serves both reading and events.
        var r = new IntReference { useValue = false, assetReference = readSlot ? asset : null, _assetReference = changeSlot ? (readSlot ? other : asset) : null };
        var seen = new List<int>();
        void Handler(int v) => seen.Add(v);

        r.ValueChanged += Handler;
        asset.Value = 1;
        // Must not be heard: a subscription to the decoy would add 7 to the list.
        other.Value = 7;
        Assert.Equal(1, r.Value);
        r.ValueChanged -= Handler;
        asset.Value = 2;

        // Every change of the asset it reads is heard, and nothing else.
        Assert.Equal(new[] { 1 }, seen);
        Assert.Equal(2, r.Value);
    }

    [Fact]
    public void Converts_implicitly_to_its_value()
    {
        var asset = new Vector3Asset { _value = new Vector3(1, 2, 3) };
        Vector3 fromAsset = new Vector3Reference(asset);
        float local = new FloatReference(2.5f);
        FloatReference? missing = null;
        // The conversion accepts a null reference and yields the type's default instead of
        // throwing.
        float fromNull = missing;
        string text = new StringReference();

        Assert.Equal(new Vector3(1, 2, 3), fromAsset);
        Assert.Equal(2.5f, local);
        Assert.Equal(0f, fromNull);
        Assert.Equal("", text);
    }
}
