/*
 * Keeps start-up milestones as milliseconds since the process started; each mark stores the
 * elapsed time only while its property is still null, so later calls leave the first value in
 * place.
 */
using System.Diagnostics;

namespace Hexisle.Platform.Hosting;

/// <summary>How long the run took to get going, in milliseconds from the process's start: marked once each.</summary>
public static class StartupTimes
{
    /// <summary>
    /// Read once, when the type is initialised; every milestone is measured from this one instant.
    /// </summary>
    private static readonly DateTime s_processStart = ReadProcessStart();

    public static double? ContentLoadedMs { get; private set; }
    public static double? SceneBuiltMs { get; private set; }
    public static double? FirstFrameShownMs { get; private set; }

    /// <summary>
    /// Wall-clock difference, so a change of the system clock during start-up shifts the result.
    /// </summary>
    public static double SinceProcessStartMs => (DateTime.UtcNow - s_processStart).TotalMilliseconds;

    public static void MarkContentLoaded() => ContentLoadedMs ??= SinceProcessStartMs;
    public static void MarkSceneBuilt() => SceneBuiltMs ??= SinceProcessStartMs;
    public static void MarkFirstFrameShown() => FirstFrameShownMs ??= SinceProcessStartMs;

    private static DateTime ReadProcessStart()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return p.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // Without a readable start time, times count from this type's initialisation instead,
            // and so come out shorter.
            return DateTime.UtcNow;
        }
    }
}
