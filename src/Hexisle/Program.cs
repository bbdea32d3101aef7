namespace Hexisle;

/// <summary>The desktop program: the composition in Hexisle.App, with the Raylib window as its window run.</summary>
public static class Program
{
    public static int Main(string[] args) => GameProgram.Main(args, DesktopRun.Host, startupProfile: true);
}
