/*
 * Checks that TalvoLogger calls reach the log with their level, text and context unchanged, and in
 * call order. The symbol must stay ahead of the first token, as C# demands of a define, and it
 * covers this file alone.
 */
#define LOGGING_ENABLED

namespace Hexisle.Game.Tests.Foundation;

public sealed class TalvoLoggerTests
{
    [Fact]
    public void Forwards_text_unchanged_at_the_same_level_with_its_context()
    {
        using var host = new HeadlessHost();
        var context = new SceneObject("ctx");
        using var log = new LogCapture();

        TalvoLogger.Message("[tag] hello");
        TalvoLogger.Message(42, context);
        TalvoLogger.Warning("careful");
        TalvoLogger.Warning("careful here", context);
        TalvoLogger.Error("broken");
        TalvoLogger.Error("broken here", context);

        // Record equality compares context too, so the null entries prove that nothing is attached
        // when the caller passes none.
        Assert.Equal(new LogEntry[]
        {
            new(LogLevel.Message, "[tag] hello", null),
            new(LogLevel.Message, "42", context),
            new(LogLevel.Warning, "careful", null),
            new(LogLevel.Warning, "careful here", context),
            new(LogLevel.Error, "broken", null),
            new(LogLevel.Error, "broken here", context),
        }, log.Entries);
    }
}
