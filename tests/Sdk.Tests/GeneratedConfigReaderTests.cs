using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests;

/// <summary>
/// The configuration reader generated at build time reads what the engine's reflection-based reader reads, and
/// refuses what it refuses with the same message: the shipped file and a table of odd and broken ones.
/// </summary>
public sealed class GeneratedConfigReaderTests
{
    static string Shipped()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", KSConfig.FileName);
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        throw new FileNotFoundException("No content/" + KSConfig.FileName + " above " + AppContext.BaseDirectory);
    }

    static void AssertSameOutcome(string text)
    {
        bool generated = Json.TryFromJson(text, ToolhouseJson.Default.KSConfig, out var fromGenerated, out var generatedError);
        bool reflection = Json.TryFromJson<KSConfig>(text, out var fromReflection, out var reflectionError);
        Assert.Equal(reflection, generated);
        Assert.Equal(reflectionError, generatedError);
        Assert.Equal(Json.ToJson(fromReflection), Json.ToJson(fromGenerated));
    }

    [Fact]
    public void The_shipped_configuration_reads_the_same()
    {
        var text = Shipped();
        AssertSameOutcome(text);
        Assert.True(Json.TryFromJson(text, ToolhouseJson.Default.KSConfig, out var config, out _));
        Assert.False(string.IsNullOrEmpty(config!.gameKsId));
    }

    [Theory]
    [InlineData("{ \"activeLogs\": \"THRequests, ApplovinMax\", \"TransparentBannerBackground\": true }")] // flags by name, a property
    [InlineData("{ \"activeLogs\": 6 }")]                                                                  // flags by number
    [InlineData("{ \"activeLogs\": \"Everything\" }")]                                                     // a flag that does not exist
    [InlineData("{ \"InterstitialInterval\": \"NaN\", \"requestTimeoutSeconds\": \"Infinity\" }")]         // named numbers
    [InlineData("{ \"ABVersion\": -1 }")]                                                                  // out of an unsigned range
    [InlineData("{ \"UseBanners\": \"yes\" }")]                                                            // a text for a switch
    [InlineData("{ \"NotificationsAuto\": [ { \"key\": \"k\", \"minutes\": 5, \"extra\": 1 } ] }")]        // an unknown field is skipped
    [InlineData("{ \"deviceKey\": \"x\", \"newSettingsWindowTemplate\": null }")]                          // ignored members
    [InlineData("{ \"gameKsId\": null, \"ABSamples\": null }")]
    [InlineData("[ ]")]
    [InlineData("{ \"gameKsId\": ")]
    public void An_odd_or_broken_file_reads_or_is_refused_as_the_reflection_reader_does(string text) => AssertSameOutcome(text);
}
