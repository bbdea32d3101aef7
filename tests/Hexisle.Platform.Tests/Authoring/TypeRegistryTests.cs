/*
 * Checks which fixture types an assembly scan registers, under which names, and how generic names
 * are closed into types. It also checks that one name can't stand for two types.
 */
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Tests.Authoring.Fixtures;

namespace Hexisle.Platform.Tests.Authoring;

public sealed class TypeRegistryTests
{
    [Fact]
    public void An_assembly_registers_concrete_components_and_assets_authored_types_and_generic_components()
    {
        var r = ContentFixture.Registry();
        var names = r.All.Select(kv => kv.Key).ToHashSet();
        // Subset takes the larger set first: each listed name must be registered, and further
        // names are allowed.
        Assert.Subset(names, new HashSet<string> { "Item", "Probe", "Door", "Latch", "Switch", "Settings", "QuestBase", "CollectQuest", "Unlock" });
        Assert.DoesNotContain("ProbeBase", names);
        Assert.DoesNotContain("Tuning", names);
        Assert.DoesNotContain("UnlockQuest", names);
        Assert.Equal(typeof(Holder<>), Assert.Single(r.Generics).Value);
        // The argument is itself a generic name, so resolving has to recurse.
        Assert.Equal(typeof(Holder<Holder<int>>), r.ResolveGeneric("Holder", "Holder<int>"));
        Assert.Equal(typeof(Holder<Item>), r.ResolveName("Holder< Item >"));
        // An unknown argument, too many arguments and an unclosed bracket all fail with the same
        // exception type.
        Assert.Throws<KeyNotFoundException>(() => r.ResolveGeneric("Holder", "Itme"));
        Assert.Throws<KeyNotFoundException>(() => r.ResolveGeneric("Holder", "int", "int"));
        Assert.Throws<KeyNotFoundException>(() => r.ResolveName("Holder<int"));
    }

    [Fact]
    public void A_name_used_for_two_types_is_refused_at_registration()
    {
        var r = new TypeRegistry().Register<Door>();
        Assert.Throws<InvalidOperationException>(() => r.Register<Latch>("Door"));
        // A name given by hand also clashes with one found by the scan.
        var e = Assert.Throws<InvalidOperationException>(() => new TypeRegistry().Register<Door>("Probe").RegisterAssembly(typeof(Probe).Assembly, t => t == typeof(Probe)));
        Assert.Contains("'Probe'", e.Message, StringComparison.Ordinal);
        // Repeating the same type under the same name is accepted.
        r.Register<Door>();
        Assert.Equal("Door", r.NameFor(typeof(Door)));
    }
}
