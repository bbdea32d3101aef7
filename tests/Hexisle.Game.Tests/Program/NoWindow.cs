using Hexisle;

namespace Hexisle.Game.Tests.ProgramRuns;

/// <summary>The window run the logic tests hand the program: they have no window, so asking for one is a fault.</summary>
internal static class NoWindow
{
    public static readonly WindowHost Run = new(
        () => "no display: the logic tests have no window",
        (_, _, _, _, _, _) => throw new InvalidOperationException("a logic test asked for a window; pass --headless"));
}
