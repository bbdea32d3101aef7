using System.ComponentModel;
using System.Diagnostics;

namespace Hexisle.Platform.Hosting;

/// <summary>
/// Opens a web address in the desktop's browser: the platform's opener started directly with the address as
/// its one argument, never through a shell, so nothing in the address is read as a command.
/// </summary>
public static class SystemBrowser
{
    public static ProcessStartInfo StartInfo(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(url);
        return info;
    }

    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"Refusing to open '{url}': only http and https addresses are opened.");
            return;
        }
        try
        {
            using var process = Process.Start(StartInfo(uri.AbsoluteUri));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open '{uri.AbsoluteUri}' in a browser: {e.Message}");
        }
    }
}
