/*
 * Connects SaveManager's four save events to a record handled by the concrete class and to the
 * subsystems sharing it. OnCreate casts the configured objects into slots and hooks the events;
 * OnDestroy undoes this. On loading, Download handles the record and AfterDownload lets the
 * subsystems restore from it; on saving, BeforeUpload collects their values ahead of Upload.
 */
using System.Text;

/// <summary>
/// Serves a fixed list of database subsystems from one saved record: each restores its values after loading
/// and copies them back before saving; their change events mark the save dirty.
/// </summary>
public abstract class BaseDatabase : Singleton<BaseDatabase>
{
    internal object?[] _databaseSubsystemObjects = [];
    private IDatabaseSubsystem?[] _subsystems = [];
    /// <summary>
    /// Stays false on a duplicate, so its OnDestroy skips handlers it never added.
    /// </summary>
    private bool _registered;

    protected override void OnCreate()
    {
        base.OnCreate();
        // A duplicate stops before hooking the events; otherwise two instances would handle the
        // same save.
        if (IsDuplicate) return;
        _subsystems = new IDatabaseSubsystem?[_databaseSubsystemObjects.Length];
        for (int i = 0; i < _databaseSubsystemObjects.Length; i++)
        {
            var o = _databaseSubsystemObjects[i];
            // A failed cast leaves null in the slot, which the later loops skip, so one bad entry
            // does not stop the others.
            _subsystems[i] = o as IDatabaseSubsystem;
            if (o == null)
                TalvoLogger.Error($"{GetType().Name}: database subsystem slot {i} is empty; it is skipped.", SceneObject);
            else if (_subsystems[i] == null)
                TalvoLogger.Error($"{GetType().Name}: {NameOf(o)} in slot {i} can not be cast to IDatabaseSubsystem! It is skipped.", SceneObject);
        }
        SaveManager.OnDownload += Download;
        SaveManager.OnAfterDownload += AfterDownload;
        SaveManager.OnBeforeUpload += BeforeUpload;
        SaveManager.OnUpload += Upload;
        _registered = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_registered) return;
        SaveManager.OnDownload -= Download;
        SaveManager.OnAfterDownload -= AfterDownload;
        SaveManager.OnBeforeUpload -= BeforeUpload;
        SaveManager.OnUpload -= Upload;
        // Removing a handler that was never added does nothing, so this also works when no
        // download has happened.
        foreach (var s in _subsystems)
            if (s != null) s.Updated -= SaveManager.SetDirty;
    }

    protected abstract string DatabaseSaveKey { get; }

    protected virtual void BeforeUpload()
    {
        foreach (var s in _subsystems) s?.Upload();
    }

    // Each subsystem restores fully before the next starts; changes made while restoring do not mark the save dirty.
    protected virtual void AfterDownload()
    {
        foreach (var s in _subsystems)
        {
            if (s == null) continue;
            s.Download();
            // Removing before adding keeps one subscription per subsystem however often a download
            // repeats.
            s.Updated -= SaveManager.SetDirty;
            s.Updated += SaveManager.SetDirty;
        }
    }

    protected abstract void Upload();

    protected abstract void Download();

    // ---- designer-side validation

    internal bool ValidateSubsystemObject() => _databaseSubsystemObjects.All(o => o is IDatabaseSubsystem);

    /// <summary>
    /// Lists only filled slots of the wrong type; an empty slot fails ValidateSubsystemObject but
    /// adds no name here.
    /// </summary>
    internal string GetErrorString()
    {
        var sb = new StringBuilder();
        foreach (var o in _databaseSubsystemObjects)
            if (o != null && o is not IDatabaseSubsystem) sb.Append(NameOf(o)).Append('\n');
        sb.Append('\n').Append("can not be cast to IDatabaseSubsystem!");
        return sb.ToString();
    }

    private static string NameOf(object o) => o switch
    {
        Asset a => a.AssetId,
        Component c => c.Name,
        _ => o.ToString() ?? o.GetType().Name,
    };
}
