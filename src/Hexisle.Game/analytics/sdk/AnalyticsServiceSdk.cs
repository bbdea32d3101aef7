/*
 * Records design and progression events as JSON lines, through one AnalyticsFile shared by the
 * whole process. Initialize must be called first: both send methods check their arguments and then
 * the flag, and throw before anything is written if a check fails. The actual line is built by a
 * callback that AnalyticsFile.Append runs between opening and closing the JSON object, so a
 * failure to write the file also reaches the caller.
 */
using System.Text.Json;

namespace TalvoGames.Analytics;

/// <summary>
/// Stand-in for the analytics service: design and progression events are written to "analytics-service.jsonl"
/// in the data folder instead of being sent anywhere. Nothing leaves the machine.
/// </summary>
public static class AnalyticsServiceSdk
{
    public const string FileName = "analytics-service.jsonl";

    public enum ProgressionStatus { Start, Complete }

    public static AnalyticsFile File { get; } = new(FileName);

    public static bool IsInitialized { get; private set; }

    public static void Initialize() => IsInitialized = true;

    public static void SendDesignEvent(string eventId)
    {
        ArgumentNullException.ThrowIfNull(eventId);
        EnsureInitialized();
        File.Append(w =>
        {
            w.WriteString("type", "design");
            w.WriteString("eventId", eventId);
        });
    }

    public static void SendProgressionEvent(ProgressionStatus status, string progression1, string progression2, string? progression3 = null)
    {
        ArgumentNullException.ThrowIfNull(progression1);
        ArgumentNullException.ThrowIfNull(progression2);
        EnsureInitialized();
        File.Append(w =>
        {
            w.WriteString("type", "progression");
            w.WriteString("status", status == ProgressionStatus.Start ? "start" : "complete");
            w.WriteStartArray("progression");
            w.WriteStringValue(progression1);
            w.WriteStringValue(progression2);
            // Null leaves the level out instead of writing a JSON null, so the array has two
            // entries without it and three with it.
            if (progression3 != null) w.WriteStringValue(progression3);
            w.WriteEndArray();
        });
    }

    private static void EnsureInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("The analytics service has not been initialised.");
    }
}
