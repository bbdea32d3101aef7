/*
 * Tests which visitors a trigger lets through and which events it raises for them. A test builds a
 * volume, hooks recorders to its events, places visitors, runs a frame, moves them away and runs
 * another. The recorders append short strings to _seen, so one comparison checks names, order and
 * number of events. Triggers name component types by string, which is why the constructor
 * registers the marker types before a test starts. xUnit makes a new instance for each case, so
 * _seen begins empty.
 */
using Hexisle.Platform.Authoring;
using static SimpleTrigger;

namespace Hexisle.Game.Tests.Presentation;

public interface ITestMarker { }

public sealed class TestMarked : Component, ITestMarker { }

public interface ITestCarrier<T> { }

public sealed class TestCarrier<T> : Component, ITestCarrier<T> { }

public sealed class TriggerTests : SceneFixture
{
    private readonly List<string> _seen = new();

    public TriggerTests()
    {
        // The generic types are registered open, without an argument; a GenericTypeInfo such as
        // ("TestCarrier", "int") supplies the argument by name.
        TypeRegistry.Default.Register<TestMarked>("TestMarked").Register<ITestMarker>("ITestMarker")
            .Register(typeof(TestCarrier<>), "TestCarrier").Register(typeof(ITestCarrier<>), "ITestCarrier");
    }

    /// <summary>
    /// Records entries as "+name" and exits as "-name", and hands back the same trigger so that the
    /// call can wrap its construction.
    /// </summary>
    private T Watch<T>(T trigger) where T : SimpleTrigger
    {
        trigger.OnEnter += o => _seen.Add($"+{o.Name}");
        trigger.OnExit += o => _seen.Add($"-{o.Name}");
        return trigger;
    }

    private static void Leave(SceneObject o) => o.Transform.Position = new Vector3(50, 0, 0);

    [Theory]
    [InlineData("tag")]
    [InlineData("layer")]
    [InlineData("component")]
    [InlineData("interface")]
    [InlineData("generic component")]
    [InlineData("generic interface")]
    public void A_trigger_admits_only_what_its_test_names(string test)
    {
        // The last arm serves "generic interface" and leaves _triggerType unset, so it also relies
        // on that being the field's default. The "layer" arm likewise relies on the default mask
        // admitting layer 0 and not layer 1.
        var trigger = test switch
        {
            "tag" => new SimpleTrigger { _triggerType = TriggerType.Tag, _stringValue = "Player" },
            "layer" => new SimpleTrigger { _triggerType = TriggerType.Layer },
            "component" => new SimpleTrigger { _triggerType = TriggerType.Component, _stringValue = "TestMarked" },
            "interface" => new SimpleTrigger { _triggerType = TriggerType.Interface, _stringValue = "ITestMarker" },
            "generic component" => new SimpleTrigger { _triggerType = TriggerType.GenericComponent, _genericTypeInfo = new GenericTypeInfo("TestCarrier", "int") },
            _ => new SimpleTrigger { _genericTypeInfo = new GenericTypeInfo("ITestCarrier", "int") },
        };
        Watch(Volume(trigger));
        // Outside the layer test both visitors share layer 5, so the layer cannot be what
        // separates them.
        var yes = Visitor("yes", Vector3.Zero, layer: test == "layer" ? 0 : 5, tag: test == "tag" ? "Player" : "Untagged");
        var no = Visitor("no", new Vector3(0.5f, 0, 0), layer: test == "layer" ? 1 : 5, tag: "Enemy");
        switch (test)
        {
            case "component":
            case "interface":
                yes.AddComponent<TestMarked>();
                break;
            case "generic component":
            case "generic interface":
                yes.AddComponent<TestCarrier<int>>();
                // The refused visitor carries the same generic type with another argument, so
                // matching on the open type alone would wrongly admit it.
                no.AddComponent<TestCarrier<float>>();
                break;
        }
        Host.RunFrame();
        Leave(yes);
        Leave(no);
        Host.RunFrame();
        // An exit from the refused visitor would show up here too, so the filter is checked in
        // both directions.
        Assert.Equal(new[] { "+yes", "-yes" }, _seen);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_trigger_naming_an_unknown_kind_says_so_and_admits_nothing()
    {
        Watch(Volume(new SimpleTrigger { _triggerType = TriggerType.Component, _stringValue = "Plyer" }));
        // The ball carries a registered component, so a trigger that fell back to admitting any
        // component would be caught.
        Visitor("ball", Vector3.Zero).AddComponent<TestMarked>();
        Host.RunFrame();
        Assert.Empty(_seen);
        Assert.Contains(Logs.Errors, e => e.Contains("unknown type 'Plyer'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, new[] { "editor+ball", "+ball", "editor-ball", "-ball" })]
    [InlineData(false, new[] { "+ball", "-ball" })]
    public void Designer_bound_events_fire_first_and_only_when_asked(bool useEditorEvents, string[] expected)
    {
        // Watch attaches the code handlers before the authored ones are added below, yet
        // "editor+ball" is expected ahead of "+ball". The order therefore comes from the trigger
        // and not from the order of subscribing.
        var trigger = Watch(Volume(new SimpleTrigger { _triggerType = TriggerType.Layer, _useEditorEvents = useEditorEvents }));
        trigger.OnEditorEnter.AddAuthored(o => _seen.Add($"editor+{o.Name}"));
        trigger.OnEditorExit.AddAuthored(o => _seen.Add($"editor-{o.Name}"));
        var ball = Visitor("ball", Vector3.Zero);
        Host.RunFrame();
        Leave(ball);
        Host.RunFrame();
        Assert.Equal(expected, _seen);
    }

    [Fact]
    public void A_layer_trigger_with_the_default_mask_reports_layer_zero_only()
    {
        var trigger = Volume(new LayerTrigger());
        trigger.OnEnter += o => _seen.Add($"+{o.Name}");
        trigger.OnExit += o => _seen.Add($"-{o.Name}");
        // Both visitors stand on the same spot, which leaves the layer as the difference between
        // them.
        var a = Visitor("zero", Vector3.Zero, layer: 0);
        var b = Visitor("three", Vector3.Zero, layer: 3);
        Host.RunFrame();
        Leave(a);
        Leave(b);
        Host.RunFrame();
        Assert.Equal(new[] { "+zero", "-zero" }, _seen);
    }

    /// <summary>
    /// Records only the first entry and the last exit, so visitors who come or go in between add
    /// nothing to _seen.
    /// </summary>
    private TriggerCounter Counter()
    {
        var counter = Volume(new TriggerCounter { _triggerType = TriggerType.Layer });
        counter.OnFirstEnter.AddListener(o => _seen.Add($"first {o.Name}"));
        counter.OnLastExit.AddListener(o => _seen.Add($"last {o.Name}"));
        return counter;
    }

    [Fact]
    public void A_counter_tells_when_the_first_comes_and_the_last_goes()
    {
        var counter = Counter();
        var a = Visitor("a", Vector3.Zero);
        Host.RunFrame();
        // The count runs 1, 2, 1, 0. The second entry and the first exit are silent, and the last
        // event names b, the one who left last, not a, who opened the series.
        var b = Visitor("b", Vector3.Zero);
        Host.RunFrame();
        Assert.Equal(2, counter.Count);
        Leave(a);
        Host.RunFrame();
        Assert.Equal(1, counter.Count);
        Assert.Equal(new[] { "first a" }, _seen);
        Leave(b);
        Host.RunFrame();
        Assert.Equal(0, counter.Count);
        Assert.Equal(new[] { "first a", "last b" }, _seen);
    }

    [Fact]
    public void A_counter_that_missed_an_entry_never_counts_below_zero()
    {
        var counter = Counter();
        // The entry happens while the counter is disabled, and no frame runs between enabling it
        // and the visitor leaving, so it can meet an exit it has no entry for.
        counter.Enabled = false;
        var early = Visitor("early", Vector3.Zero);
        Host.RunFrame();
        counter.Enabled = true;
        Leave(early);
        Host.RunFrame();
        Assert.Equal(0, counter.Count);
        Assert.Empty(_seen);

        // Shows why the floor matters: from -1 this entry would only bring the count to 0, and
        // "first next" would not be a first entry at all.
        Visitor("next", Vector3.Zero);
        Host.RunFrame();
        Assert.Equal(1, counter.Count);
        Assert.Equal(new[] { "first next" }, _seen);
    }
}
