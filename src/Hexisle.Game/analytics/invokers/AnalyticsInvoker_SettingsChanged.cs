namespace TalvoGames.Analytics.EventInvokers;

/// <summary>Reports every write of a boolean setting, also one that leaves the value as it was.</summary>
public sealed class AnalyticsInvoker_SettingsChanged : Component
{
    private Action<string, bool>? _handler;

    protected override void OnStart()
    {
        _handler = HandleSettingChanged;
        SettingsDatabase.AddBooleanChangeListener(_handler);
    }

    protected override void OnDestroy()
    {
        if (_handler != null) SettingsDatabase.RemoveBooleanChangeListener(_handler);
        _handler = null;
    }

    private static void HandleSettingChanged(string key, bool value) => AnalyticsChannel.LogBooleanSettingChanged(key, value);
}
