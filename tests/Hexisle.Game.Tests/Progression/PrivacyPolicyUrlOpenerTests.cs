/*
 * Checks which address the component passes to Application.OpenUrlHandler: the store address from
 * the settings with the application identifier added, the designer's own address, or none at all.
 * The constructor swaps the static handler for a recording list, and each test builds an opener
 * through Opener, calls OpenUrl and reads that list. Dispose restores the handler and the
 * identifier.
 */
using Hexisle.Game.Tests.Presentation;

namespace Hexisle.Game.Tests.Progression;

/// <summary>What the privacy button opens, through a recording opener in place of the browser.</summary>
public sealed class PrivacyPolicyUrlOpenerTests : SceneFixture
{
    private readonly List<string> _opened = new();
    /// <summary>
    /// Field initializers run before the constructor body, so both fields hold the values from
    /// before this test changed them.
    /// </summary>
    private readonly string _identifierWas = Application.Identifier;
    private readonly Action<string>? _handlerWas = Application.OpenUrlHandler;

    public PrivacyPolicyUrlOpenerTests() => Application.OpenUrlHandler = _opened.Add;

    public override void Dispose()
    {
        Application.OpenUrlHandler = _handlerWas;
        Application.Identifier = _identifierWas;
        base.Dispose();
    }

    private static PrivacyPolicyUrlOpener Opener(string store, bool overrideUrl = false, string url = "")
        => new SceneObject("Privacy").AddComponent(new PrivacyPolicyUrlOpener
        {
            _overrideUrl = overrideUrl, _url = url, _settings = new GameSettings { DataSafetyUrl = store },
        });

    /// <summary>
    /// The separator depends on the store address: "?id=" when it has no query, "&amp;id=" after
    /// "?hl=en". In the last row the reserved characters become %26, %3D, %20 and %23, so the
    /// identifier stays one query value.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/datasafety", "games.talvo.hexisle", "https://store.example/datasafety?id=games.talvo.hexisle")]
    [InlineData("https://store.example/apps?hl=en", "games.talvo.hexisle", "https://store.example/apps?hl=en&id=games.talvo.hexisle")]
    [InlineData("https://store.example/datasafety", "a&b=c d#x", "https://store.example/datasafety?id=a%26b%3Dc%20d%23x")]
    public void The_store_page_takes_the_identifier_as_its_escaped_id(string store, string identifier, string expected)
    {
        Application.Identifier = identifier;
        Opener(store).OpenUrl();
        Assert.Equal([expected], _opened);
    }

    [Fact]
    public void The_designer_address_is_opened_exactly_whatever_the_identifier()
    {
        // The identifier has its own "?" and "=", so any trace of it in the opened address would
        // fail the exact comparison.
        Application.Identifier = "anything?at=all";
        Opener("https://store.example/datasafety", overrideUrl: true, url: "https://talvo.example/privacy?lang=en").OpenUrl();
        Assert.Equal(["https://talvo.example/privacy?lang=en"], _opened);
    }

    /// <summary>
    /// The first three rows test the store address and the last three the override. The ftp and
    /// file rows are absolute, so being absolute is not enough.
    /// </summary>
    [Theory]
    [InlineData("", false, "")]                                 // no store address set
    [InlineData("store.example/datasafety", false, "")]         // not absolute
    [InlineData("ftp://store.example/datasafety", false, "")]
    [InlineData("", true, "javascript:alert(1)")]
    [InlineData("", true, "file:///etc/passwd")]
    [InlineData("", true, "")]
    public void Anything_but_an_absolute_web_address_is_logged_and_nothing_opens(string store, bool overrideUrl, string url)
    {
        Opener(store, overrideUrl, url).OpenUrl();
        Assert.Empty(_opened);
        Assert.Contains(Logs.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning && e.Text.Contains("PrivacyPolicyUrlOpener", StringComparison.Ordinal));
    }
}
