using System.Text.Json;
using System.Text.Json.Nodes;
using SaveSystem.Internal;

namespace Hexisle.Game.Tests.Persistence;

/// <summary>
/// The save is rendered from each record's own text, not from a node tree: the file must read exactly as the
/// whole document written by the JSON writer would, and a write on its way must keep the text it was given.
/// </summary>
public sealed class SaveTextTests : IDisposable
{
    private readonly SaveFixture _f = new();
    public void Dispose() => _f.Dispose();

    public sealed class Nested
    {
        public string Name = "";
        public int[] Empty = [];
        public List<Dictionary<string, float>> Maps = [];
        public Nested? Child;
        public double? Missing;
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, IndentSize = 2, NewLine = "\n", IncludeFields = true };

    [Fact]
    public void The_file_reads_as_the_indented_document_for_nested_empty_and_escaped_values_and_keeps_key_order()
    {
        _f.WriteSave("{\n  \"loaded\": {\"a\": [1, {\"b\": []}], \"c\": \"x\\ny\"},\n  \"later\": 1\n}");
        _f.Start();
        var deep = new Nested
        {
            Name = "line\nbreak \"quoted\" \u00e9\u2603 <tag>",
            Maps = [new() { ["x"] = 0.1f, ["y"] = 1e20f }, new()],
            Child = new Nested { Name = "child", Child = new Nested() },
        };
        SaveManager.Upload("deep", deep);
        SaveManager.Upload("flag", true);
        SaveManager.Upload("list", new[] { "a", "b" });
        SaveManager.Upload("later", 2); // an existing key keeps its place
        SaveManager.Upload("empty", new Dictionary<string, int>());
        SaveManager.Delete("flag");
        Assert.True(InternalSaveHandler.SaveToStorage()); // the document alone, without the game database's record

        var expected = new JsonObject
        {
            ["loaded"] = JsonNode.Parse("{\"a\": [1, {\"b\": []}], \"c\": \"x\\ny\"}"),
            ["later"] = 2,
            ["deep"] = JsonSerializer.SerializeToNode(deep, Indented),
            ["list"] = new JsonArray("a", "b"),
            ["empty"] = new JsonObject(),
        };
        Assert.Equal(expected.ToJsonString(Indented), _f.ReadSave());
        Assert.Equal(deep.Child.Name, SaveManager.Download<Nested>("deep").Child!.Name);

        // Read back in a new run, the document writes the same text again.
        string first = _f.ReadSave();
        _f.Start();
        Assert.True(InternalSaveHandler.SaveToStorage()); // the document alone, without the game database's record
        Assert.Equal(first, _f.ReadSave());
    }

    [Fact]
    public void An_empty_document_is_written_as_an_empty_object()
    {
        _f.Start();
        Assert.True(InternalSaveHandler.SaveToStorage()); // the document alone, without the game database's record
        Assert.Equal("{}", _f.ReadSave());
    }

    [Fact]
    public async Task A_write_on_its_way_keeps_the_text_of_its_snapshot_while_later_saves_render()
    {
        using var gate = new ManualResetEventSlim(false);
        InternalSaveHandler.WriteFileAsync = (path, text, backup) => Task.Run(() =>
        {
            gate.Wait(TimeSpan.FromSeconds(10));
            InternalSaveHandler.DefaultWriteFile(path, text, backup);
        });
        _f.SettleWrites = false;
        _f.Start();
        SaveManager.Upload("n", 1);
        var write = InternalSaveHandler.SaveToStorageAsync();

        SaveManager.Upload("n", 22222);
        SaveManager.Upload("more", new string('x', 40_000)); // the document outgrows its buffer
        Assert.Contains("22222", InternalSaveHandler.RenderText(), StringComparison.Ordinal);
        gate.Set();
        await write.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal("{\n  \"n\": 1\n}", _f.ReadSave());
    }
}
