/*
 * Pins the results of small shared helpers: number clamps, vector edits, layer masks, random
 * picks, list searches, delayed calls and generic types looked up by name. The number and vector
 * checks need no setup. Tests that touch scene objects, game time or the world random source hold
 * a HeadlessHost, and the type lookup tests hold a LogCapture. xUnit builds a new class instance
 * for each test case and disposes it afterwards, so a host or capture field serves one case only.
 */
using Hexisle.Platform.Authoring;

namespace Hexisle.Game.Tests.Foundation;

public sealed class NumberAndVectorTests
{
    [Theory]
    [InlineData(5, 0, 3, 3)]
    [InlineData(-1, 0, 3, 0)]
    [InlineData(2, 0, 3, 2)]
    [InlineData(2, 5, 1, 5)] // min above max: min is tested first, no throw
    [InlineData(0, 5, 1, 5)]
    public void Int_clamp(int value, int min, int max, int expected) => Assert.Equal(expected, value.Clamp(min, max));

    /// <summary>
    /// NaN compares false with both bounds, so it is expected back unchanged. The assertion can
    /// hold because xUnit compares floats with Equals, under which NaN equals NaN.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 3f, 3f)]
    [InlineData(-1f, 0f, 3f, 0f)]
    [InlineData(2f, 5f, 1f, 5f)]
    [InlineData(float.NaN, 0f, 1f, float.NaN)]
    public void Float_clamp(float value, float min, float max, float expected) => Assert.Equal(expected, value.Clamp(min, max));

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void Float_clamp01(float value, float expected) => Assert.Equal(expected, value.Clamp01());

    [Fact]
    public void MoreThan_and_LessThan_bound_one_side()
    {
        // Despite their names these return numbers, not answers: MoreThan is a lower bound and
        // LessThan an upper one. 2.MoreThan(4) is raised to 4, while 7.MoreThan(4) stays 7.
        Assert.Equal((4, 7, 4, 2), (2.MoreThan(4), 7.MoreThan(4), 7.LessThan(4), 2.LessThan(4)));
        Assert.Equal((4f, 7f, 4f, 2f), (2f.MoreThan(4f), 7f.MoreThan(4f), 7f.LessThan(4f), 2f.LessThan(4f)));
    }

    /// <summary>
    /// Each case starts from (1, 2, 3), so flagging Y alone leaves (1, 0, 3).
    /// </summary>
    [Theory]
    [InlineData(AxisFlags.Y, 1, 0, 3)]
    [InlineData(AxisFlags.X | AxisFlags.Z, 0, 2, 0)]
    [InlineData(AxisFlags.None, 1, 2, 3)]
    [InlineData(AxisFlags.X | AxisFlags.Y | AxisFlags.Z, 0, 0, 0)]
    public void IgnoreAxis_zeroes_flagged_components(AxisFlags flags, float x, float y, float z)
        => Assert.Equal(new Vector3(x, y, z), new Vector3(1, 2, 3).IgnoreAxis(flags));

    [Fact]
    public void IgnoreAxis_with_source_and_component_replacement()
    {
        // With a second vector the flagged components are taken from it instead of becoming zero,
        // so X and Z turn into 9 and Y keeps its 2.
        Assert.Equal(new Vector3(9, 2, 9), new Vector3(1, 2, 3).IgnoreAxis(AxisFlags.X | AxisFlags.Z, new Vector3(9, 9, 9)));
        // Separate bits are what let the flags be joined with |; consecutive numbers would make X
        // | Y the same as Z.
        Assert.Equal((1, 2, 4), ((int)AxisFlags.X, (int)AxisFlags.Y, (int)AxisFlags.Z));

        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(7, 2, 3), v.WithX(7));
        Assert.Equal(new Vector3(1, 7, 3), v.WithY(7));
        Assert.Equal(new Vector3(1, 2, 7), v.WithZ(7));

        var p = new Vector2(4, 5);
        Assert.Equal(new Vector2(7, 5), p.WithX(7));
        Assert.Equal(new Vector2(4, 7), p.WithY(7));
        Assert.Equal(new Vector3(4, 5, 7), p.WithZ(7));
        // The argument becomes the height and the old y moves to z: (4, 5) with height 2 gives (4,
        // 2, 5).
        Assert.Equal(new Vector3(4, 0, 5), p.XyToXz(0));
        Assert.Equal(new Vector3(4, 2, 5), p.XyToXz(2));
    }

    /// <summary>
    /// C# uses only the low five bits of the shift count for an int, so layer 33 tests bit 1 and
    /// layer 32 tests bit 0. int.MinValue has bit 31 alone set.
    /// </summary>
    [Theory]
    [InlineData(0b10, 1, true)]
    [InlineData(0b10, 33, true)]
    [InlineData(0b10, 0, false)]
    [InlineData(0b10, 32, false)]
    [InlineData(int.MinValue, 31, true)]
    [InlineData(int.MinValue, -1, true)] // -1 mod 32 is 31
    public void Layer_mask_includes_bit_modulo_32(int mask, int layer, bool expected) => Assert.Equal(expected, mask.Includes(layer));
}

public sealed class RandomHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 11);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Random_vectors_draw_x_first_from_the_world_source()
    {
        // The local generator and the world source start from the same seed and are drawn in step.
        // Arguments are evaluated left to right, so the expected x takes the first draw. One extra
        // draw on either side would shift every comparison after it.
        var r = new Rng(7);
        Rand.InitState(7);
        Assert.Equal(new Vector3(r.Range(-1f, 1f), r.Range(-1f, 1f), 0f), VectorUtils.RandomXY(-1f, 1f));
        Assert.Equal(new Vector3(r.Range(-1f, 1f), 0f, r.Range(-1f, 1f)), VectorUtils.RandomXZ(-1f, 1f));
        // The longer overload takes a separate range for each axis, here 0 to 1 for x and 10 to 20
        // for the second one.
        Assert.Equal(new Vector3(r.Range(0f, 1f), r.Range(10f, 20f), 0f), VectorUtils.RandomXY(0f, 1f, 10f, 20f));
        Assert.Equal(new Vector3(r.Range(0f, 1f), 0f, r.Range(10f, 20f)), VectorUtils.RandomXZ(0f, 1f, 10f, 20f));
        Assert.Equal(r.InsideUnitCircle() * 3f, VectorUtils.RandomInsideCircle(3f));
        Assert.Equal(r.InsideUnitSphere() * 3f, VectorUtils.RandomInsideSphere(3f));
    }

    [Fact]
    public void Random_and_RandomWhere_pick_only_allowed_elements_and_reach_all_of_them()
    {
        int[] items = [1, 2, 3, 4, 5, 6];
        var picked = new HashSet<int>();
        var pickedEven = new HashSet<int>();
        // With 400 even draws the chance of missing a given element of six is (5/6)^400, about 2
        // in 10^32, so a missing element means it cannot be reached.
        for (int i = 0; i < 400; i++)
        {
            picked.Add(items.Random());
            pickedEven.Add(items.RandomWhere(x => x % 2 == 0));
        }
        Assert.Equal(items, picked.Order());
        Assert.Equal(new[] { 2, 4, 6 }, pickedEven.Order());
    }

    [Fact]
    public void Random_helpers_return_nothing_for_empty_input_or_no_match()
    {
        string[] empty = [];
        // These helpers are extension methods, so calling one on a null array is legal and the
        // helper itself has to handle it.
        string[]? absent = null;
        Assert.Null(empty.Random());
        Assert.Null(absent.Random());
        Assert.Null(absent.RandomWhere(_ => true));
        Assert.Null(new[] { "a", "b" }.RandomWhere(s => s == "c"));
        // One element alone matches, which makes the random choice predictable.
        Assert.Equal("b", new[] { "a", "b", "c" }.RandomWhere(s => s == "b"));
    }
}

public sealed class ListHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed record Candidate(string Name, bool Ok, int Score);

    /// <summary>
    /// The first lambda says which elements may be chosen, the second whether a beats b. Calling
    /// Best() with no arguments passes an empty array, not null.
    /// </summary>
    private static Candidate? Best(params Candidate[] list) => list.ChooseBest(c => c.Ok, (a, b) => a.Score > b.Score);

    [Fact]
    public void ChooseBest_keeps_the_best_satisfying_element()
    {
        // The condition outranks the score: the refused 9 and 8 lose to an accepted 0, even though
        // they come first.
        Assert.Equal("last", Best(new("a", false, 9), new("b", false, 8), new("last", true, 0))?.Name);
        Assert.Null(Best(new("a", false, 9), new("b", false, 8)));
        // Under the strict > neither 5 beats the other, so the earlier element stays. Changing the
        // comparison to >= could change which one is returned.
        Assert.Equal("first tie", Best(new("x", false, 1), new("first tie", true, 5), new("second tie", true, 5))?.Name);
        Assert.Equal("higher", Best(new("a", true, 1), new("higher", true, 7), new("lower", true, 3))?.Name);
        Assert.Equal("only", Best(new Candidate("only", true, 0))?.Name);
        Assert.Null(Best());
        Assert.Null(((Candidate[]?)null).ChooseBest(c => c.Ok, (a, b) => a.Score > b.Score));
    }

    private sealed class Marker : Component { }

    /// <summary>
    /// Creates a real scene object at height 0, so it relies on the host field being alive.
    /// </summary>
    private static Marker At(string name, float x, float z)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0, z);
        return o.AddComponent<Marker>();
    }

    [Fact]
    public void NearestTo_uses_squared_distance_and_the_first_wins_ties()
    {
        var far = At("far", 10, 0);
        var tieA = At("tieA", 0, 2);
        var tieB = At("tieB", 2, 0);
        var near = At("near", 1, 1);
        var target = At("target", 0, 0).Transform;

        // Squared distances from the origin are 100 for far, 4 for both ties and 2 for near. The
        // next line swaps the two ties, so the winner follows list order and not the position
        // itself.
        Assert.Same(tieA, new[] { far, tieA, tieB }.NearestTo(Vector3.Zero));
        Assert.Same(tieB, new List<Marker> { far, tieB, tieA }.NearestTo(target));
        Assert.Same(near, new[] { far, tieA, near }.NearestTo(Vector3.Zero));
        // A null element is passed over, even in first place, and does not end the search.
        Assert.Same(far, new[] { null!, far }.NearestTo(Vector3.Zero));
        Assert.Same(tieB.Transform, new[] { far.Transform, tieB.Transform, tieA.Transform }.NearestTo(target));
        Assert.Null(Array.Empty<Marker>().NearestTo(Vector3.Zero));
        Assert.Null(((Marker[]?)null).NearestTo(Vector3.Zero));
    }
}

public sealed class DelayedCallTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Owner : Component { }

    [Fact]
    public void InvokeDelayed_calls_once_after_the_delay_in_game_time()
    {
        var owner = new SceneObject("o").AddComponent<Owner>();
        // At half speed one second of game time takes two seconds of the host's clock. After 1.9
        // seconds 0.95 has passed and nothing has fired; 0.2 more makes it 1.05.
        Time.TimeScale = 0.5f;
        int calls = 0;
        owner.InvokeDelayed(() => calls++, 1f);

        _host.RunSeconds(1.9f);
        Assert.Equal(0, calls);
        _host.RunSeconds(0.2f);
        Assert.Equal(1, calls);
        _host.RunSeconds(3f);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData("disable object")]
    [InlineData("disable component")]
    [InlineData("destroy")]
    public void InvokeDelayed_is_cancelled_with_its_component(string how)
    {
        var obj = new SceneObject("o");
        var owner = obj.AddComponent<Owner>();
        int calls = 0;
        owner.InvokeDelayed(() => calls++, 0.5f);
        _host.RunSeconds(0.2f);

        switch (how)
        {
            // Switched off and straight on again, so the owner is active when the delay would end.
            // The call must therefore be dropped at the moment of disabling; a check made at the
            // due time would let it through.
            case "disable object": obj.SetActive(false); obj.SetActive(true); break;
            case "disable component": owner.Enabled = false; owner.Enabled = true; break;
            default: SceneObject.Destroy(obj); break;
        }
        _host.RunSeconds(1f);

        Assert.Equal(0, calls);
    }
}

public sealed class GenericTypeInfoTests : IDisposable
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// Holds the only names these lookups can resolve. Generic types are registered in open form
    /// and found by short name without the arity mark, as in Dictionary.
    /// </summary>
    private readonly TypeRegistry _registry = new TypeRegistry()
        .Register(typeof(Dictionary<,>))
        .Register(typeof(Nullable<>))
        .Register<int>()
        .Register<string>()
        .Register<Vector3>();

    public void Dispose() => _log.Dispose();

    public sealed class Holder<T> { }

    [Fact]
    public void Resolves_the_generic_type_closed_over_its_arguments()
    {
        var info = new GenericTypeInfo("Dictionary", "String", "Int32");
        Assert.Equal(typeof(Dictionary<string, int>), info.GetGenericType(_registry));
        Assert.Equal(typeof(int?), new GenericTypeInfo("Nullable", "Int32").GetGenericType(_registry));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Default_registry_is_used_without_an_argument()
    {
        // The default registry is shared by the whole process and this entry is not removed
        // afterwards, so the name is one that other tests are unlikely to use.
        TypeRegistry.Default.Register(typeof(Holder<>), "FoundationTestHolder").Register<Vector3>();
        Assert.Equal(typeof(Holder<Vector3>), new GenericTypeInfo("FoundationTestHolder", "Vector3").GetGenericType());
    }

    /// <summary>
    /// Each case fails at a different step: empty name, type lookup, generic check, argument count,
    /// argument lookup and finally the constraint. The Nope case passes two arguments so that it
    /// gets past the count check.
    /// </summary>
    [Theory]
    [InlineData("", new string[0], "no type name")]
    [InlineData("Missing", new[] { "Int32" }, "unknown type 'Missing'")]
    [InlineData("Int32", new string[0], "is not a generic type")]
    [InlineData("Dictionary", new[] { "Int32" }, "takes 2 type argument(s), 1 given")]
    [InlineData("Dictionary", new[] { "Int32", "Nope" }, "unknown type argument 'Nope'")]
    [InlineData("Nullable", new[] { "String" }, "Nullable<String>")] // violates the struct constraint
    public void Unresolvable_names_give_nothing_and_an_error(string typeName, string[] args, string error)
    {
        Assert.Null(new GenericTypeInfo(typeName, args).GetGenericType(_registry));
        var errors = _log.Errors.ToList();
        // One failed lookup must log exactly one error, so an early failure may not go on to
        // trigger later ones.
        Assert.Single(errors);
        Assert.Contains(error, errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void ToString_joins_argument_names_without_spaces()
    {
        Assert.Equal("Dictionary<String,Int32>", new GenericTypeInfo("Dictionary", "String", "Int32").ToString());
        // Only the names are formatted and nothing is looked up, so a missing argument list shows
        // as empty brackets.
        Assert.Equal("Holder<>", new GenericTypeInfo("Holder").ToString());
        Assert.Equal("", new GenericTypeInfo().ToString());
    }
}
