/*
 * Checks that plain terminal text drops known rich text tags, even nested or with a value such as
 * size=12, but keeps unknown tags and lone angle brackets as they were logged.
 */
using Xunit;

namespace Hexisle.Platform.Tests.Logging;

public class ConsoleLogSinkTests
{
    [Theory]
    [InlineData("<b><color=#4650F0>[Analytics]</color></b>: Play Time Reached: 8", "[Analytics]: Play Time Reached: 8")]
    [InlineData("<i>soft</i> and <size=12>small</size>", "soft and small")]
    [InlineData("a < b and c > d", "a < b and c > d")]          // comparisons are not tags
    [InlineData("<unknown>kept</unknown>", "<unknown>kept</unknown>")]
    [InlineData("plain", "plain")]
    public void The_terminal_shows_messages_without_rich_text_tags(string logged, string shown)
        => Assert.Equal(shown, ConsoleLogSink.PlainText(logged));
}
