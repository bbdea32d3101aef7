using System.Runtime.InteropServices;

namespace Hexisle.Platform.Raylib;

/// <summary>
/// Tells whether a window can open. Opening one without a display kills the process from native code,
/// where no exception can be caught, so the host asks first.
/// </summary>
public static partial class DisplayCheck
{
    public const string NoDisplayMessage = "no display: run under a desktop session or xvfb-run";

    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable);

    /// <summary>The same check with the environment read through <paramref name="variable"/>.</summary>
    public static bool HasDisplay(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? x11 = variable("DISPLAY");
        if (!string.IsNullOrEmpty(x11)) return CanOpenX11(x11);
        return !string.IsNullOrEmpty(variable("WAYLAND_DISPLAY"));
    }

    // The program asks before it reads the level data and the host again right before the window opens; a
    // display that answered a moment ago is taken at its word (a connection costs a few milliseconds).
    private static readonly TimeSpan AnswerKept = TimeSpan.FromSeconds(2);
    private static (string Name, long At)? s_answered;

    private static bool CanOpenX11(string name)
    {
        if (s_answered is { } a && a.Name == name && System.Diagnostics.Stopwatch.GetElapsedTime(a.At) < AnswerKept) return true;
        try
        {
            IntPtr d = XOpenDisplay(name);
            if (d == IntPtr.Zero) return false;
            _ = XCloseDisplay(d);
            s_answered = (name, System.Diagnostics.Stopwatch.GetTimestamp());
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
