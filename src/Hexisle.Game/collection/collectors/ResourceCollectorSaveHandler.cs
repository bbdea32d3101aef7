/*
 * Restores a collector's amount and completion flag from the save and writes them back as they
 * change. Load finds the collector, subscribes to its completion, then hands it the downloaded
 * data, or zero and false when there is none. UploadData copies the current amount into the same
 * data object and passes it to SaveManager, both when SaveManager raises OnUpload and when the
 * collector completes. OnDestroy drops both subscriptions.
 */
using System.Text.Json.Serialization;

/// <summary>
/// Keeps a valued collector's progress under a save key: the value with items still in the air (they are
/// paid for when they leave their source), and whether completion has been announced.
/// </summary>
public class ResourceCollectorSaveHandler : Component, ILoadable
{
    public sealed class ResourceCollectData
    {
        [JsonInclude] public int collectedAmount;
        [JsonInclude] public bool collectEventInvoked;
    }

    internal string _databaseKey = "";
    internal IValueCollector? _collector;
    internal ResourceCollectData _collectData = new();

    private readonly Action _upload;
    private readonly Action _saveEventInvoked;
    private bool _uploadSubscribed;
    private IValueCollector? _completionSubscribedTo;

    public ResourceCollectorSaveHandler()
    {
        _upload = UploadData;
        _saveEventInvoked = SaveEventInvoked;
    }

    public virtual int LoadOrder => 1;

    /// <summary>
    /// Looked up on first use and then kept. A destroyed handler with nothing kept gets null rather
    /// than searching its object, and UploadData then does nothing.
    /// </summary>
    public IValueCollector? Collector => _collector ??= IsDestroyed ? null : GetComponent<IValueCollector>();

    public ResourceCollectData Data => _collectData;

    protected override void OnStart()
    {
        if (_uploadSubscribed) return;
        SaveManager.OnUpload += _upload;
        _uploadSubscribed = true;
    }

    public virtual void SaveEventInvoked()
    {
        _collectData.collectEventInvoked = true;
        UploadData();
    }

    protected override void OnDestroy()
    {
        if (_uploadSubscribed) SaveManager.OnUpload -= _upload;
        _uploadSubscribed = false;
        if (_completionSubscribedTo != null) _completionSubscribedTo.OnCollectCompleted -= _saveEventInvoked;
        _completionSubscribedTo = null;
    }

    public virtual void Load()
    {
        var collector = Collector;
        if (collector == null)
        {
            TalvoLogger.Error($"ResourceCollectorSaveHandler on '{Name}' finds no collector on its object.", SceneObject);
            return;
        }
        // Logged without returning: the collector is still initialised below, starting from zero,
        // so the spot has a defined state.
        if (string.IsNullOrEmpty(_databaseKey))
            TalvoLogger.Error($"ResourceCollectorSaveHandler on '{Name}': _databaseKey is not set; its progress is not kept.", SceneObject);
        if (_completionSubscribedTo == null)
        {
            // Subscribed before the collector is initialised, so a completion raised during the
            // restore is recorded too. By then _collectData is already the restored object, so the
            // flag lands in the right one.
            collector.OnCollectCompleted += _saveEventInvoked;
            _completionSubscribedTo = collector;
        }
        _collectData = !string.IsNullOrEmpty(_databaseKey) && SaveManager.TryDownload(_databaseKey, out ResourceCollectData? saved) && saved != null
            ? saved
            : new ResourceCollectData();
        collector.Initialize(_collectData.collectedAmount, _collectData.collectEventInvoked);
    }

    public virtual void UploadData()
    {
        if (Collector is not { } collector || string.IsNullOrEmpty(_databaseKey)) return;
        // With 3 items landed and 2 in flight, 5 is stored, and the next Load passes 5 to the
        // collector.
        _collectData.collectedAmount = collector.CurrentValueIncludingPending;
        SaveManager.SetDirty();
        SaveManager.Upload(_databaseKey, _collectData);
    }
}
