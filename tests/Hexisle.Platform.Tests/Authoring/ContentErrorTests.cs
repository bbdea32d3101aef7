/*
 * Checks that mistakes in authored content are reported with the right file, JSON path and
 * problem. Each entry in Cases holds a set of files, mostly made by Game, which starts from a
 * small valid game and replaces parts of it, or by Scene, which swaps the main scene's objects.
 * One theory loads each entry and compares the exception with the expected values, while a
 * separate test loads the base unchanged, so that an error can be put down to the entry's own
 * mistake. The last test covers scenes passed inline.
 */
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Hosting;
using static Hexisle.Platform.Tests.Authoring.ContentFixture;

namespace Hexisle.Platform.Tests.Authoring;

public sealed class ContentErrorTests
{
    /// <summary>
    /// The scene list, asset and template texts are kept minimal but valid, because a second
    /// mistake in them could be reported in place of the one a case is about.
    /// </summary>
    private const string SceneList = "{ 'scenes': [ { 'index': 0, 'file': 'scenes/main.json' } ] }";
    private const string Items = "{ 'assets': [ { 'id': 'wood', 'type': 'Item' } ] }";
    private const string Crate = "{ 'components': [ { 'type': 'Probe' }, { 'type': 'Door' } ] }";

    /// <summary>A valid game with one object whose Probe fields, or any whole file, a case replaces.</summary>
    private static Dictionary<string, string> Game(string probeFields = "{}", params (string Path, string Json)[] replace)
    {
        // The scene's objects have fixed roles: gate has a Door to refer to, plain has no
        // components, and p carries the Probe whose fields a case fills in. The expected paths
        // count on this order.
        var files = new Dictionary<string, string>
        {
            ["scenes.json"] = SceneList,
            ["assets/items.json"] = Items,
            ["templates/items/crate.json"] = Crate,
            ["scenes/main.json"] = "{ 'objects': [ { 'id': 'gate', 'components': [ { 'type': 'Door' } ] }, { 'id': 'plain' }, "
                                   + "{ 'id': 'p', 'components': [ { 'type': 'Probe', 'fields': " + probeFields + " } ] } ] }",
        };
        // Assigning by path replaces a base file of that name or adds a new one, which is how the
        // duplicate asset case gets a second asset file.
        foreach (var (path, json) in replace) files[path] = json;
        return files;
    }

    /// <summary>
    /// Used when the mistake lies in the objects themselves. The given text becomes the whole
    /// objects array, so gate, plain and p are gone and the paths in such a case count from its own
    /// first object.
    /// </summary>
    private static Dictionary<string, string> Scene(string objects, params (string Path, string Json)[] more)
        => Game("{}", [("scenes/main.json", "{ 'objects': " + objects + " }"), .. more]);

    /// <summary>
    /// Index 2 is p, the third object in the base scene, and its Probe is component 0. The trailing
    /// dot lets a case append the field name: a misspelt _valeu is expected at
    /// $.objects[2].components[0].fields._valeu. Adding an object ahead of p in the base would
    /// shift these paths.
    /// </summary>
    private const string ProbeField = "$.objects[2].components[0].fields.";
    private const string Main = "scenes/main.json";

    /// <summary>
    /// Each entry gives the files, the file to blame, the path within it and a part of the problem
    /// text. The path goes as deep as the fault: an unknown asset is placed at the field's $asset
    /// key, a $ref that finds nothing at the field itself. A duplicate is reported where it occurs
    /// the second time, and the text names the first. Template mistakes are blamed on the template
    /// file even though the base scene does not place it, and a broken scene is found although it
    /// is second in the list, so nothing has to be opened for its errors to show.
    /// </summary>
    private static readonly Dictionary<string, (Dictionary<string, string> Files, string File, string Path, string Problem)> Cases = new()
    {
        ["truncated json"] = (Game(replace: (Main, "{ 'objects': [ { 'id': 'a' ")), Main, "$", "malformed JSON at line 1"),
        ["malformed json"] = (Game(replace: ("assets/items.json", "{ 'assets': [ { 'id': wood } ] }")), "assets/items.json", "$", "malformed JSON"),
        ["unknown component type"] = (Scene("[ { 'components': [ { 'type': 'Prob' } ] } ]"), Main, "$.objects[0].components[0].type", "unknown type 'Prob'; did you mean 'Probe'"),
        ["generic component named without arguments"] = (Scene("[ { 'components': [ { 'type': 'Holder' } ] } ]"), Main, "$.objects[0].components[0].type", "unknown type 'Holder'"),
        ["unknown generic argument"] = (Scene("[ { 'components': [ { 'type': 'Holder<Itme>' } ] } ]"), Main, "$.objects[0].components[0].type", "unknown type 'Itme'"),
        ["unknown field"] = (Game("{ '_valeu': 1 }"), Main, ProbeField + "_valeu", "unknown field '_valeu' on Probe; did you mean '_value'"),
        ["wrong value type"] = (Game("{ '_value': 'seven' }"), Main, ProbeField + "_value", "expected a whole number, found the string \"seven\""),
        ["fraction for int"] = (Game("{ '_value': 1.5 }"), Main, ProbeField + "_value", "expected a whole number, found the number 1.5"),
        ["read-only field"] = (Game("{ '_fixed': 2 }"), Main, ProbeField + "_fixed", "is read-only and cannot be set"),
        ["static field"] = (Game("{ 's_shared': 2 }"), Main, ProbeField + "s_shared", "is static and cannot be set"),
        ["dangling reference"] = (Game("{ '_door': { '$ref': 'gaet' } }"), Main, ProbeField + "_door", "no object with id 'gaet' in this scene; did you mean 'gate'"),
        ["reference to an object without the component"] = (Game("{ '_door': { '$ref': 'plain' } }"), Main, ProbeField + "_door", "object 'plain' has no Door (it has: no components)"),
        ["reference into a non-object field"] = (Game("{ '_item': { '$ref': 'gate' } }"), Main, ProbeField + "_item", "needs a field of type SceneObject, Transform or a component; this field is Item"),
        ["named component of the wrong kind"] = (Game("{ '_door': { '$ref': 'gate', 'component': 'Latch' } }"), Main, ProbeField + "_door.component", "Latch is not a Door"),
        ["asset of the wrong type"] = (Game("{ '_door': { '$asset': 'wood' } }"), Main, ProbeField + "_door.$asset", "expected an asset of type Door, found 'wood' (Item)"),
        ["unknown asset"] = (Game("{ '_item': { '$asset': 'wod' } }"), Main, ProbeField + "_item.$asset", "unknown asset 'wod'; did you mean 'wood'"),
        ["asset where a template belongs"] = (Game("{ '_spawn': { '$asset': 'wood' } }"), Main, ProbeField + "_spawn.$asset", "expected an asset of type Template"),
        ["plain value for an asset"] = (Game("{ '_item': 'wood' }"), Main, ProbeField + "_item", "expected {\"$asset\": id} for a field of type Item"),
        ["duplicate id in a scene"] = (Scene("[ { 'id': 'a' }, { 'children': [ { 'id': 'a' } ] } ]"), Main, "$.objects[1].children[0].id", "duplicate id 'a' (first used at $.objects[0].id)"),
        ["id with a slash"] = (Scene("[ { 'id': 'a/b' } ]"), Main, "$.objects[0].id", "without '/'"),
        ["duplicate asset id across files"] = (Game(replace: ("assets/more.json", Items)), "assets/more.json", "$.assets[0].id", "duplicate asset id 'wood' (also in assets/items.json)"),
        ["unknown template"] = (Scene("[ { 'template': 'items/crat' } ]"), Main, "$.objects[0].template", "unknown template 'items/crat'; did you mean 'items/crate'"),
        ["error inside a template file"] = (Game(replace: ("templates/items/crate.json", "{ 'components': [ { 'type': 'Probe', 'fields': { '_value': true } } ] }")),
            "templates/items/crate.json", "$.components[0].fields._value", "expected a whole number, found true"),
        ["template that contains itself"] = (Game(replace: ("templates/items/crate.json", "{ 'children': [ { 'template': 'items/crate' } ] }")),
            "templates/items/crate.json", "$.children[0].template", "template 'items/crate' contains itself"),
        ["override of a component the template lacks"] = (Scene("[ { 'template': 'items/crate', 'overrides': { 'Latch': { '_code': 1 } } } ]"), Main, "$.objects[0].overrides.Latch", "template 'items/crate' has no Latch on its root (it has: Probe, Door)"),
        ["override of an unknown field"] = (Scene("[ { 'template': 'items/crate', 'overrides': { 'Door': { 'isOpen': true } } } ]"), Main, "$.objects[0].overrides.Door.isOpen", "did you mean 'IsOpen'"),
        ["unknown method"] = (Scene("[ { 'id': 'g', 'components': [ { 'type': 'Door' }, { 'type': 'Switch', 'fields': { 'OnPressed': [ { 'target': { '$ref': 'g' }, 'method': 'Opn' } ] } } ] } ]"),
            Main, "$.objects[0].components[1].fields.OnPressed[0].method", "unknown method 'Opn': no [Bindable] method of that name on 'g'"),
        ["method not bindable"] = (Scene("[ { 'id': 'g', 'components': [ { 'type': 'Door' }, { 'type': 'Switch', 'fields': { 'OnPressed': [ { 'target': { '$ref': 'g', 'component': 'Door' }, 'method': 'Close' } ] } } ] } ]"),
            Main, "$.objects[0].components[1].fields.OnPressed[0].method", "method 'Close' on Door is not marked [Bindable]"),
        ["method with a wrong signature"] = (Scene("[ { 'id': 'g', 'components': [ { 'type': 'Door' }, { 'type': 'Switch', 'fields': { 'OnPressed': [ { 'target': { '$ref': 'g' }, 'method': 'TakesTwo' } ] } } ] } ]"),
            Main, "$.objects[0].components[1].fields.OnPressed[0].method", "wrong signature: 'TakesTwo' on Door takes (int, int)"),
        ["event argument of the wrong type"] = (Scene("[ { 'id': 'g', 'components': [ { 'type': 'Door' }, { 'type': 'Switch', 'fields': { 'OnPressed': [ { 'target': { '$ref': 'g' }, 'method': 'OpenBy', 'arg': 'x' } ] } } ] } ]"),
            Main, "$.objects[0].components[1].fields.OnPressed[0].arg", "expected a whole number"),
        ["abstract element without $type"] = (Scene("[ { 'components': [ { 'type': 'Settings', 'fields': { '_quests': [ { '_title': 'x' } ] } } ] } ]"),
            Main, "$.objects[0].components[0].fields._quests[0]", "QuestBase is abstract: name a concrete type with \"$type\" (known: CollectQuest, Unlock)"),
        ["unknown $type"] = (Scene("[ { 'components': [ { 'type': 'Settings', 'fields': { '_quests': [ { '$type': 'Colect' } ] } } ] } ]"),
            Main, "$.objects[0].components[0].fields._quests[0].$type", "unknown type 'Colect'; did you mean 'CollectQuest'"),
        ["unknown enum name"] = (Scene("[ { 'components': [ { 'type': 'Settings', 'fields': { '_kind': 'Wod' } } ] } ]"),
            Main, "$.objects[0].components[0].fields._kind", "unknown Material 'Wod'; did you mean 'Wood'"),
        ["vector of the wrong length"] = (Scene("[ { 'position': [1, 2] } ]"), Main, "$.objects[0].position", "expected [x, y, z], found an array of 2"),
        ["unknown object key"] = (Scene("[ { 'postion': [1, 2, 3] } ]"), Main, "$.objects[0].postion", "unknown key 'postion' in this object; did you mean 'position'"),
        ["layer out of range"] = (Scene("[ { 'layer': 40 } ]"), Main, "$.objects[0].layer", "expected a layer 0 to 31, found the number 40"),
        ["kept child"] = (Scene("[ { 'children': [ { 'keepAcrossLoads': true } ] } ]"), Main, "$.objects[0].children[0].keepAcrossLoads", "only a root object"),
        ["scene reference in an asset"] = (Game(replace: ("assets/items.json", "{ 'assets': [ { 'id': 'wood', 'type': 'Item', 'fields': { '_upgradesTo': { '$ref': 'gate' } } } ] }")),
            "assets/items.json", "$.assets[0].fields._upgradesTo", "an asset cannot refer to a scene object"),
        ["scene index listed twice"] = (Game(replace: ("scenes.json", "{ 'scenes': [ { 'index': 0, 'file': 'scenes/main.json' }, { 'index': 0, 'file': 'scenes/main.json' } ] }")),
            "scenes.json", "$.scenes[1].index", "scene index 0 is listed twice (first at $.scenes[0].index)"),
        ["missing scene file"] = (Game(replace: ("scenes.json", "{ 'scenes': [ { 'index': 0, 'file': 'scenes/mian.json' } ] }")),
            "scenes.json", "$.scenes[0].file", "scene file 'scenes/mian.json' does not exist"),
        ["scene file outside the content folder"] = (Game(replace: ("scenes.json", "{ 'scenes': [ { 'index': 0, 'file': '../main.json' } ] }")),
            "scenes.json", "$.scenes[0].file", "a path inside the content folder"),
        ["broken scene that is not the first"] = (Game(replace: [
                ("scenes.json", "{ 'scenes': [ { 'index': 0, 'file': 'scenes/main.json' }, { 'index': 2, 'file': 'scenes/two.json' } ] }"),
                ("scenes/two.json", "{ 'objects': [ { 'components': [ { 'type': 'Door', 'fields': { 'Amount': [] } } ] } ] }")]),
            "scenes/two.json", "$.objects[0].components[0].fields.Amount", "expected a whole number, found an array of 0"),
    };

    /// <summary>
    /// Only the name is handed to the theory. A string can be shown and serialised by the test
    /// runner, so each case is listed on its own, and the test looks up the rest in Cases.
    /// </summary>
    public static IEnumerable<object[]> CaseNames => Cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Every_mistake_names_its_file_place_and_problem(string name)
    {
        var (files, file, path, problem) = Cases[name];
        // Quotes are swapped in the file texts alone. The expected problem keeps its single
        // quotes, since those are part of the message, as in unknown type 'Prob'. It also means
        // the JSON in a case cannot use an apostrophe as data.
        var e = Assert.Throws<ContentException>(() => ContentSet.FromFiles(Registry(), files.ToDictionary(kv => kv.Key, kv => kv.Value.Replace('\'', '"'))));
        // File and path must match exactly, because an author uses them to find the mistake.
        Assert.Equal(file, e.File);
        Assert.Equal(path, e.JsonPath);
        // A case may give just the telling part of the problem, so a message can say more after
        // it, such as the list of what was expected.
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        // The message joins the three parts with a colon and a space, for example
        // scenes/main.json: $.objects[0].position: followed by the problem.
        Assert.Equal($"{e.File}: {e.JsonPath}: {e.Problem}", e.Message);
    }

    [Fact]
    public void The_valid_base_of_the_error_cases_loads()
    {
        // With no arguments Game leaves the Probe fields empty and replaces no file. If this test
        // fails, look here before the cases, as their errors may then come from the base.
        var content = ContentSet.FromFiles(Registry(), Game().ToDictionary(kv => kv.Key, kv => kv.Value.Replace('\'', '"')));
        Assert.Single(content.Scenes);
    }

    [Fact]
    public void Inline_scenes_report_errors_against_their_own_name_and_build_nothing()
    {
        using var host = new HeadlessHost();
        // The first object is valid and the second refers to an id that does not exist. The last
        // argument is the name to report in place of a file.
        var e = Assert.Throws<ContentException>(() => SceneBinder.BuildObjects(host.World,
            "[ { \"id\": \"a\" }, { \"components\": [ { \"type\": \"Probe\", \"fields\": { \"_target\": { \"$ref\": \"b\" } } } ] } ]", Load(), "level.json"));
        // The root is an array, so the path starts at $[1] without an objects key.
        Assert.Equal(("level.json", "$[1].components[0].fields._target"), (e.File, e.JsonPath));
        // Not even the valid first object was created: links are checked before anything is added
        // to the world, so a failed build leaves no half-made scene behind.
        Assert.Equal(0, host.World.RootCount);
    }
}
