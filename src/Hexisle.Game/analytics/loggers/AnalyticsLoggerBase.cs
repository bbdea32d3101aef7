namespace TalvoGames.Analytics;

/// <summary>
/// A listener of the analytics channel that forwards events to one SDK. Every SDK call goes through
/// <see cref="SafeExecute"/>, so a failing SDK is logged and never disturbs the game.
/// </summary>
public abstract class AnalyticsLoggerBase : Component
{
    protected abstract string NoExceptionTag { get; }

    protected abstract string DebugLogsTag { get; }

    protected override void OnStart() => OnSubscribeToEvents();

    protected override void OnDestroy() => OnUnsubscribeToEvents();

    protected abstract void OnSubscribeToEvents();

    protected abstract void OnUnsubscribeToEvents();

    protected void SafeExecute(Action action) => NoExceptionHelper.ExecuteAction(action, NoExceptionTag);

    protected void LogMessage(string message) => TalvoLogger.Message(DebugLogsTag + message);
}
