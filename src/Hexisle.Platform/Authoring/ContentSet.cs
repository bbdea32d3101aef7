/*
 * Turns a folder of JSON, or texts keyed by relative path, into live assets and into build plans
 * for templates and scenes. Load goes through ReadFolder and ParseAll to FromFiles and LoadAll,
 * which creates assets, registers templates, sets asset fields, compiles templates and finally
 * compiles the listed scenes. The JSON documents last only for the load; the plans stay. Later
 * Instantiate, BuildObjects or BeginBuild runs those plans against a world, making objects first
 * and applying the BuildRun at the end. SceneBinder sends inline JSON through the same
 * CompileScene with an already loaded set.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Hexisle.Platform.Authoring;

/// <summary>
/// The game's level data: assets (created once, living for the run), templates and scenes, all checked when loaded
/// so a mistake anywhere is reported at start-up, with its file and place.
/// </summary>
public sealed class ContentSet
{
    /// <summary>
    /// Ids compare ordinally, so "Sword" and "sword" are two assets. Filled before any asset field
    /// is compiled.
    /// </summary>
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentTemplate> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Sorted by build index, which gives Scenes and RegisterScenes their order without a sort of
    /// their own.
    /// </summary>
    private readonly SortedDictionary<int, ContentScene> _scenes = new();
    /// <summary>
    /// Parsed templates by id, kept because EnsureCompiled may need any of them at any point of the
    /// load. FromFiles clears it when it disposes the documents, so a template can't be compiled
    /// after loading.
    /// </summary>
    private readonly Dictionary<string, JsonDocument> _templateDocs = new(StringComparer.Ordinal);

    private ContentSet(TypeRegistry registry) { Registry = registry; }

    public TypeRegistry Registry { get; }

    /// <summary>Every asset by id.</summary>
    public IReadOnlyDictionary<string, Asset> Assets => _assets;

    public IEnumerable<string> TemplateIds => _templates.Keys;

    /// <summary>The scenes by build index, in index order.</summary>
    public IReadOnlyList<ContentScene> Scenes => _scenes.Values.ToList();

    /// <summary>Reads and checks every scene, template and asset under the folder.</summary>
    public static ContentSet Load(string contentDir, TypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        return Load(contentDir, () => registry);
    }

    /// <summary>
    /// Reads and checks every scene, template and asset under the folder, asking for the registry only once the
    /// files are read and parsed (so a caller can gather the types meanwhile, on another thread).
    /// </summary>
    public static ContentSet Load(string contentDir, Func<TypeRegistry> registry)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        ArgumentNullException.ThrowIfNull(registry);
        if (!Directory.Exists(contentDir)) throw new DirectoryNotFoundException($"No content folder at '{contentDir}'.");
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        string root = Path.GetFullPath(contentDir);
        // The root starts out in the visited set, so a link inside the folder that leads back to
        // it is refused.
        ReadFolder(root, root, files, new HashSet<string>(StringComparer.Ordinal) { root });
        var parsed = ParseAll(files);
        // The registry is asked for inside the try, so the parsed documents are disposed even when
        // that call throws.
        try { return FromFiles(registry(), files, parsed); }
        finally { parsed.Dispose(); }
    }

    /// <summary>
    /// Every file parsed before the registry is asked for. A file that does not parse keeps its error, which is
    /// raised only when loading reaches that file, so the first error reported is the one it always was.
    /// </summary>
    private sealed class ParsedFiles : IDisposable
    {
        /// <summary>
        /// Holds what has not been taken yet; each entry has either a document or an error, not
        /// both.
        /// </summary>
        private readonly Dictionary<string, (JsonDocument? Doc, ContentException? Error)> _byFile;

        public ParsedFiles(Dictionary<string, (JsonDocument?, ContentException?)> byFile) { _byFile = byFile; }

        /// <summary>
        /// Removing the entry hands the document to the caller, who must dispose it. Null means the
        /// file is not held, or was taken already, and tells the caller to parse the text itself.
        /// </summary>
        public JsonDocument? Take(string file)
        {
            if (!_byFile.Remove(file, out var p)) return null;
            if (p.Error != null) throw p.Error;
            return p.Doc;
        }

        public void Dispose()
        {
            // Only documents that were not taken are left here, such as those of files the load
            // did not reach, so nothing handed out is disposed twice.
            foreach (var (doc, _) in _byFile.Values) doc?.Dispose();
            _byFile.Clear();
        }
    }

    private static ParsedFiles ParseAll(Dictionary<string, string> files)
    {
        var byFile = new Dictionary<string, (JsonDocument?, ContentException?)>(StringComparer.Ordinal);
        foreach (var (file, text) in files)
        {
            // Keeps the error instead of throwing, as throwing here would report whichever bad
            // file comes first in the dictionary, not the first in loading order.
            try { byFile[file] = (JsonText.Parse(file, text), null); }
            catch (ContentException e) { byFile[file] = (null, e); }
        }
        return new ParsedFiles(byFile);
    }

    // Level files are small; a bigger one is a mistake, not level data.
    private const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Reads the .json files under a folder: regular files only, symbolic links followed but never in a circle.</summary>
    private static void ReadFolder(string root, string dir, Dictionary<string, string> files, HashSet<string> visited)
    {
        // Keys use '/' on every platform, because the "assets/" and "templates/" tests and the
        // scene list compare text with '/'.
        string Rel(string p) => Path.GetRelativePath(root, p).Replace('\\', '/');
        IEnumerable<string> entries;
        // ToList makes the listing finish inside the try, so an access error part-way through is
        // caught here and not in the loop. Sorting fixes which bad entry is reported first.
        try { entries = Directory.EnumerateFileSystemEntries(dir).Order(StringComparer.Ordinal).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(Rel(dir) + "/", "$", "the folder cannot be read: " + e.Message);
        }
        foreach (string entry in entries)
        {
            bool json = entry.EndsWith(".json", StringComparison.OrdinalIgnoreCase);
            string? folder = FolderBehind(entry, out string? problem);
            if (problem != null)
            {
                // A broken link matters only if its name ends in .json; any other is passed over,
                // like other files that are not content.
                if (json || folder != null) throw new ContentException(Rel(entry), "$", problem);
                continue;
            }
            if (folder != null)
            {
                // Holds only the folders on the way down to this one: the entry is removed after
                // the recursive call, so two sibling links to the same folder are both read, while
                // a link to a parent folder is an error.
                if (!visited.Add(folder)) throw new ContentException(Rel(entry), "$", "a symbolic link leads back to a folder already read");
                ReadFolder(root, entry, files, visited);
                visited.Remove(folder);
                continue;
            }
            if (!json) continue;
            try { files[Rel(entry)] = FileStore.ReadRegularFile(entry, MaxFileBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException(Rel(entry), "$", "the file cannot be read: " + e.Message);
            }
        }
    }

    /// <summary>The real folder an entry is (or links to), or null when it is not a folder; a broken or looping link is a problem.</summary>
    private static string? FolderBehind(string entry, out string? problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(entry);
            // With no link target the entry is itself a folder or a file, and its attributes tell
            // which.
            if (info.LinkTarget == null) return (info.Attributes & FileAttributes.Directory) != 0 ? Path.GetFullPath(entry) : null;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            // FileInfo.Exists is false for a directory, so a link to a folder needs the second
            // test to avoid counting as broken.
            if (target == null || !target.Exists && !Directory.Exists(target.FullName))
            {
                problem = "the file cannot be read: it is a symbolic link to nothing";
                return null;
            }
            return Directory.Exists(target.FullName) ? Path.GetFullPath(target.FullName) : null;
        }
        catch (IOException e)
        {
            problem = "the file cannot be read: it is a symbolic link that loops (" + e.Message + ")";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = "the file cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>Checks content given as text by relative path ("scenes.json", "assets/items.json", ...).</summary>
    public static ContentSet FromFiles(TypeRegistry registry, IReadOnlyDictionary<string, string> filesByRelativePath)
    {
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(filesByRelativePath);
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        // Keys that differ only in '\\' and '/' become one entry, and the later text wins.
        foreach (var kv in filesByRelativePath) files[kv.Key.Replace('\\', '/')] = kv.Value;
        return FromFiles(registry, files, null);
    }

    private static ContentSet FromFiles(TypeRegistry registry, Dictionary<string, string> files, ParsedFiles? parsed)
    {
        var set = new ContentSet(registry);
        var docs = new List<JsonDocument>();
        try
        {
            set.LoadAll(files, docs, parsed);
        }
        finally
        {
            // Runs on failure as well as success. The compiled plans outlive these documents, so
            // nothing stored in a plan may still read a JsonElement.
            foreach (var d in docs) d.Dispose();
            set._templateDocs.Clear();
        }
        return set;
    }

    /// <summary>
    /// The order of the steps matters: assets and templates must be findable by id before fields or
    /// nodes that may name them are compiled. Nothing is rolled back on an error; the exception
    /// leaves FromFiles, so the half-filled set is never returned.
    /// </summary>
    private void LoadAll(Dictionary<string, string> files, List<JsonDocument> docs, ParsedFiles? parsed)
    {
        JsonDocument Parse(string file)
        {
            // Uses the document parsed ahead if there is one, which also raises that file's kept
            // error at this point. A scene file listed under two indexes is parsed afresh the
            // second time, since Take gives it out once.
            var d = parsed?.Take(file) ?? JsonText.Parse(file, files[file]);
            docs.Add(d);
            return d;
        }

        // The scene list is checked first, though its scenes are compiled last. Without a
        // scenes.json the set simply has no scenes.
        var sceneEntries = files.ContainsKey("scenes.json") ? ReadSceneList(Parse("scenes.json").RootElement, files) : [];

        // Every asset exists before any field is set, so assets may refer to each other in any order.
        var assetFields = new List<(Asset Asset, string File, JsonElement Fields, JPath Path)>();
        // Remembers which file defined each id, so a duplicate is found across all asset files:
        // 'sword' in assets/a.json and again in assets/b.json fails in the second and names the
        // first.
        var assetFile = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Under(files, "assets/"))
        {
            var fc = new FileCompiler(this, file, null);
            var root = Parse(file).RootElement;
            fc.RequireObject(root, JPath.Root, "{\"assets\": [...]}");
            fc.CheckKeys(root, JPath.Root, ["assets"], "asset file");
            if (!root.TryGetProperty("assets", out var list)) throw fc.Error(JPath.Root, "\"assets\" is missing");
            var lp = JPath.Root["assets"];
            fc.RequireArray(list, lp, "an array of assets");
            int i = 0;
            foreach (var a in list.EnumerateArray())
            {
                var ap = lp[i++];
                fc.RequireObject(a, ap, "an asset {\"id\": ..., \"type\": ..., \"fields\": {...}}");
                fc.CheckKeys(a, ap, ["id", "type", "fields"], "asset");
                string id = fc.ReqString(a, "id", ap);
                if (assetFile.TryGetValue(id, out var other))
                    throw fc.Error(ap["id"], $"duplicate asset id '{id}' (also in {other})");
                var type = fc.ResolveType(fc.ReqString(a, "type", ap), ap["type"], typeof(Asset));
                // Templates derive from Asset, so they would pass the type check above; they come
                // from the templates folder instead.
                if (type.IsAbstract || typeof(Template).IsAssignableFrom(type)) throw fc.Error(ap["type"], $"{TypeRegistry.DisplayName(type)} cannot be made as an asset");
                if (type.GetConstructor(Type.EmptyTypes) == null) throw fc.Error(ap["type"], $"{TypeRegistry.DisplayName(type)} has no public parameterless constructor");
                var asset = (Asset)Activator.CreateInstance(type)!;
                asset.AssetId = id;
                _assets[id] = asset;
                assetFile[id] = file;
                // Only noted here and applied after all assets exist. An asset without "fields"
                // keeps the values its constructor gave it.
                if (a.TryGetProperty("fields", out var fe)) assetFields.Add((asset, file, fe, ap["fields"]));
            }
        }

        foreach (var file in Under(files, "templates/"))
        {
            // The id is the path without folder and extension: "templates/props/chest.json" is
            // "props/chest".
            string id = file["templates/".Length..^".json".Length];
            _templates[id] = new ContentTemplate(id, file);
            _templateDocs[id] = Parse(file);
        }

        // Each asset gets a compiler for its own file, so a bad field is reported there. Templates
        // are registered by now but not compiled by this loop's turn.
        foreach (var (asset, file, fields, path) in assetFields)
        {
            var fc = new FileCompiler(this, file, null);
            foreach (var f in fc.CompileFields(fields, asset.GetType(), path)) f.Apply(asset, null);
        }

        // Compiles whatever is still left; templates already compiled return at once. Order by id
        // keeps the first reported error the same from run to run.
        foreach (var t in _templates.Values.OrderBy(t => t.AssetId, StringComparer.Ordinal)) EnsureCompiled(t, null, JPath.Root);

        foreach (var (index, name, file, path) in sceneEntries)
        {
            // The entry's path goes along so that a name clash can point to the place in
            // scenes.json as well.
            var scene = CompileScene(file, Parse(file).RootElement, name, "scenes.json", path);
            scene.BuildIndex = index;
            _scenes[index] = scene;
        }
    }

    /// <summary>
    /// Sorted ordinally, so the load order and the first error don't depend on the order of the
    /// dictionary.
    /// </summary>
    private static IEnumerable<string> Under(Dictionary<string, string> files, string folder)
        => files.Keys.Where(k => k.StartsWith(folder, StringComparison.Ordinal) && k.EndsWith(".json", StringComparison.Ordinal))
            .OrderBy(k => k, StringComparer.Ordinal);

    private List<(int Index, string? Name, string File, JPath Path)> ReadSceneList(JsonElement root, Dictionary<string, string> files)
    {
        var fc = new FileCompiler(this, "scenes.json", null);
        fc.RequireObject(root, JPath.Root, "{\"scenes\": [...]}");
        fc.CheckKeys(root, JPath.Root, ["scenes"], "scene list");
        var result = new List<(int, string?, string, JPath)>();
        if (!root.TryGetProperty("scenes", out var list)) throw fc.Error(JPath.Root, "\"scenes\" is missing");
        var lp = JPath.Root["scenes"];
        fc.RequireArray(list, lp, "an array of scenes");
        var seen = new Dictionary<int, string>();
        int i = 0;
        foreach (var s in list.EnumerateArray())
        {
            var sp = lp[i++];
            fc.RequireObject(s, sp, "a scene {\"index\": ..., \"name\": ..., \"file\": ...}");
            fc.CheckKeys(s, sp, ["index", "name", "file"], "scene entry");
            if (!s.TryGetProperty("index", out var ie)) throw fc.Error(sp, "\"index\" is missing");
            if (ie.ValueKind != JsonValueKind.Number || !ie.TryGetInt32(out int index) || index < 0)
                throw fc.Found(sp["index"], "a build index 0 or more", ie);
            // The map stores the first entry's path, so the error can name both places. Gaps
            // between indexes are allowed, repeats are not.
            if (seen.TryGetValue(index, out var first)) throw fc.Error(sp["index"], $"scene index {index} is listed twice (first at {first})");
            seen[index] = sp["index"].ToString();
            string file = fc.ReqString(s, "file", sp);
            // Only paths inside the content folder: no rooted paths, drive letters or parent steps.
            if (file.StartsWith('/') || file.Contains('\\', StringComparison.Ordinal) || file.Contains(':', StringComparison.Ordinal)
                || file.Split('/').Any(seg => seg is ".." or "." or ""))
                throw fc.Error(sp["file"], $"expected a path inside the content folder like \"scenes/main.json\", found \"{file}\"");
            // Looks in the files already read, not on disk, so the path must match a key exactly,
            // including case.
            if (!files.ContainsKey(file)) throw fc.Error(sp["file"], $"scene file '{file}' does not exist");
            result.Add((index, fc.OptString(s, "name", sp), file, sp));
        }
        return result;
    }

    /// <summary>
    /// Makes plans only; no object is created. Accepts a bare array or an object, and a null
    /// listedName, as SceneBinder passes, skips the comparison of names.
    /// </summary>
    internal ContentScene CompileScene(string file, JsonElement root, string? listedName, string? listFile, JPath? listPath)
    {
        var fc = new FileCompiler(this, file, new CompileScope("scene"));
        var roots = new List<NodePlan>();
        string? name = null;
        JsonElement objects;
        if (root.ValueKind == JsonValueKind.Array) objects = root;
        else
        {
            fc.RequireObject(root, JPath.Root, "a scene {\"name\": ..., \"objects\": [...]}");
            fc.CheckKeys(root, JPath.Root, ["name", "objects"], "scene");
            name = fc.OptString(root, "name", JPath.Root);
            if (name != null && listedName != null && name != listedName)
                throw fc.Error(JPath.Root["name"], $"the scene is named '{name}' here but '{listedName}' in {listFile} at {listPath}");
            // A missing "objects" leaves the element Undefined, which skips the loop below and
            // gives a scene with no roots.
            if (!root.TryGetProperty("objects", out objects)) objects = default;
        }
        if (objects.ValueKind != JsonValueKind.Undefined)
        {
            // For a bare array the objects are the document itself, so error paths start at $[0]
            // and not at $.objects[0].
            var op = root.ValueKind == JsonValueKind.Array ? JPath.Root : JPath.Root["objects"];
            fc.RequireArray(objects, op, "an array of objects");
            int i = 0;
            foreach (var o in objects.EnumerateArray()) roots.Add(fc.CompileNode(o, op[i++], isRoot: true));
        }
        // Comes after the loop, when every root of the scene has been compiled.
        fc.RunDeferred();
        // The listed name wins, then the scene's own, then the file name: "scenes/main.json" gives
        // "main".
        return new ContentScene(listedName ?? name ?? Path.GetFileNameWithoutExtension(file), file, roots.ToArray());
    }

    internal ContentTemplate? FindTemplate(string id) => _templates.GetValueOrDefault(id);

    internal Asset? FindAsset(string id) => _assets.GetValueOrDefault(id);

    /// <summary>Compiles a template on first use; a template that contains itself is an error where it does.</summary>
    internal void EnsureCompiled(ContentTemplate t, FileCompiler? from, JPath at)
    {
        if (t.State == TemplateState.Compiled) return;
        // Reached when a call comes back to a template whose compile has not finished: a contains
        // b, b contains a, and the second request for a fails at that place. LoadAll passes a null
        // from, but its loop never meets this state, as each compile it starts either finishes or
        // throws.
        if (t.State == TemplateState.Compiling)
            throw from!.Error(at, $"template '{t.AssetId}' contains itself");
        t.State = TemplateState.Compiling;
        var fc = new FileCompiler(this, t.File, new CompileScope("template"));
        // The last part of the id: "props/chest" gives "chest". Without a '/', LastIndexOf is -1
        // and the whole id is used.
        string defaultName = t.AssetId[(t.AssetId.LastIndexOf('/') + 1)..];
        t.Scope = fc.Scope;
        t.Root = fc.CompileNode(_templateDocs[t.AssetId].RootElement, JPath.Root, isRoot: true, defaultName);
        fc.RunDeferred();
        // Set only once the deferred work is done, so Compiled means a template has both its plan
        // and its scope ready.
        t.State = TemplateState.Compiled;
    }

    // ---- use

    public T GetAsset<T>(string id) where T : class
    {
        if (!_assets.TryGetValue(id, out var a)) throw new KeyNotFoundException($"No asset '{id}'{Suggest.Phrase(id, _assets.Keys)}.");
        // An existing asset of another type is a cast error, kept apart from an unknown id;
        // TryGetAsset returns false for both.
        return a as T ?? throw new InvalidCastException($"Asset '{id}' is a {a.GetType().Name}, not a {typeof(T).Name}.");
    }

    public bool TryGetAsset<T>(string id, [MaybeNullWhen(false)] out T asset) where T : class
    {
        asset = _assets.TryGetValue(id, out var a) ? a as T : null;
        return asset != null;
    }

    public Template GetTemplate(string id)
        => _templates.TryGetValue(id, out var t) ? t : throw new KeyNotFoundException($"No template '{id}'{Suggest.Phrase(id, _templates.Keys)}.");

    public bool TryGetTemplate(string id, [MaybeNullWhen(false)] out Template template)
    {
        template = _templates.GetValueOrDefault(id);
        return template != null;
    }

    public ContentScene GetScene(int buildIndex)
        => _scenes.TryGetValue(buildIndex, out var s) ? s : throw new KeyNotFoundException($"No scene with build index {buildIndex}.");

    /// <summary>Registers every scene with the world under its build index.</summary>
    public void RegisterScenes(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var s in _scenes.Values) world.RegisterScene(s.BuildIndex, s);
    }
}

/// <summary>
/// Compiling is what lets EnsureCompiled tell a template met again inside itself from one not yet
/// started.
/// </summary>
internal enum TemplateState { NotCompiled, Compiling, Compiled }

/// <summary>A template read from a file; each copy is built inside a batch.</summary>
internal sealed class ContentTemplate : Template
{
    public ContentTemplate(string id, string file)
    {
        AssetId = id;
        File = file;
    }

    public string File { get; }
    public TemplateState State { get; set; }
    public NodePlan? Root { get; set; }
    public CompileScope? Scope { get; set; }

    public override SceneObject Instantiate(Transform? parent = null)
    {
        // Root is filled in only by EnsureCompiled, so an asset that receives a template during
        // loading must not instantiate it yet.
        if (Root == null) throw new InvalidOperationException($"Template '{AssetId}' is not loaded yet.");
        // A parent decides the world; without one the current world is used.
        var world = parent?.SceneObject.World ?? World.Current;
        using (world.Batch())
        {
            // Each copy gets its own run and scope, so ids in one copy are not mixed with those of
            // another. Apply comes after the whole tree is built and before the batch ends.
            var run = new BuildRun();
            var o = Root.Build(world, parent, new BuildScope(), run);
            run.Apply();
            return o;
        }
    }
}

/// <summary>A scene read from a file, built by the world when it loads that build index.</summary>
public sealed class ContentScene : ISlicedSceneSource
{
    private readonly NodePlan[] _roots;

    internal ContentScene(string name, string file, NodePlan[] roots)
    {
        Name = name;
        File = file;
        _roots = roots;
    }

    /// <summary>
    /// Stays -1 until LoadAll sets it from the scene list; a scene made through SceneBinder keeps
    /// -1.
    /// </summary>
    public int BuildIndex { get; internal set; } = -1;
    public string Name { get; }
    public string File { get; }
    public int RootCount => _roots.Length;

    public void Build(World world) => BuildObjects(world);

    /// <summary>Makes the scene a root object at a time; references are set once all are made, as in <see cref="Build"/>.</summary>
    public ISceneBuild BeginBuild(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new PieceBuild(this, world);
    }

    private sealed class PieceBuild(ContentScene scene, World world) : ISceneBuild
    {
        /// <summary>
        /// Run and scope are shared by all the steps of one build, so the roots end up in the same
        /// scope as if built in one go.
        /// </summary>
        private readonly BuildRun _run = new();
        private readonly BuildScope _scope = new();
        private int _next;

        /// <summary>
        /// Builds one root and says whether more remain: three roots give true, true, false, and an
        /// empty scene gives false at once. A further call builds nothing.
        /// </summary>
        public bool MakeNext()
        {
            if (_next < scene._roots.Length) scene._roots[_next++].Build(world, null, _scope, _run);
            return _next < scene._roots.Length;
        }

        /// <summary>
        /// Call it once, after MakeNext has returned false; applied earlier, the run would lack
        /// what the remaining roots add.
        /// </summary>
        public void Finish() => _run.Apply();
    }

    internal BuiltObjects BuildObjects(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using (world.Batch())
        {
            var run = new BuildRun();
            var scope = new BuildScope();
            var roots = new SceneObject[_roots.Length];
            // All roots are built into one scope before Apply, so the run is applied only when
            // every object of the scene exists.
            for (int i = 0; i < roots.Length; i++) roots[i] = _roots[i].Build(world, null, scope, run);
            run.Apply();
            return new BuiltObjects(roots, scope);
        }
    }
}

/// <summary>What one build made: its root objects, and its objects by id ("chest" or "chest/lid").</summary>
public sealed class BuiltObjects
{
    private readonly BuildScope _scope;

    internal BuiltObjects(IReadOnlyList<SceneObject> roots, BuildScope scope)
    {
        Roots = roots;
        _scope = scope;
    }

    public IReadOnlyList<SceneObject> Roots { get; }

    public SceneObject this[string id] => _scope.TryGet(id, out var o) ? o : throw new KeyNotFoundException($"No object with id '{id}'.");

    public bool TryGet(string id, [MaybeNullWhen(false)] out SceneObject obj) => _scope.TryGet(id, out obj);

    /// <summary>
    /// Throws the same exception type for an unknown id and for a missing component; the message
    /// tells them apart.
    /// </summary>
    public T Get<T>(string id) where T : class
        => this[id].GetComponent<T>() ?? throw new KeyNotFoundException($"Object '{id}' has no {typeof(T).Name}.");
}

/// <summary>Builds objects from inline JSON with the same checks as content files (for tests and tools).</summary>
public static class SceneBinder
{
    /// <summary>
    /// Checks and builds a scene document ({"objects": [...]}, or a bare array of objects) into the world,
    /// using the assets and templates of <paramref name="content"/>. Creation steps run once every field is set.
    /// </summary>
    public static BuiltObjects BuildObjects(World world, string json, ContentSet content, string file = "inline.json")
    {
        ArgumentNullException.ThrowIfNull(content);
        using var doc = JsonText.Parse(file, json);
        // The whole document is checked before the world is touched, so a content error leaves no
        // objects behind. The result has no listed name, so the scene is named by the JSON or the
        // file argument.
        var scene = content.CompileScene(file, doc.RootElement, null, null, null);
        return scene.BuildObjects(world);
    }

    /// <summary>Checks a scene document without building it.</summary>
    public static void Check(string json, ContentSet content, string file = "inline.json")
    {
        ArgumentNullException.ThrowIfNull(content);
        using var doc = JsonText.Parse(file, json);
        // The compiled scene is dropped; only the ContentException it may throw matters.
        content.CompileScene(file, doc.RootElement, null, null, null);
    }
}
