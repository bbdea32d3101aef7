using Hexisle.Platform;

namespace Hexisle;

/// <summary>Runs the game in a window.</summary>
public static class DesktopRun
{
    public static int Run(World world, LaunchOptions options)
    {
        Console.Error.WriteLine("hexisle: the window is not wired yet; use --headless");
        return Program.ExitBadInput;
    }
}
