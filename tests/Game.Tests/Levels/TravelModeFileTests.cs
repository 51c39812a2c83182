/*
 * Checks how the runner.mode field of a level file is read, by replacing that one field in the
 * text of a shipped level. The theory passes single bad values to LevelFileKit, while the fact
 * sends a whole level list through LevelCatalogue.Load and reads the resulting flags off each
 * map's Player.
 */
using System.Text.Json.Nodes;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Levels;

/// <summary>The runner's travel mode in a level file: read into the runner, and refused with one line when it is not a mode.</summary>
public sealed class TravelModeFileTests
{

    /// <summary>
    /// The values are raw JSON, so the escaped quotes make strings, while null and 3 test other
    /// JSON kinds. "Glider" and "swimming" show that neither a change of case nor a near match is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("\"fly\"")]
    [InlineData("\"Glider\"")]
    [InlineData("\"swimming\"")]
    [InlineData("\"\"")]
    [InlineData("null")]
    [InlineData("3")]
    public void A_mode_that_is_not_run_glider_or_swim_is_refused_naming_the_file_and_the_field(string mode)
    {
        var text = LevelFileKit.With(LevelFileKit.Shipped("canyon-glide"), "runner.mode", mode);
        LevelFileKit.AssertRefused("levels/canyon-glide.json", text, "refused: runner.mode");
    }

    [Fact]
    public void A_map_with_a_bad_mode_is_left_out_with_one_line_and_the_glider_and_swim_maps_load_in_their_modes()
    {
        using var levels = new TempLevels();
        levels.CopyShipped("canyon-glide")
            .Write("bad-mode", LevelFileKit.With(LevelFileKit.Shipped("river-swim"), "runner.mode", "\"dive\""))
            .CopyShipped("river-swim")
            .Use("canyon-glide", "bad-mode", "river-swim");
        using var log = new CapturingLogSink();

        var (ordinary, seasonal) = LevelCatalogue.Load();

        Assert.Empty(seasonal);
        Assert.Equal(2, ordinary.Length);
        Assert.Equal(1, log.Count("Level file 'levels/bad-mode.json' refused: runner.mode: \"dive\""));
        // Counting the bare word as well proves that neither good file was refused.
        Assert.Equal(1, log.Count("refused"));
        var glider = ordinary[0].GetComponentInChildren<Player>(true)!;
        // The refused map leaves no gap in the array, so river-swim, third in the list, sits at
        // index 1.
        var swimmer = ordinary[1].GetComponentInChildren<Player>(true)!;
        Assert.Equal((true, false), (glider.deltaplane, glider.swim));
        Assert.Equal((false, true), (swimmer.deltaplane, swimmer.swim));
    }
}
