/*
 * Checks the state that rendering reads: material properties, the material a renderer ends up
 * using, the registry of live renderers, labels and lights, and the version count on label text.
 * xUnit builds a new instance of the class for each test and disposes it afterwards, so no scene
 * state passes from one test to the next. Scene objects name no world when created, yet the host's
 * registry sees them, so the host field must be set before a test body runs.
 */
using System.Numerics;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.Rendering;

namespace Hexisle.Platform.Tests.Rendering;

public sealed class RenderStateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Material_properties_by_name_and_id_are_the_same_and_copies_are_independent()
    {
        var m = new Material("fill", Color.White);
        // An unset property reads as 0. HasProperty is asked after this read, which shows that
        // reading does not create the property.
        Assert.Equal(0f, m.GetFloat("_Fill"));
        Assert.False(m.HasProperty("_Fill"));
        m.SetFloat("_Fill", 0.25f);
        int id = Material.PropertyId("_Fill");
        Assert.Equal(id, Material.PropertyId("_Fill"));
        Assert.Equal("_Fill", Material.PropertyName(id));
        Assert.Equal(0.25f, m.GetFloat(id));
        m.SetVector("_Scale", new Vector4(1f, 2f, 0f, 0f));

        // Cloned after both writes, so _Scale must come along, while the later 0.75 and alpha 0.5
        // must not reach the original's 0.25 and 1.
        var copy = m.Clone();
        copy.SetFloat(id, 0.75f);
        copy.Alpha = 0.5f;
        Assert.Equal(0.25f, m.GetFloat("_Fill"));
        Assert.Equal(1f, m.Color.A);
        Assert.Equal(new Vector4(1f, 2f, 0f, 0f), copy.GetVector("_Scale"));
        Assert.Equal(0.5f, copy.Color.A);
    }

    [Fact]
    public void A_renderers_own_material_leaves_the_shared_one_and_other_renderers_alone()
    {
        var shared = new Material("path", Color.White);
        shared.SetFloat("_ScrollingScale", 1f);
        var mesh = Shapes.Box(Vector3.One, Color.White);
        var a = MeshRenderer.Create("a", mesh, shared);
        var b = MeshRenderer.Create("b", mesh, shared);

        // Reading Material gives the renderer its own instance, so b is only inspected through
        // EffectiveMaterial, which still returns the shared one.
        a.Material.SetFloat("_ScrollingScale", 7f);

        Assert.Same(a.Material, a.Material);
        Assert.Same(a.Material, a.EffectiveMaterial);
        Assert.Equal(7f, a.EffectiveMaterial.GetFloat("_ScrollingScale"));
        Assert.Equal(1f, shared.GetFloat("_ScrollingScale"));
        Assert.Same(shared, b.EffectiveMaterial);
    }

    [Fact]
    public void Registry_holds_exactly_the_enabled_renderers_labels_and_lights()
    {
        var mesh = Shapes.Box(Vector3.One, Color.White);
        var rs = Enumerable.Range(0, 5).Select(i => MeshRenderer.Create($"r{i}", mesh, MeshRenderer.DefaultMaterial)).ToArray();
        var label = new SceneObject("label").AddComponent<WorldLabel>();
        var light = new SceneObject("sun").AddComponent<Light>();
        var registry = _host.World.GetSystem<RenderRegistry>();
        Assert.Equal(5, registry.Renderers.Count);

        // Three ways out of the registry: disabled, destroyed and on an inactive object. Only 2
        // and 4 stay.
        rs[1].Enabled = false;
        SceneObject.Destroy(rs[3].SceneObject);
        rs[0].SceneObject.SetActive(false);
        label.Enabled = false;
        _host.RunFrame();

        Assert.Equal(new[] { rs[2], rs[4] }.ToHashSet(), registry.Renderers.ToHashSet());
        Assert.Empty(registry.Labels);
        Assert.Same(light, registry.MainLight);

        // No frame runs before the next check, so coming back must take effect at once.
        rs[1].Enabled = true;
        rs[0].SceneObject.SetActive(true);
        Assert.Equal(new[] { rs[0], rs[1], rs[2], rs[4] }.ToHashSet(), registry.Renderers.ToHashSet());
    }

    [Fact]
    public void Label_text_version_grows_only_when_the_text_is_set()
    {
        var label = new SceneObject("l").AddComponent<WorldLabel>();
        int v = label.TextVersion;
        label.Text = "+1";
        _host.RunFrames(3);
        Assert.Equal(v + 1, label.TextVersion);
        label.Text = null!;
        Assert.Equal("", label.Text);
    }
}
