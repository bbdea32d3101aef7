namespace TalvoGames.Analytics.EventInvokers;

/// <summary>Reports each whole minute of scaled play time since the scene started; nothing is saved.</summary>
public sealed class AnalyticsInvoker_PlayTime : Component
{
    private const float MinuteSeconds = 60f;

    private float _timer;
    private int _playTimeMinutes;

    internal float Timer => _timer;

    protected override void OnUpdate() => Tick(Time.DeltaTime);

    internal void Tick(float deltaTime)
    {
        IncrementTimer(deltaTime);
        if (_timer < MinuteSeconds) return;
        // The excess over the minute is dropped, as the reports always have been.
        ResetTimer();
        _playTimeMinutes++;
        LogPlayTime();
    }

    private void IncrementTimer(float deltaTime) => _timer += deltaTime;

    private void ResetTimer() => _timer = 0f;

    private void LogPlayTime() => AnalyticsChannel.LogPlayTimeReached(_playTimeMinutes);
}
