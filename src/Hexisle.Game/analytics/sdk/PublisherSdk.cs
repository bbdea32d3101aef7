namespace TalvoGames.Analytics;

/// <summary>
/// Stand-in for the publisher's SDK: game starts and tutorial steps are written to "analytics-publisher.jsonl"
/// in the data folder instead of being sent anywhere. Nothing leaves the machine.
/// </summary>
public static class PublisherSdk
{
    public const string FileName = "analytics-publisher.jsonl";

    public static AnalyticsFile File { get; } = new(FileName);

    public static void ReportGameplayStarted() => File.Append(w => w.WriteString("type", "gameplayStarted"));

    public static void ReportTutorialStepStarted(int step) => File.Append(w =>
    {
        w.WriteString("type", "tutorialStepStarted");
        w.WriteNumber("step", step);
    });

    public static void ReportTutorialStepCompleted() => File.Append(w => w.WriteString("type", "tutorialStepCompleted"));
}
