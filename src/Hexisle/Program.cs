namespace Hexisle;

public static class Program
{
    public static int Main(string[] args) => Hexisle.Platform.Raylib.DesktopHost.RunDemo(args);
}
