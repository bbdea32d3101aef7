/*
 * Carries keyed values between components and InternalSaveHandler, and decides when the handler
 * writes them to storage. On start the manager raises the two download events so subscribers can
 * read their state, then starts the auto-save routine if it is switched on. A save raises the two
 * upload events, clears the dirty flag and calls the handler, either blocking (forced save, pause)
 * or as a task the routine waits for. Both ways share _asyncWrite and _asyncSaving, so a blocking
 * save first waits for a running task.
 */
using Hexisle.Platform.Authoring;
using System.Collections;
using SaveSystem.Internal;

/// <summary>
/// The facade every component saves through: keyed reads and writes, the dirty flag, the four
/// download/upload events, the auto-save loop and the save on application pause.
/// </summary>
[ExecutionOrder(-210)]
public sealed class SaveManager : Singleton<SaveManager>
{
    internal bool _autoSave;
    [AllowedRange(0, 3600)] internal float _saveIntervalSeconds = 1f;

    private readonly List<Action> _onDownload = new();
    private readonly List<Action> _onAfterDownload = new();
    private readonly List<Action> _onBeforeUpload = new();
    private readonly List<Action> _onUpload = new();
    private bool _dirty;
    private bool _asyncSaving;
    private WaitRealSeconds? _autoSaveInterval;
    private Task? _asyncWrite;

    // ---- class-level operations

    public static void Upload(string key, object? saveObject)
    {
        // Without a manager the value still reaches the handler; only the dirty flag has nowhere
        // to go.
        CurrentInstance?.SetDirty(true);
        InternalSaveHandler.Upload(key, saveObject);
    }

    public static TObject Download<TObject>(string key) => InternalSaveHandler.Download<TObject>(key);

    public static bool TryDownload<TObject>(string key, out TObject savedObject) => InternalSaveHandler.TryDownload(key, out savedObject);

    public static void Delete(string key) => InternalSaveHandler.Delete(key);

    public static void SetDirty() => CurrentInstance?.SetDirty(true);

    public static void ForceSave()
    {
        var m = CurrentInstance;
        if (m == null)
        {
            TalvoLogger.Error("SaveManager.ForceSave: there is no save manager; nothing was saved.");
            return;
        }
        m.UploadDataAndSaveToStorage();
    }

    public static void ClearSaveData() => InternalSaveHandler.ClearSaveData();

    /// <summary>
    /// Deletes the save for a restart from nothing: a write still running lands first, and this manager writes
    /// nothing more (no auto-save, no pause save), so neither brings the wiped progress back.
    /// </summary>
    public static void WipeSaveData()
    {
        var m = CurrentInstance;
        if (m != null)
        {
            if (m._asyncWrite is { } running)
            {
                // Blocks until the running write ends; its failure is ignored because the data is
                // deleted next.
                try { running.Wait(); }
                catch (AggregateException) { }
            }
            // Disabling stops the auto-save routine and the pause save.
            m.Enabled = false;
        }
        InternalSaveHandler.ClearSaveData();
    }

    /// <summary>
    /// The accessors pick a list on the live manager, so subscribing needs one. A callback added
    /// here after OnStart has raised the event is not called.
    /// </summary>
    public static event Action OnDownload { add => Add(m => m._onDownload, value, nameof(OnDownload)); remove => Remove(m => m._onDownload, value); }
    public static event Action OnAfterDownload { add => Add(m => m._onAfterDownload, value, nameof(OnAfterDownload)); remove => Remove(m => m._onAfterDownload, value); }
    public static event Action OnBeforeUpload { add => Add(m => m._onBeforeUpload, value, nameof(OnBeforeUpload)); remove => Remove(m => m._onBeforeUpload, value); }
    public static event Action OnUpload { add => Add(m => m._onUpload, value, nameof(OnUpload)); remove => Remove(m => m._onUpload, value); }

    private static void Add(Func<SaveManager, List<Action>> list, Action callback, string name)
    {
        var m = CurrentInstance;
        if (m == null)
        {
            TalvoLogger.Error($"SaveManager.{name}: there is no save manager; the callback was not added.");
            return;
        }
        if (callback != null) list(m).Add(callback);
    }

    // Ignored once the manager is gone, so components may unsubscribe while a scene is torn down.
    private static void Remove(Func<SaveManager, List<Action>> list, Action callback)
    {
        var m = CurrentInstance;
        if (m == null || callback == null) return;
        var l = list(m);
        // Takes out the newest match, as an event's -= does: a callback added twice stays
        // subscribed once after one removal.
        int i = l.LastIndexOf(callback);
        if (i >= 0) l.RemoveAt(i);
    }

    // ---- lifecycle

    protected override void OnStart()
    {
        if (IsDuplicate) return;
        DownloadSavedData();
        SetUpAutoSaveLoop();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (IsDuplicate || !paused) return;
        UploadDataAndSaveToStorage();
    }

    // ---- private

    private void SetDirty(bool dirty) => _dirty = dirty;

    internal bool IsDirty() => _dirty;

    internal bool IsAsyncSaving => _asyncSaving;

    internal Task? PendingWrite => _asyncWrite;

    internal static SaveManager? Live => CurrentInstance;

    private void DownloadSavedData()
    {
        Raise(_onDownload, nameof(OnDownload));
        Raise(_onAfterDownload, nameof(OnAfterDownload));
    }

    internal void UploadData()
    {
        Raise(_onBeforeUpload, nameof(OnBeforeUpload));
        Raise(_onUpload, nameof(OnUpload));
    }

    // One failing subscriber must not keep the others' state out of the save.
    private static void Raise(List<Action> callbacks, string name)
    {
        if (callbacks.Count == 0) return;
        // Iterates a copy, so a callback may subscribe or unsubscribe while the list is being
        // raised.
        foreach (var c in callbacks.ToArray())
        {
            try { c(); }
            catch (Exception e) { TalvoLogger.Error($"SaveManager.{name}: a callback failed: {e}"); }
        }
    }

    private void UploadDataAndSaveToStorage()
    {
        // Never two writers: let the running write land, then write the newer state over it.
        if (_asyncSaving)
        {
            // The exception is swallowed here because FinishAsyncWrite reads the failure from the
            // task and reports it.
            try { _asyncWrite?.Wait(); }
            catch (AggregateException) { }
            FinishAsyncWrite();
        }
        UploadData();
        // Cleared after the callbacks, since an Upload they make sets the flag; cleared earlier,
        // the save would leave the manager dirty again.
        SetDirty(false);
        if (!InternalSaveHandler.SaveToStorage()) SetDirty(true);
    }

    private Task UploadDataAndSaveToStorageAsync()
    {
        UploadData();
        // Cleared before the write is awaited, so a change made while it runs sets the flag again
        // and goes into the next save.
        SetDirty(false);
        return InternalSaveHandler.SaveToStorageAsync();
    }

    private void SetUpAutoSaveLoop()
    {
        if (!_autoSave) return;
        // Built once: a later change of _saveIntervalSeconds does not reach the running loop.
        _autoSaveInterval = new WaitRealSeconds(_saveIntervalSeconds);
        StartRoutine(AutoSave());
    }

    private IEnumerator AutoSave()
    {
        var untilDirty = new WaitUntil(IsDirty);
        // The null test matters: a blocking save may finish and clear the task while the routine
        // waits.
        var untilWritten = new WaitUntil(() => _asyncWrite == null || _asyncWrite.IsCompleted);
        while (true)
        {
            yield return _autoSaveInterval;
            // With a 1 s interval, a change at 0.3 s is saved at about 1 s, while one at 5 s,
            // after an idle wait, is saved as soon as the wait notices it.
            if (!IsDirty()) yield return untilDirty;
            _asyncWrite = UploadDataAndSaveToStorageAsync();
            _asyncSaving = true;
            if (!_asyncWrite.IsCompleted) yield return untilWritten;
            FinishAsyncWrite();
        }
    }

    private void FinishAsyncWrite()
    {
        var task = _asyncWrite;
        _asyncWrite = null;
        _asyncSaving = false;
        // A blocking save has already reported this write, so the routine that resumes later must
        // not report it twice.
        if (task == null) return;
        if (task.IsCompletedSuccessfully)
        {
            InternalSaveHandler.ReportWrite(null);
            return;
        }
        // A cancelled task has no Exception, hence the substitute; a faulted one is unwrapped from
        // its AggregateException.
        InternalSaveHandler.ReportWrite(task.Exception?.GetBaseException() ?? new OperationCanceledException("the write was cancelled"));
        SetDirty(true);
    }
}
