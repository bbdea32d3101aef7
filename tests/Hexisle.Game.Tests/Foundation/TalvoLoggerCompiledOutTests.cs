// No LOGGING_ENABLED here: the calls below must vanish, arguments included.
namespace Hexisle.Game.Tests.Foundation;

public sealed class TalvoLoggerCompiledOutTests
{
    [Fact]
    public void Calls_and_their_arguments_vanish_without_the_symbol()
    {
        using var log = new LogCapture();
        int evaluated = 0;
        // Counts its own calls, so evaluated stays at 0 only when the call sites go together with
        // their argument expressions. Logger calls that merely did nothing would still leave it at
        // 3.
        string Text() { evaluated++; return "x"; }

        TalvoLogger.Message(Text());
        TalvoLogger.Warning(Text());
        TalvoLogger.Error(Text(), null);

        Assert.Equal(0, evaluated);
        Assert.Empty(log.Entries);
        Assert.Equal("LOGGING_ENABLED", TalvoLogger.DIRECTIVE);
    }
}
