/*
 * Drives the debug panel in three steps on creation: it loads the stored amounts, builds the
 * resource rows, then fills and wires the time scale field. SaveData is shared with the rows,
 * which read their starting text from it, write each change back and call Save. The time scale
 * field works through its change event: text that passes TryReadTimeScale goes straight into
 * Time.TimeScale. The two restart actions deal with the save first and then hand over to
 * Debug_ReloadHandler.
 */
using Hexisle.Platform.Authoring;
using System.Globalization;
using System.Text.Json;
using Hexisle.Platform.UI;

/// <summary>
/// The developer's panel: a row per resource to add amounts, the time scale, save-and-restart and
/// wipe-and-restart. What was typed into the rows is kept in the platform preferences, not in the save.
/// </summary>
public sealed class Debug_UI_Menu : Component
{
    public const string PLAYER_PREFS_KEY = "Debug_SaveData";

    /// <summary>Scales beyond this make one frame cover several seconds; timers and tweens stop meaning anything.</summary>
    public const float MaxTimeScale = 10f;

    internal int _defaultResourceAddAmount;
    internal ResourceSystem? _resourceSystem;
    internal Template? _resourceView;
    internal Transform? _resourceViewContainer;
    internal InputField? _timeScaleInputField;
    /// <summary>Distance between two resource rows, top to bottom.</summary>
    internal float _rowSpacing = 80f;

    public Debug_MenuSaveData SaveData { get; private set; } = new();

    public sealed class Debug_MenuSaveData
    {
        /// <summary>
        /// Keyed by resource id; the value is the raw text of the field, not a number, so
        /// half-typed input such as "-" is kept too.
        /// </summary>
        public Dictionary<string, string> ResourcesAddAmounts { get; set; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The record nests only two levels, an object holding a dictionary; stored text nested deeper
    /// than 8 throws a JsonException, which Read turns into a fresh start.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new() { MaxDepth = 8 };

    protected override void OnCreate()
    {
        // Must come before the rows are built: each row's Initialize looks its text up in
        // SaveData.
        Load();
        BuildResourcesTab();
        BuildMainTab();
    }

    protected override void OnDestroy() => _timeScaleInputField?.OnValueChanged.RemoveListener(HandleTimeScaleText);

    internal void Load()
    {
        var stored = Read(Preferences.GetString(PLAYER_PREFS_KEY));
        if (stored != null)
        {
            // A stored record is taken whole, so a resource it lacks gets no default here and its
            // row keeps the template's own text.
            SaveData = stored;
            return;
        }
        SaveData = new Debug_MenuSaveData();
        // Written in the current culture because the rows parse their text with that same culture.
        string amount = _defaultResourceAddAmount.ToString(CultureInfo.CurrentCulture);
        foreach (var r in Resources())
            SaveData.ResourcesAddAmounts.TryAdd(r.Id, amount);
        Save();
    }

    private static Debug_MenuSaveData? Read(string text)
    {
        // Blank text means nothing is stored yet, so it returns null without the warning that
        // unreadable text gets.
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var record = JsonSerializer.Deserialize<Debug_MenuSaveData>(text, JsonOptions);
            if (record == null) return null;
            // "{}" is a record with nothing typed yet, not a broken one.
            record.ResourcesAddAmounts ??= new Dictionary<string, string>(StringComparer.Ordinal);
            return record;
        }
        catch (JsonException e)
        {
            TalvoLogger.Warning($"Debug_UI_Menu: the stored '{PLAYER_PREFS_KEY}' could not be read ({e.Message}); starting a new one.");
            return null;
        }
    }

    [Bindable]
    public void Save()
    {
        try
        {
            // Only storage failures are caught; SaveData still holds the typed text, so the rows
            // go on working for this run.
            Preferences.SetString(PLAYER_PREFS_KEY, JsonSerializer.Serialize(SaveData, JsonOptions));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TalvoLogger.Warning($"Debug_UI_Menu: the typed amounts could not be kept: {e.Message}");
        }
    }

    private IEnumerable<Resource> Resources()
    {
        // Without a resource system the sequence is empty, so callers need no null check of their
        // own.
        if (_resourceSystem == null) yield break;
        foreach (var r in _resourceSystem.Resources)
            if (r != null) yield return r;
    }

    private void BuildResourcesTab()
    {
        if (_resourceView == null || _resourceViewContainer == null)
        {
            TalvoLogger.Error("Debug_UI_Menu: _resourceView or _resourceViewContainer is not set; no resource rows are shown.", SceneObject);
            return;
        }
        int row = 0;
        foreach (var r in Resources())
        {
            var copy = _resourceView.Instantiate(_resourceViewContainer);
            // Rows run downwards from the container's origin: with a spacing of 80 they sit at 0,
            // -80 and -160.
            copy.Transform.LocalPosition = new Vector3(0f, -row * _rowSpacing, 0f);
            row++;
            var view = copy.GetComponent<Debug_UI_ResourceView>();
            if (view == null)
            {
                TalvoLogger.Error($"Debug_UI_Menu: {_resourceView.AssetId} has no Debug_UI_ResourceView.", SceneObject);
                continue;
            }
            view.Initialize(r, this);
        }
    }

    private void BuildMainTab()
    {
        if (_timeScaleInputField == null) return;
        // Filled in before the listeners are added and without notifying, so showing the current
        // scale does not set it again.
        _timeScaleInputField.SetTextWithoutNotify(Time.TimeScale.ToString(CultureInfo.CurrentCulture));
        _timeScaleInputField.OnValueChanged.AddListener(HandleTimeScaleText);
        _timeScaleInputField.OnEndEdit.AddListener(ShowTimeScale);
    }

    /// <summary>A finite scale from 0 to <see cref="MaxTimeScale"/>; NaN, infinities and negatives would stop or break every timer.</summary>
    internal static bool TryReadTimeScale(string text, out float scale)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out scale) && float.IsFinite(scale) && scale >= 0f && scale <= MaxTimeScale;

    private void HandleTimeScaleText(string text)
    {
        // Going from "1" to "12" sets the scale to 1 and then refuses 12, so 1 stays in force and
        // is shown again when editing ends.
        if (TryReadTimeScale(text, out float scale))
        {
            Time.TimeScale = scale;
            return;
        }
        TalvoLogger.Warning($"Debug_UI_Menu: '{text}' is not a time scale from 0 to {MaxTimeScale.ToString(CultureInfo.CurrentCulture)}; the time scale stays {Time.TimeScale.ToString(CultureInfo.CurrentCulture)}.");
    }

    // After an edit the field shows the scale in force, not a rejected text.
    private void ShowTimeScale(string _) => _timeScaleInputField?.SetTextWithoutNotify(Time.TimeScale.ToString(CultureInfo.CurrentCulture));

    [Bindable]
    public void IncrementTimeScale()
    {
        if (_timeScaleInputField == null) return;
        if (!float.TryParse(_timeScaleInputField.Text, NumberStyles.Float, CultureInfo.CurrentCulture, out float scale)) return;
        // Counts on from the field's text, not from Time.TimeScale: 9 gives 10, while 9.5 would
        // give 10.5 and is refused.
        float next = scale + 1f;
        if (!TryReadTimeScale(next.ToString(CultureInfo.CurrentCulture), out _))
        {
            TalvoLogger.Warning($"Debug_UI_Menu: the time scale goes no higher than {MaxTimeScale.ToString(CultureInfo.CurrentCulture)}.");
            return;
        }
        // Set through Text, so the change event fires and HandleTimeScaleText applies the new
        // scale.
        _timeScaleInputField.Text = next.ToString(CultureInfo.CurrentCulture);
    }

    [Bindable]
    public void ReloadApplication()
    {
        // Saved before the reload, because the restart destroys the persistent objects and the
        // loader scene builds them again.
        SaveManager.ForceSave();
        Debug_ReloadHandler.ForceReloadApplication();
    }

    [Bindable]
    public void ClearApplicationData()
    {
        SaveManager.WipeSaveData();
        Debug_ReloadHandler.ForceReloadApplication();
    }
}
