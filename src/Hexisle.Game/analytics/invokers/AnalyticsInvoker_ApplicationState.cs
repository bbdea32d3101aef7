namespace TalvoGames.Analytics.EventInvokers;

/// <summary>Reports that gameplay started, once per start of the scene it is in.</summary>
public sealed class AnalyticsInvoker_ApplicationState : Component
{
    protected override void OnStart() => AnalyticsChannel.LogGameplayStarted();
}
