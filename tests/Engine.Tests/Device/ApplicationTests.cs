/*
 * Checks the engine's view of the device: the language taken from locale names, the addresses
 * Application.OpenURL accepts, and the identifier of the machine. The locale tests pass their
 * input in directly, so the real environment plays no part. The address test listens to a static
 * event and must detach again.
 */
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Device;

public sealed class ApplicationTests
{
    public ApplicationTests() => EngineRuntime.Reset();

    [Theory]
    [InlineData("fr_FR.UTF-8", "fr")]
    [InlineData("ca_ES@valencia", "ca")]
    [InlineData("pt-BR", "pt")]
    [InlineData("de", "de")]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("C.UTF-8", null)]
    [InlineData("x", null)]
    [InlineData("tr_TR:en", "tr")]
    public void The_language_of_a_locale_name(string locale, string? expected) =>
        Assert.Equal(expected, SystemLocale.FromLocale(locale));

    /// <summary>
    /// LC_ALL is set but C names no language, and LC_MESSAGES is empty, so the search goes on to
    /// LANG and gives es. With every lookup null the answer is en.
    /// </summary>
    [Fact]
    public void The_first_usable_locale_variable_wins_and_english_is_the_fallback()
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = "C", ["LC_MESSAGES"] = "", ["LANG"] = "es_ES.UTF-8" };
        Assert.Equal("es", SystemLocale.TwoLetterCode(k => env.GetValueOrDefault(k)));
        Assert.Equal("en", SystemLocale.TwoLetterCode(_ => null));
    }

    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf /", false)]
    [InlineData("example.com", false)]
    public void Only_http_and_https_addresses_are_opened(string url, bool opened)
    {
        // With the launch off, an accepted address still raises urlOpened, which is how the test
        // sees it without starting a browser.
        Application.launchBrowser = false;
        var seen = new List<string>();
        Application.urlOpened += seen.Add;
        using var log = new CapturingLogSink();
        try
        {
            Assert.Equal(opened, Application.OpenURL(url));
            Assert.Equal(opened ? 1 : 0, seen.Count);
            Assert.Equal(!opened, log.Contains("Refused to open"));
        }
        finally
        {
            // Two delegates for the same list and method compare equal, so this removes the
            // handler added above.
            Application.urlOpened -= seen.Add;
        }
    }

    [Fact]
    public void The_device_identifier_is_stable_and_not_the_machine_id()
    {
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The file ends in a newline that the identifier could never contain, so without Trim this
        // check would pass even for a copied id.
        if (File.Exists("/etc/machine-id")) Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), id);
    }
}
