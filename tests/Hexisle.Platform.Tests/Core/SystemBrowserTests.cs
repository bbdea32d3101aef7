/*
 * Checks how an address is handed to the system browser. The start information is inspected
 * without launching anything, and Open is called only with addresses it must refuse, which it
 * reports as a warning.
 */
using Hexisle.Platform.Hosting;

namespace Hexisle.Platform.Tests.Core;

public sealed class SystemBrowserTests
{
    [Theory]
    [InlineData("https://store.example/datasafety?id=games.talvo.hexisle")]
    [InlineData("https://store.example/a b;rm -rf ~ && echo \"$(whoami)\"")]
    public void The_browser_gets_the_address_as_its_one_argument_with_no_shell_between(string url)
    {
        var info = SystemBrowser.StartInfo(url);
        Assert.False(info.UseShellExecute);
        // Spaces, quotes and semicolons arrive unchanged as one list entry, so nothing splits or
        // interprets them.
        Assert.Equal([url], info.ArgumentList);
        Assert.Equal("", info.Arguments);
        Assert.DoesNotContain(info.FileName, new[] { "sh", "bash", "cmd", "cmd.exe", "powershell" });
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void Anything_but_a_web_address_is_refused(string url)
    {
        using var logs = new LogCapture();
        SystemBrowser.Open(url);
        Assert.Contains(logs.Warnings, w => w.Contains("Refusing to open", StringComparison.Ordinal));
    }
}
