namespace TalvoGames.Analytics.EventInvokers;

/// <summary>Reports the average frame rate over every interval of scaled time.</summary>
public sealed class AnalyticsInvoker_AverageFps : Component
{
    internal float _logIntervalSeconds = 60f;
    private int _frames;
    private double _timer;

    protected override void OnUpdate()
    {
        IncrementCounters(Time.DeltaTime);
        if (_timer >= _logIntervalSeconds) LogAndReset();
    }

    internal void IncrementCounters(float deltaTime)
    {
        _timer += deltaTime;
        _frames++;
    }

    internal void LogAndReset()
    {
        AnalyticsChannel.LogAverageFPS(Average(_frames, _timer));
        ResetCounters();
    }

    /// <summary>Frames over seconds, narrowed to single precision and rounded half to even.</summary>
    internal static int Average(int frames, double seconds) => (int)MathF.Round((float)(frames / seconds), MidpointRounding.ToEven);

    private void ResetCounters()
    {
        _timer = 0;
        _frames = 0;
    }
}
