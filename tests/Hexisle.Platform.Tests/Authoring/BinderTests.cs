/*
 * Binds JSON content to live objects in a headless host's world and checks the result field by
 * field. Content comes in three ways: Load takes named texts, SceneBinder.BuildObjects takes a
 * scene given inline, and ContentSet.Load reads a folder. JSON is mostly written with single
 * quotes for legibility, and inline scenes swap them for double quotes before binding. Probe
 * records what its fields held when its creation step ran, and components write to the static
 * Journal, so tests can check order as well as final values.
 */
using System.Numerics;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.Tests.Authoring.Fixtures;
using static Hexisle.Platform.Tests.Authoring.ContentFixture;

namespace Hexisle.Platform.Tests.Authoring;

public sealed class BinderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Journal.Lines is static, so lines from an earlier test would break the exact comparisons
    /// below. A new instance of this class is made for each test, which makes the constructor the
    /// place to clear it.
    /// </summary>
    public BinderTests() { Journal.Lines.Clear(); }
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The first asset points at the second, so links between assets have to work forwards. It also
    /// names the template items/crate, so a test using this text must supply that template or
    /// replace the field.
    /// </summary>
    private const string Items = """
        { 'assets': [
          { 'id': 'wood', 'type': 'Item', 'fields': { '_displayName': 'Wood', '_upgradesTo': { '$asset': 'plank' }, '_dropTemplate': { '$template': 'items/crate' } } },
          { 'id': 'plank', 'type': 'Item', 'fields': { '_displayName': 'Plank' } }
        ] }
        """;

    /// <summary>
    /// The root refers to itself by its own id. That link must still find the root when a scene
    /// places the template under another id, such as chest.
    /// </summary>
    private const string Crate = """
        { 'id': 'crate',
          'components': [ { 'type': 'Probe', 'fields': { '_value': 1, '_anchor': { '$ref': 'lid' }, '_target': { '$ref': 'crate' } } }, { 'type': 'Door' } ],
          'children': [ { 'id': 'lid', 'name': 'Lid' } ] }
        """;

    [Fact]
    public void A_scene_binds_nested_objects_templates_assets_references_and_events_before_any_creation_step()
    {
        // The scene mixes the cases that make binding order matter: player refers to gate and
        // chest, which come later, and to chest/lid, a child that exists only through the
        // template. The button's listeners target a scene object, a component inside a template
        // copy, and an asset.
        var content = Load(
            ("scenes.json", "{ 'scenes': [ { 'index': 0, 'name': 'Main', 'file': 'scenes/main.json' } ] }"),
            ("assets/items.json", Items),
            ("templates/items/crate.json", Crate),
            ("scenes/main.json", """
                { 'name': 'Main', 'objects': [
                  { 'id': 'player', 'name': 'Player', 'position': [1, 2, 3], 'rotation': [0, 90, 0], 'scale': 2, 'layer': 4, 'tag': 'Player',
                    'components': [ { 'type': 'Probe', 'fields': {
                        '_value': 42, '_item': { '$asset': 'wood' }, '_door': { '$ref': 'gate' }, '_anchor': { '$ref': 'hand' },
                        '_target': { '$ref': 'chest/lid' }, '_lock': { '$ref': 'gate' }, '_presses': 9, '_baseSpeed': 2.5 } } ],
                    'children': [ { 'id': 'hand', 'position': [0, 1, 0], 'active': false } ] },
                  { 'template': 'items/crate', 'id': 'chest', 'position': [5, 0, 0],
                    'overrides': { 'Probe': { '_value': 2 } },
                    'children': [ { 'id': 'gem', 'components': [ { 'type': 'Latch', 'enabled': false, 'fields': { '_code': 4 } } ] } ] },
                  { 'id': 'gate', 'components': [ { 'type': 'Door' } ] },
                  { 'id': 'button', 'components': [ { 'type': 'Switch', 'fields': { 'OnPressed': [
                      { 'target': { '$ref': 'gate' }, 'method': 'Open' },
                      { 'target': { '$ref': 'chest', 'component': 'Door' }, 'method': 'OpenBy', 'arg': 3 },
                      { 'target': { '$asset': 'wood' }, 'method': 'Add', 'arg': 5 } ] } } ] }
                ] }
                """));
        content.RegisterScenes(_host.World);
        _host.World.LoadSceneNow(0);
        Assert.Equal("Main", _host.World.ActiveSceneName);

        var wood = content.GetAsset<Item>("wood");
        var plank = content.GetAsset<Item>("plank");
        Assert.Same(plank, wood._upgradesTo);
        Assert.Same(content.GetTemplate("items/crate"), wood._dropTemplate);
        // The plank entry gives no _startAmount, so the 1 is the value the type itself starts
        // with.
        Assert.Equal(("Plank", 1), (plank._displayName, plank._startAmount));

        var player = _host.World.FindObject("Player")!;
        // An object without a name takes its id as its name, which is why gate and chest can be
        // found this way, while the player is found by its given name.
        var gate = _host.World.FindObject("gate")!;
        var chest = _host.World.FindObject("chest")!;
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.LocalPosition);
        Assert.Equal(90f, player.Transform.LocalEulerAngles.Y, 3);
        // A single number for scale applies to all three axes.
        Assert.Equal(new Vector3(2), player.Transform.LocalScale);
        Assert.Equal((4, "Player"), (player.Layer, player.Tag));
        Assert.False(player.Transform.GetChild(0).SceneObject.ActiveSelf);

        var probe = player.GetComponent<Probe>()!;
        Assert.Same(wood, probe._item);
        Assert.Same(gate.GetComponent<Door>(), probe._door);
        Assert.Same(gate.GetComponent<Door>(), probe._lock);
        Assert.Same(player.Transform.GetChild(0), probe._anchor);
        // The path chest/lid steps from the placed template's scene id to an id used inside the
        // template.
        Assert.Same(chest.Transform.GetChild(0).SceneObject, probe._target);
        Assert.Equal((9, 2.5f), (probe.Presses, probe.BaseSpeed));
        // "gate" comes later in the file, yet the creation step already saw it.
        Assert.Equal("Player:42:wood:gate:hand:Lid", probe.SeenAtCreate);

        var chestProbe = chest.GetComponent<Probe>()!;
        // The fields are name, value, item, door, anchor and target, with nothing between the
        // colons for null. The value is already 2, so overrides are applied before the creation
        // step too, and the target is chest although the template wrote crate.
        Assert.Equal("chest:2:::Lid:chest", chestProbe.SeenAtCreate);
        Assert.Same(chest, chestProbe._target);
        Assert.Null(chestProbe._item);
        Assert.Equal(new Vector3(5, 0, 0), chest.Transform.LocalPosition);
        // Children from the template come first, followed by those the scene adds to the copy.
        Assert.Equal(new[] { "Lid", "gem" }, chest.Transform.Children.Select(c => c.SceneObject.Name));
        var gemLock = chest.Transform.GetChild(1).SceneObject.GetComponent<Latch>()!;
        Assert.Equal((4, false), (gemLock._code, gemLock.Enabled));

        // One press runs the three authored listeners: Open on the gate, OpenBy with 3 on the
        // chest's Door and Add with 5 on the wood asset.
        _host.World.FindObject("button")!.GetComponent<Switch>()!.OnPressed.Invoke();
        Assert.True(gate.GetComponent<Door>()!.IsOpen);
        Assert.Equal(3, chest.GetComponent<Door>()!.Amount);
        Assert.Equal(5, wood.Added);
    }

    [Fact]
    public void Objects_are_created_and_found_in_authoring_order()
    {
        // The template has a child of its own and the scene adds X to the copy, which shows where
        // added children fall in the order.
        var content = Load(("templates/t.json", "{ 'name': 'T', 'components': [ { 'type': 'Probe' } ], 'children': [ { 'name': 'T1', 'components': [ { 'type': 'Probe' } ] } ] }"));
        SceneBinder.BuildObjects(_host.World, """
            { 'objects': [
              { 'name': 'A', 'components': [ { 'type': 'Probe' } ], 'children': [
                  { 'name': 'A1', 'components': [ { 'type': 'Probe' } ], 'children': [ { 'name': 'A11', 'active': false, 'components': [ { 'type': 'Probe' } ] } ] } ] },
              { 'template': 't', 'children': [ { 'name': 'X', 'components': [ { 'type': 'Probe' } ] } ] },
              { 'name': 'B', 'components': [ { 'type': 'Probe' } ] }
            ] }
            """.Replace('\'', '"'), content);
        // The order is depth first, parent before child, with template children ahead of added
        // ones.
        Assert.Equal(new[] { "A", "A1", "A11", "T", "T1", "X", "B" }, _host.World.FindAll<Probe>(includeInactive: true).Select(p => p.Name));
        // A11 is inactive, so it is found above but has no creation line here.
        Assert.Equal(new[] { "create A", "create A1", "create T", "create T1", "create X", "create B" }, Journal.Lines);
    }

    [Fact]
    public void Values_of_every_kind_convert_by_the_declared_field_type()
    {
        // A type the reader has no rule for gets a converter, which must be registered before
        // content using it is read. For #0A141E the three bytes are 10, 20 and 30, the values
        // checked at the end.
        ContentConverters.Add((e, r) => ContentValueReader.TryParseHexColor(e.GetString() ?? "", out var c)
            ? new Tint((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255))
            : throw r.Error("expected a tint"));
        // The shared text names a template this test does not supply, so that field is swapped for
        // a start amount of 3. Replace leaves the text as it is when nothing matches, so an edit
        // to the shared text has to keep this fragment in step.
        var content = Load(("assets/a.json", Items.Replace("'_dropTemplate': { '$template': 'items/crate' }", "'_startAmount': 3", StringComparison.Ordinal)));
        // The root may be a plain array of objects, as here, or an object with an objects key, as
        // in the ordering test. The result is looked up by authored id.
        var built = SceneBinder.BuildObjects(_host.World, """
            [ { 'id': 's', 'components': [
                { 'type': 'Settings', 'fields': {
                  '_quests': [ { '$type': 'CollectQuest', '_title': 'Chop', '_kind': 'Gold', '_count': 3, '_item': { '$asset': 'wood' } },
                               { '$type': 'Unlock', '_title': 'Open', '_unlockId': 'bridge', '_sides': 'Left, Right' } ],
                  '_tuning': { 'Level': 9, 'Range': { 'Min': 1, 'Max': 2.5 }, 'Label': 'hi' },
                  '_spans': [ { 'Max': 4 }, { 'Min': -1 } ],
                  '_kind': 2, '_v2': [1, 2], '_v3': [1, 2, 3], '_color': '#FF800040', '_v4': [0.5, 0.25, 1, 1],
                  '_turn': [0, 90, 0], '_curve': [[0, 0], [1, 2, 0.5, 0.5]],
                  '_items': [ { '$asset': 'plank' }, { '$asset': 'wood' } ],
                  '_maybe': 1.5, '_precise': 0.1, '_big': 5000000000, '_small': 255, '_text': null, '_tint': '#0A141E' } },
                { 'type': 'Holder<Item>', 'fields': { '_value': { '$asset': 'wood' } } },
                { 'type': 'Holder<int>', 'fields': { '_value': 12 } } ] } ]
            """.Replace('\'', '"'), content);
        var s = built.Get<Settings>("s");
        var wood = content.GetAsset<Item>("wood");
        var collect = Assert.IsType<CollectQuest>(s._quests[0]);
        Assert.Equal(("Chop", Material.Gold, 3, wood), (collect._title, collect._kind, collect._count, collect._item));
        // The $type name need not be the class name: Unlock gives an UnlockQuest, while
        // CollectQuest is named as it is.
        var unlock = Assert.IsType<UnlockQuest>(s._quests[1]);
        // Flags are given as names separated by commas and combined into one value.
        Assert.Equal(("bridge", Sides.Left | Sides.Right), (unlock._unlockId, unlock._sides));
        Assert.Equal((9, 1f, 2.5f, "hi"), (s._tuning.Level, s._tuning.Range.Min, s._tuning.Range.Max, s._tuning.Label));
        // A field the JSON does not mention keeps the value its type gave it.
        Assert.Null(s._untouched);
        // Each element sets one end of the span, and the end left out stays at 0.
        Assert.Equal(new[] { (0f, 4f), (-1f, 0f) }, s._spans.Select(x => (x.Min, x.Max)));
        // An enum may be written as a number or as a name: 2 here and 'Gold' in the quest above
        // both give Material.Gold.
        Assert.Equal(Material.Gold, s._kind);
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (s._v2, s._v3));
        // The hex digits run red, green, blue, alpha: FF is 1, 80 is 128 / 255, 00 is 0 and 40 is
        // 64 / 255.
        Assert.Equal(new Vector4(1f, 128 / 255f, 0f, 64 / 255f), s._color);
        Assert.Equal(new Vector4(0.5f, 0.25f, 1, 1), s._v4);
        Assert.Equal(90f, Rotations.ToEuler(s._turn).Y, 3);
        // A curve key is written with two numbers, or with four when the last two arguments of
        // Keyframe are given as well.
        Assert.Equal(new[] { new Keyframe(0, 0), new Keyframe(1, 2, 0.5f, 0.5f) }, s._curve!.Keys);
        Assert.Equal(new[] { "plank", "wood" }, s._items.Select(i => i.AssetId));
        // 5000000000 does not fit in an int and 255 is the largest byte, so these two show that
        // the declared type decides how a number is read.
        Assert.Equal((1.5f, 0.1, 5000000000L, (byte)255), (s._maybe, s._precise, s._big, s._small));
        Assert.Null(s._text);
        Assert.Equal(new Tint(10, 20, 30), s._tint);
        // Closed generic components are named with their type argument in angle brackets, and each
        // gets its value by that argument: an asset link for Item, a number for int.
        Assert.Same(wood, built["s"].GetComponent<Holder<Item>>()!._value);
        Assert.Equal(12, built["s"].GetComponent<Holder<int>>()!._value);
        Assert.Equal(3, wood._startAmount);
    }

    [Fact]
    public void A_list_of_any_engine_objects_takes_assets_scene_objects_and_named_components()
    {
        var content = Load(("assets/a.json", Items.Replace("'_dropTemplate': { '$template': 'items/crate' }", "'_startAmount': 3", StringComparison.Ordinal)));
        // The gate carries a Latch ahead of its Door, so the link that names Door has to pick by
        // type and not by position.
        var built = SceneBinder.BuildObjects(_host.World, """
            [ { 'id': 'gate', 'components': [ { 'type': 'Latch' }, { 'type': 'Door' } ] },
              { 'id': 'shelf', 'components': [ { 'type': 'Shelf', 'fields': { '_things': [
                  { '$asset': 'wood' }, { '$ref': 'gate', 'component': 'Door' }, { '$ref': 'gate' }, null ] } } ] } ]
            """.Replace('\'', '"'), content);
        var things = built.Get<Shelf>("shelf")._things;
        Assert.Equal(4, things.Length);
        Assert.Same(content.GetAsset<Item>("wood"), things[0]);
        Assert.Same(built.Get<Door>("gate"), things[1]);
        // With no component named, and an element type that does not ask for one, the link gives
        // the scene object itself.
        Assert.Same(built["gate"], things[2]);
        Assert.Null(things[3]);

        // The shelf refers to itself and asks for a Door it does not have, which must stop the
        // build with an error that names the object and the missing type.
        var e = Assert.Throws<ContentException>(() => SceneBinder.BuildObjects(_host.World,
            "[ { \"id\": \"s\", \"components\": [ { \"type\": \"Shelf\", \"fields\": { \"_things\": [ { \"$ref\": \"s\", \"component\": \"Door\" } ] } } ] } ]", content));
        Assert.Contains("object 's' has no Door", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Bound_events_run_authored_listeners_first_with_constant_event_or_no_argument()
    {
        // The three OnNamed listeners cover the ways to fill an argument: 'arg' fixes it to bob, a
        // Greet without 'arg' takes what the event is invoked with, and Knock takes nothing.
        var built = SceneBinder.BuildObjects(_host.World, """
            [ { 'id': 'gate', 'components': [ { 'type': 'Door' } ] },
              { 'id': 'button', 'components': [ { 'type': 'Switch', 'fields': {
                  'OnNamed': [ { 'target': { '$ref': 'gate' }, 'method': 'Greet', 'arg': 'bob' },
                               { 'target': { '$ref': 'gate' }, 'method': 'Greet' },
                               { 'target': { '$ref': 'gate' }, 'method': 'Knock' } ],
                  'OnCount': [ { 'target': { '$ref': 'gate' }, 'method': 'OpenBy' } ] } } ] } ]
            """.Replace('\'', '"'), Load());
        var sw = built.Get<Switch>("button");
        sw.OnNamed.AddListener(v => Journal.Lines.Add("runtime " + v));
        sw.OnNamed.Invoke("amy");
        Assert.Equal(new[] { "greet bob", "greet amy", "knock gate", "runtime amy" }, Journal.Lines);
        sw.OnCount!.Invoke(4);
        Assert.Equal(4, built.Get<Door>("gate").Amount);
        // The runtime listener is left out of this count, so it is 3 and not 4.
        Assert.Equal(3, sw.OnNamed.AuthoredCount);
    }

    [Fact]
    public void Template_copies_get_their_own_objects_and_overrides_replace_template_values_and_listeners()
    {
        // Street places the lamp twice, so the id bulb occurs in both copies. Ids belong to their
        // copy, and near/bulb reaches into one of them from outside. The lamp template has no
        // name, and red builds on it with its own name and value.
        var content = Load(
            ("templates/lamp.json", """
                { 'components': [ { 'type': 'Probe', 'fields': { '_value': 5, '_anchor': { '$ref': 'bulb' } } }, { 'type': 'Door' },
                                  { 'type': 'Switch', 'fields': { 'OnPressed': [ { 'target': { '$ref': 'bulb' }, 'method': 'Open' } ] } } ],
                  'children': [ { 'id': 'bulb', 'components': [ { 'type': 'Door' } ] } ] }
                """),
            ("templates/street.json", """
                { 'children': [ { 'template': 'lamp', 'id': 'near' },
                                { 'template': 'lamp', 'id': 'far', 'active': false, 'overrides': {
                                    'Probe': { '_value': 6 },
                                    'Switch': { 'OnPressed': [ { 'target': { '$ref': 'near/bulb' }, 'method': 'Knock' } ] } } } ] }
                """),
            ("templates/lamps/red.json", "{ 'template': 'lamp', 'name': 'RedLamp', 'overrides': { 'Probe': { '_value': 9 } } }"));
        var holder = new SceneObject("holder");
        var a = content.GetTemplate("lamp").Instantiate(holder.Transform);
        var b = content.GetTemplate("lamp").Instantiate();
        Assert.Equal("lamp", a.Name);
        Assert.Same(holder.Transform, a.Transform.Parent);
        // Each copy's anchor must be its own bulb. A link shared between copies would pass for one
        // of them and fail for the other.
        Assert.Same(a.Transform.GetChild(0), a.GetComponent<Probe>()!._anchor);
        Assert.Same(b.Transform.GetChild(0), b.GetComponent<Probe>()!._anchor);
        Assert.Equal("lamp:5:::bulb:", a.GetComponent<Probe>()!.SeenAtCreate);

        var street = content.GetTemplate("street").Instantiate();
        var near = street.Transform.GetChild(0).SceneObject;
        var far = street.Transform.GetChild(1).SceneObject;
        Assert.Equal(("near", "far", false), (near.Name, far.Name, far.ActiveSelf));
        Assert.Equal(6, far.GetComponent<Probe>()!._value);
        // The override replaces just _value; the anchor the template set is still bound, and to
        // far's own bulb.
        Assert.Same(far.Transform.GetChild(0), far.GetComponent<Probe>()!._anchor);
        // Building the copies has already written creation lines, which must go before the exact
        // comparison below.
        Journal.Lines.Clear();
        far.GetComponent<Switch>()!.OnPressed.Invoke();
        Assert.Equal(new[] { "knock bulb" }, Journal.Lines);
        // The authored override replaces the template's listener list instead of adding to it, so
        // the Open on far's own bulb must not run.
        Assert.False(far.Transform.GetChild(0).SceneObject.GetComponent<Door>()!.IsOpen);

        var red = content.GetTemplate("lamps/red").Instantiate();
        // Value 9 and the new name are in place by the creation step, so a template built on
        // another one is fully merged before anything runs.
        Assert.Equal("RedLamp:9:::bulb:", red.GetComponent<Probe>()!.SeenAtCreate);
        Assert.Same(red.Transform.GetChild(0), red.GetComponent<Probe>()!._anchor);
    }

    [Fact]
    public void Kept_roots_survive_scene_loads_and_every_scene_is_checked_at_load()
    {
        var content = Load(
            ("scenes.json", "{ 'scenes': [ { 'index': 0, 'file': 'scenes/loader.json' }, { 'index': 1, 'file': 'scenes/island.json' } ] }"),
            ("scenes/loader.json", "{ 'name': 'Loader', 'objects': [ { 'id': 'saves', 'keepAcrossLoads': true, 'components': [ { 'type': 'Probe' } ] }, { 'id': 'splash' } ] }"),
            ("scenes/island.json", "{ 'objects': [ { 'id': 'tree' } ] }"));
        // The second scene gives no name and takes it from its file, island.json. Both scenes are
        // listed before either is loaded.
        Assert.Equal(new[] { (0, "Loader"), (1, "island") }, content.Scenes.Select(s => (s.BuildIndex, s.Name)));
        content.RegisterScenes(_host.World);
        _host.World.LoadSceneNow(0);
        _host.World.LoadSceneNow(1);
        // Loading scene 1 removes splash but keeps saves, which is marked to stay. Destroyed roots
        // are filtered out so that the check does not depend on when they leave the list.
        Assert.Equal(new[] { "saves", "tree" }, _host.World.Roots.Where(r => !r.IsDestroyed).Select(r => r.Name));
    }

    [Fact]
    public void Content_loads_from_a_folder_on_disk()
    {
        // A fresh GUID in the path keeps runs apart, and the finally block removes the folder even
        // when an assertion fails.
        string dir = Path.Combine(Path.GetTempPath(), "hexisle-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var (path, json) in Files(
                         ("scenes.json", "{ 'scenes': [ { 'index': 0, 'file': 'scenes/main.json' } ] }"),
                         ("scenes/main.json", "{ 'objects': [ { 'template': 'items/crate', 'id': 'c' } ] }"),
                         ("templates/items/crate.json", Crate),
                         ("assets/items.json", Items)))
            {
                string full = Path.Combine(dir, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, json);
            }
            var content = ContentSet.Load(dir, Registry());
            Assert.Equal(new[] { "plank", "wood" }, content.Assets.Keys.Order());
            Assert.True(content.TryGetAsset<Item>("wood", out _));
            // Asking for an existing asset as the wrong type gives false, the same as a missing
            // one would, and does not throw.
            Assert.False(content.TryGetAsset<Door>("wood", out _));
            content.RegisterScenes(_host.World);
            _host.World.LoadSceneNow(0);
            Assert.NotNull(_host.World.FindObject("c")!.GetComponent<Probe>());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_folder_with_several_broken_files_names_the_same_first_one_as_when_read_one_by_one()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hexisle-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The scene is cut off, the template has an unquoted word and the notes file is not
            // JSON. The error must name the template, although the scene is written to disk before
            // it.
            var files = Files(
                ("scenes.json", "{ 'scenes': [ { 'index': 0, 'file': 'scenes/main.json' } ] }"),
                ("scenes/main.json", "{ 'objects': [ { 'id': 'c' "),
                ("templates/items/crate.json", "{ 'components': [ { 'type': Probe } ] }"),
                ("assets/items.json", Items),
                ("notes/unused.json", "not json at all"));
            foreach (var (path, json) in files)
            {
                string full = Path.Combine(dir, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, json);
            }
            bool askedForTypes = false;
            // The type registry comes through a callback here, and the flag shows that it is asked
            // for even though the content turns out to be broken.
            var fromDisk = Assert.Throws<ContentException>(() => ContentSet.Load(dir, () => { askedForTypes = true; return Registry(); }));
            var fromText = Assert.Throws<ContentException>(() => ContentSet.FromFiles(Registry(), files));
            // The same files given as text set the expected message, so reading from disk must not
            // change which error is reported first.
            Assert.Equal(fromText.Message, fromDisk.Message);
            Assert.Contains("templates/items/crate.json", fromDisk.Message, StringComparison.Ordinal);
            Assert.True(askedForTypes);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }
}
