/*
 * Builds gameplay scenes for tile tests. Start adds a tile database and then one object tree per
 * TileSetup inside the progression fixture's scene callback, and runs one frame so the tiles'
 * start steps are done when it returns. Build makes each tree and returns a Built record of its
 * parts, which tests reach by tile name through Tiles or the indexer. Start empties Tiles first,
 * so a record kept from an earlier run still refers to that run's objects and must be fetched
 * again.
 */
using Hexisle.Platform.Physics;
using Hexisle.Game.Tests.Persistence;

namespace Hexisle.Game.Tests.Progression;

/// <summary>
/// Runs of a gameplay scene with a tile database and tiles built in code, on top of the progression
/// fixture: each run is a fresh world over the same data folder, so saves carry from run to run.
/// </summary>
internal sealed class TileFixture : IDisposable
{
    public const string Key = "tiles";

    public sealed class Animator : Component, IAnimatorView
    {
        public readonly Dictionary<string, bool> Bools = new();
        private readonly List<string> _names = new();

        /// <summary>
        /// Hands out ids by position in the list of names seen so far: the first name asked for
        /// gets 0, the next new one 1, and a repeated name gets its old id back.
        /// </summary>
        public int ParameterId(string name)
        {
            if (!_names.Contains(name)) _names.Add(name);
            return _names.IndexOf(name);
        }

        /// <summary>
        /// Turns the id back into its name, so an id that ParameterId did not hand out throws. A
        /// name absent from Bools was never set in this run, which tests tell apart from a flag set
        /// to false.
        /// </summary>
        public void SetBool(int parameterId, bool value) => Bools[_names[parameterId]] = value;
    }

    /// <summary>One tile as the level tools leave it: ground collider, four debug visuals, delivery points on a neighbour.</summary>
    public sealed class TileSetup
    {
        public string Name = "";
        public string Code = "";
        public int Index;
        public Tile.TileState Default;
        public int Points = 1;
        public Func<Transform, MultiResourceCollector?>? Site;

        /// <summary>The site stands under the open-land visual, as the level tools place it, not beside it.</summary>
        public bool SiteOnOpenLand;
    }

    public sealed class Built
    {
        public Tile Tile = null!;
        public HexPrismCollider Ground = null!;
        public Animator Anim = null!;
        public SceneObject[] Visuals = [];
        public SceneObject[] Points = [];
        public SceneObject FakeHex = null!;

        public bool[] VisualsOn => Visuals.Select(v => v.ActiveSelf).ToArray();
        /// <summary>
        /// A destroyed point counts as off without its ActiveSelf being read; PointsGone tells
        /// destroyed points from hidden ones.
        /// </summary>
        public bool[] PointsOn => Points.Select(p => !p.IsDestroyed && p.ActiveSelf).ToArray();
        public bool PointsGone => Points.All(p => p.IsDestroyed);
    }

    public ProgressionFixture Progression { get; } = new();
    public SaveFixture Save => Progression.Save;
    public LogCapture Logs => Progression.Logs;
    public HeadlessHost Host => Progression.Host;
    public Dictionary<string, Built> Tiles { get; } = new();

    public static TileSetup T(string name, string code, int index, Tile.TileState state = Tile.TileState.Locked) => new() { Name = name, Code = code, Index = index, Default = state };

    /// <summary>Starts a run with the given tiles and runs their start steps.</summary>
    public HeadlessHost Start(string groups, int tilesCount, string? save, params TileSetup[] tiles) => Start(groups, tilesCount, save, null, tiles);

    public HeadlessHost Start(string groups, int tilesCount, string? save, Action<World>? extra, params TileSetup[] tiles)
    {
        Tiles.Clear();
        Progression.Start(null, w =>
        {
            new SceneObject("Tiles").AddComponent(new TileDatabase { _saveSystemKey = Key, _tileGroupsArray = groups.ToCharArray(), _tilesCount = tilesCount });
            // Runs after the database exists and before any tile is built, so objects added here
            // are in the scene ahead of the tiles.
            extra?.Invoke(w);
            // The points hang under this shared object and not under their tile, so a tile that
            // goes inactive does not take its points with it.
            var border = new SceneObject("Border");
            foreach (var s in tiles) Tiles[s.Name] = Build(s, border.Transform);
        }, save);
        Host.RunFrame();
        return Host;
    }

    private static Built Build(TileSetup s, Transform border)
    {
        var o = new SceneObject(s.Name);
        var b = new Built
        {
            Ground = o.AddComponent<HexPrismCollider>(),
            Anim = o.AddComponent(new Animator()),
            Visuals = Enumerable.Range(0, 4).Select(i => new SceneObject($"{s.Name}.debug{i}", o.Transform)).ToArray(),
            Points = Enumerable.Range(0, s.Points).Select(i => new SceneObject($"{s.Name}.point{i}", border)).ToArray(),
            FakeHex = new SceneObject($"{s.Name}.fake", o.Transform),
        };
        // The visuals are indexed by the state's value, so with SiteOnOpenLand the site is active
        // in the scene only while the Unlocked visual is.
        var collectorParent = new SceneObject($"{s.Name}.site", s.SiteOnOpenLand ? b.Visuals[(int)Tile.TileState.Unlocked].Transform : o.Transform).Transform;
        var site = s.Site?.Invoke(collectorParent);
        // Every point of the tile leads to the same site, or to null when the setup has no Site.
        var detectors = b.Points.Select(p => p.AddComponent(new MultiResourceCollectorTriggerDetector { _collector = site })).ToList();
        b.Tile = o.AddComponent(new Tile
        {
            _code = s.Code,
            _data = TileCodeParser.Parse(s.Code),
            _dbIndex = s.Index,
            _defaultState = s.Default,
            _hexMeshCollider = b.Ground,
            _animator = b.Anim,
            _debugColoredTiles = b.Visuals,
            _fakeHex = b.FakeHex,
            _collectorParent = collectorParent,
            _multiResourceCollector = site,
            _spawnedTriggers = detectors!,
        });
        return b;
    }

    public Tile this[string name] => Tiles[name].Tile;

    /// <summary>
    /// Forces a save first so the text reflects the current state, then returns only the tile
    /// section as compact JSON that tests compare whole.
    /// </summary>
    public string SavedTiles()
    {
        SaveManager.ForceSave();
        return Save.SaveJson()[Key]!.ToJsonString();
    }

    public void Dispose() => Progression.Dispose();
}
