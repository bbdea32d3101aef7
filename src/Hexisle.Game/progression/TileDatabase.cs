/*
 * Keeps tile progress behind static calls that forward to the scene's current instance. On
 * creation it restores the record, fits it to the tiles found in the scene, and only then starts
 * taking part in saving. Tiles read their flag and group levels and subscribe to their prefix
 * groups from OnStart. A purchase marks the index first and then raises the postfix groups, whose
 * listeners make waiting tiles resolve their state again. Changes only mark the store dirty; the
 * record is handed over when SaveManager raises OnUpload, and once more on destruction.
 */
using Hexisle.Platform.Authoring;
/// <summary>
/// The bought flag of every tile index and the level of every tile group, kept in the save store.
/// Levels start at 1 and only rise; raising a group runs its listeners.
/// </summary>
public sealed class TileDatabase : Singleton<TileDatabase>
{
    /// <summary>The saved record: JSON members in this order.</summary>
    public struct SaveData
    {
        public Dictionary<char, int> Groups;
        /// <summary>
        /// The position is the tile's _dbIndex, so renumbering tiles in a level hands their saved
        /// purchases to other tiles.
        /// </summary>
        public bool[] BoughtIndexes;
    }

    internal string _saveSystemKey = "";
    internal char[] _tileGroupsArray = [];
    /// <summary>
    /// A lower bound for the flag array, which also grows to fit the highest index in the scene.
    /// </summary>
    [AllowedRange(0, 4096)] internal int _tilesCount;

    /// <summary>
    /// A null value means the group is known but nobody listens; a missing key makes adding a
    /// listener an error.
    /// </summary>
    private Dictionary<char, Action?> _tileGroupChangeListeners = new();
    private SaveData _saveData;
    /// <summary>
    /// Stays false on a duplicate, so destroying one does not upload its unloaded record over the
    /// real one.
    /// </summary>
    private bool _saving;

    /// <summary>How many tile indexes are bought (tiles bought by default are not counted).</summary>
    public static int BoughtCount
    {
        get
        {
            // Reads the instance directly, not through Get, so asking without a database gives 0
            // and logs nothing.
            var db = CurrentInstance;
            if (db == null) return 0;
            int n = 0;
            foreach (bool b in db._saveData.BoughtIndexes) if (b) n++;
            return n;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        Load();
        // Needs Load first, since it extends the array and dictionaries built there.
        CheckTiles();
        SaveManager.OnUpload += Save;
        _saving = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_saving) return;
        _saving = false;
        Save();
        SaveManager.OnUpload -= Save;
    }

    // ---- class-level operations

    public static void SetIndexBought(int index) => Get(nameof(SetIndexBought))?.SetIndexBought_Internal(index);

    public static bool IsIndexBought(int index) => Get(nameof(IsIndexBought))?.IsIndexBought_Internal(index) ?? false;

    /// <summary>
    /// Without a database the result is 0, below the starting level 1, so a tile numbered 1 or more
    /// does not open through its groups.
    /// </summary>
    public static int GetGroupLevel(char group) => Get(nameof(GetGroupLevel))?.GetGroupLevel_Internal(group) ?? 0;

    public static void SetGroupLevel(char group, int groupLevel) => Get(nameof(SetGroupLevel))?.SetGroupLevel_Internal(group, groupLevel);

    public static void AddGroupLevelChangeListener(char group, Action listener) => Get(nameof(AddGroupLevelChangeListener))?.AddGroupLevelChangeListener_Internal(group, listener);

    // Quiet when the database is gone: tiles let go while a scene is torn down.
    public static void RemoveGroupLevelChangeListener(char group, Action listener) => CurrentInstance?.RemoveGroupLevelChangeListener_Internal(group, listener);

    private static TileDatabase? Get(string operation)
    {
        var db = CurrentInstance;
        if (db == null) TalvoLogger.Error($"TileDatabase.{operation}: there is no tile database in the scene.");
        return db;
    }

    // ---- the record

    private void Load()
    {
        if (string.IsNullOrEmpty(_saveSystemKey))
            TalvoLogger.Error($"TileDatabase on '{Name}': _saveSystemKey is not set; tile progress is neither restored nor kept.", SceneObject);
        else if (!SaveManager.TryDownload(_saveSystemKey, out _saveData))
            _saveData = default;
        // Both members are null after a missing key or failed download, and may be null in a
        // restored record.
        _saveData.Groups ??= new Dictionary<char, int>();
        _saveData.BoughtIndexes ??= new bool[Math.Max(0, _tilesCount)];
        PadBoughtIndexes(_tilesCount);

        _tileGroupChangeListeners = new Dictionary<char, Action?>();
        foreach (char group in _tileGroupsArray) AddGroup(group);
    }

    private void AddGroup(char group)
    {
        // TryAdd keeps a restored level; only a group new to the record starts at 1, which is
        // enough to open a tile such as "A1B".
        _saveData.Groups.TryAdd(group, 1);
        _tileGroupChangeListeners.TryAdd(group, null);
    }

    // A level with more tiles than an older save knew: the new indexes start not bought.
    private void PadBoughtIndexes(int count)
    {
        // The array never shrinks, so purchases saved beyond the current count survive.
        if (_saveData.BoughtIndexes.Length >= count) return;
        var padded = new bool[count];
        _saveData.BoughtIndexes.CopyTo(padded, 0);
        _saveData.BoughtIndexes = padded;
    }

    private void Save()
    {
        if (string.IsNullOrEmpty(_saveSystemKey)) return;
        SaveManager.Upload(_saveSystemKey, _saveData);
    }

    /// <summary>
    /// The scene's tiles must have distinct, non-negative indexes and listed groups. Tiles that share an
    /// index with an earlier tile, or have a negative one, are taken out of play; unlisted groups are added.
    /// </summary>
    private void CheckTiles()
    {
        var tiles = SceneObject.World.FindAll<Tile>(includeInactive: true);
        int maxIndex = -1;
        // Grouping keeps the order in which tiles were found, so the first one holding an index
        // keeps it and the later ones are rejected. Tile.OnStart reads that flag and switches the
        // tile off.
        foreach (var group in tiles.GroupBy(t => t._dbIndex))
        {
            var same = group.ToList();
            if (group.Key < 0)
            {
                foreach (var t in same) t._rejected = true;
                TalvoLogger.Error($"TileDatabase: {Names(same)} {(same.Count == 1 ? "has" : "have")} the negative index {group.Key}; taken out of play.", SceneObject);
                continue;
            }
            maxIndex = Math.Max(maxIndex, group.Key);
            if (same.Count < 2) continue;
            for (int i = 1; i < same.Count; i++) same[i]._rejected = true;
            TalvoLogger.Error($"TileDatabase: tiles {Names(same)} share the index {group.Key}; {Names(same.Skip(1))} taken out of play.", SceneObject);
        }
        // With a highest index of 7 the array gets at least 8 slots; with no usable index, -1 + 1
        // asks for 0 and nothing changes.
        PadBoughtIndexes(maxIndex + 1);

        foreach (var t in tiles)
        {
            if (t._rejected || !t._data.IsValid) continue;
            foreach (char g in (t._data.Prefixes ?? []).Concat(t._data.Postfixes ?? []))
            {
                // Tests the listeners, not the saved levels: a group restored from the save but
                // not listed still needs its listener entry.
                if (_tileGroupChangeListeners.ContainsKey(g)) continue;
                TalvoLogger.Error($"TileDatabase: tile '{t.Name}' uses the group '{g}', which is not in _tileGroupsArray; it is added at level 1.", SceneObject);
                AddGroup(g);
            }
        }
    }

    private static string Names(IEnumerable<Tile> tiles) => string.Join(", ", tiles.Select(t => "'" + t.Name + "'"));

    // ---- operations

    private void SetIndexBought_Internal(int index)
    {
        if (index < 0)
        {
            TalvoLogger.Error($"TileDatabase.SetIndexBought: {index} is not a tile index.", SceneObject);
            return;
        }
        // Index 5 on an array of 4 grows it to 6, leaving slot 4 not bought.
        PadBoughtIndexes(index + 1);
        _saveData.BoughtIndexes[index] = true;
        SaveManager.SetDirty();
    }

    private bool IsIndexBought_Internal(int index)
        => index >= 0 && index < _saveData.BoughtIndexes.Length && _saveData.BoughtIndexes[index];

    private int GetGroupLevel_Internal(char group)
    {
        if (_saveData.Groups.TryGetValue(group, out int level)) return level;
        TalvoLogger.Error($"TileDatabase.GetGroupLevel: the group '{group}' is not in _tileGroupsArray.", SceneObject);
        return 0;
    }

    private void SetGroupLevel_Internal(char group, int groupLevel)
    {
        if (!_saveData.Groups.TryGetValue(group, out int level))
        {
            TalvoLogger.Error($"TileDatabase.SetGroupLevel: the group '{group}' is not in _tileGroupsArray.", SceneObject);
            return;
        }
        // Buying "A1B" passes 2 for B: from level 1 it rises and opens "B2C", while from level 3
        // it stays at 3 and nothing is marked dirty.
        if (groupLevel > level)
        {
            _saveData.Groups[group] = groupLevel;
            SaveManager.SetDirty();
        }
        // Run even when the level stayed: listeners re-check their state.
        if (_tileGroupChangeListeners.TryGetValue(group, out var listeners))
            SafeCallbacks.Raise(listeners, $"TileDatabase group '{group}'");
    }

    private void AddGroupLevelChangeListener_Internal(char group, Action listener)
    {
        if (listener == null) return;
        if (!_tileGroupChangeListeners.TryGetValue(group, out var current))
        {
            TalvoLogger.Error($"TileDatabase.AddGroupLevelChangeListener: the group '{group}' is not in _tileGroupsArray.", SceneObject);
            return;
        }
        // Combining delegates creates a new one, so a listener added while the group is being
        // raised does not join that run.
        _tileGroupChangeListeners[group] = current + listener;
    }

    private void RemoveGroupLevelChangeListener_Internal(char group, Action listener)
    {
        // Removing the last listener leaves null under the key, so the group stays known.
        if (listener != null && _tileGroupChangeListeners.TryGetValue(group, out var current))
            _tileGroupChangeListeners[group] = current - listener;
    }

    /// <summary>
    /// The struct is copied, but its dictionary and array are shared with the live record.
    /// </summary>
    internal SaveData Record => _saveData;
}
