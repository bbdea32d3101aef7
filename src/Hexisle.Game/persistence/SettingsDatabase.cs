/// <summary>Boolean player settings by key, kept in the game database record, with per-key and all-key watchers.</summary>
public sealed class SettingsDatabase : Singleton<SettingsDatabase>, IDatabaseSubsystem
{
    internal SettingsDefaultValuesAsset? _keyToBooleanMapping;
    private Dictionary<string, Action<bool>?> _booleanKeyChangeListeners = new();
    private Action<string, bool>? _booleanChangeListeners;

    public event Action? Updated;

    private static Dictionary<string, bool> Values => GameDatabase.GameData.SettingsData.Booleans;

    public void Download()
    {
        // Per-key watchers added before this call are dropped, so they must be added after it; the
        // all-key watchers stay.
        _booleanKeyChangeListeners = new Dictionary<string, Action<bool>?>();
        // Saved keys still work without the defaults: CheckKey looks in the record, and a listener
        // slot is made on demand.
        if (_keyToBooleanMapping == null)
        {
            TalvoLogger.Error("SettingsDatabase: _keyToBooleanMapping is not set; no default settings are known.");
            return;
        }
        var values = Values;
        foreach (var m in _keyToBooleanMapping.Booleans)
        {
            if (m.Key == null) continue;
            if (_booleanKeyChangeListeners.ContainsKey(m.Key))
            {
                TalvoLogger.Error($"SettingsDatabase: default setting [{m.Key}] is listed twice in {_keyToBooleanMapping.AssetId}; the first one is kept.");
                continue;
            }
            // A saved value wins over the default: with false in the save and true in the asset,
            // the setting stays false.
            values.TryAdd(m.Key, m.Value);
            _booleanKeyChangeListeners.Add(m.Key, null);
        }
    }

    // SetBool edits the record in place, so there is nothing to copy back.
    public void Upload() { }

    // ---- class-level operations on the live database

    public static bool GetBool(string key)
    {
        // False is also the answer for an unknown key or a missing database, so it does not prove
        // the setting is off.
        if (!TryLive(out _) || !CheckKey(key)) return false;
        return Values[key];
    }

    public static void SetBool(string key, bool value)
    {
        if (!TryLive(out var db) || !CheckKey(key)) return;
        // Stored before the watchers run, so one that calls GetBool sees the new value. They are
        // called even when the value did not change.
        Values[key] = value;
        if (db._booleanKeyChangeListeners.TryGetValue(key, out var watchers)) watchers?.Invoke(value);
        db._booleanChangeListeners?.Invoke(key, value);
        db.Updated?.Invoke();
    }

    public static void AddBooleanChangeListener(string key, Action<bool> callback)
    {
        if (!TryLive(out var db) || !CheckKey(key)) return;
        // A key the save still holds but the defaults dropped gets its slot on first use.
        db._booleanKeyChangeListeners.TryGetValue(key, out var watchers);
        // Adding to a null delegate gives the callback alone; the same callback added twice is
        // called twice.
        db._booleanKeyChangeListeners[key] = watchers + callback;
    }

    public static void RemoveBooleanChangeListener(string key, Action<bool> callback)
    {
        if (!TryLive(out var db) || !CheckKey(key)) return;
        if (db._booleanKeyChangeListeners.TryGetValue(key, out var watchers))
            db._booleanKeyChangeListeners[key] = watchers - callback;
    }

    public static void AddBooleanChangeListener(Action<string, bool> callback)
    {
        if (TryLive(out var db)) db._booleanChangeListeners += callback;
    }

    public static void RemoveBooleanChangeListener(Action<string, bool> callback)
    {
        // Reads the instance directly rather than through TryLive, so removing during teardown
        // logs no error.
        var db = CurrentInstance;
        if (db != null) db._booleanChangeListeners -= callback;
    }

    private static bool CheckKey(string key)
    {
        // ContainsKey throws on a null key, so null is tested first.
        if (key != null && Values.ContainsKey(key)) return true;
        TalvoLogger.Error("Boolean setting for key [" + key + "] was not found in database");
        return false;
    }

    private static bool TryLive(out SettingsDatabase db)
    {
        // The out value is null when this returns false; callers must test the result before using
        // it.
        db = CurrentInstance!;
        if (db != null) return true;
        TalvoLogger.Error("SettingsDatabase: there is no settings database.");
        return false;
    }
}
