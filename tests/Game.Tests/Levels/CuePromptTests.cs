/*
 * Checks the hint text of the in-game screen in two ways. The first two tests drive a run to
 * chosen z positions and read whether the hint is visible and what it says. The last one needs no
 * run: it gathers the cue texts from the level files, puts each into the real hint widget in a
 * given language and measures the layout. Expected texts go through the same i18nManager as the
 * game's, with the English text as the key.
 */
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Levels;

/// <summary>
/// The level's cues on the in-game screen's hint: shown on their stretch of road and hidden between them, the general
/// hint on a level without cues, and every shipped cue translated into every language and fitting the hint's place.
/// </summary>
public sealed class CuePromptTests
{
    static Text Hint(RunDriver run) => run.fixture.game.menuGame.transform.FindDeep("Hint")!.GetComponent<Text>()!;

    [Fact]
    public void The_tutorial_shows_each_cue_on_its_stretch_of_road_and_nothing_between()
    {
        using var run = new RunDriver("tutorial");
        run.StartRun();
        var hint = Hint(run);
        var i18n = run.fixture.hub.i18nManager!;

        run.RunToZ(20f);
        Assert.False(hint.gameObject.activeInHierarchy, "no cue before the gate");
        // A hidden hint must also rest at its natural scale, compared exactly, and not be left at
        // some in-between size.
        Assert.Equal(Vector3One, hint.transform.localScale);

        run.RunToZ(31f);
        Assert.True(hint.gameObject.activeInHierarchy);
        Assert.Equal(i18n.GetString("Hold to freeze the gate"), hint.text);

        // The gauge is held from z 31 to z 35, so the second cue is read while the player would
        // still be pressing, and it is released before the cue ends.
        run.PressGauge();
        run.RunToZ(35f);
        Assert.True(hint.gameObject.activeInHierarchy);
        Assert.Equal(i18n.GetString("Let go!"), hint.text);

        run.ReleaseGauge();
        run.RunToZ(40f);
        Assert.False(hint.gameObject.activeInHierarchy, "the cue ends at z 38");
        Assert.Equal(Vector3One, hint.transform.localScale);
        run.fixture.AssertNoExceptions();
    }

    static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;

    [Fact]
    public void A_level_without_cues_keeps_the_general_hint()
    {
        using var run = new RunDriver("hammers");
        run.StartRun();
        run.RunToZ(10f);
        var hint = Hint(run);
        Assert.True(hint.gameObject.activeInHierarchy);
        Assert.Equal(run.fixture.hub.i18nManager!.GetString("Hold to freeze, drag to rewind"), hint.text);
        run.fixture.AssertNoExceptions();
    }

    /// <summary>The cue texts of every shipped level.</summary>
    static SortedSet<string> ShippedCues()
    {
        // A cue used by several levels is kept once, and ordinal sorting gives the faults the same
        // order on every machine.
        var cues = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(Path.Combine(GameFixture.ContentFolder, "levels"), "*.json"))
        {
            // This file shares the folder but is not a level, so it is skipped before parsing.
            if (Path.GetFileName(file) == "levels.json") continue;
            var d = LevelFile.Parse(Path.GetFileName(file), File.ReadAllText(file), out var error);
            // Parse returns null for a file it refuses; its error text then becomes the failure
            // message.
            Assert.True(d is not null, error);
            foreach (var c in d!.cues) cues.Add(c.text);
        }
        return cues;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_shipped_cue_is_translated_and_fits_the_hint(string lang)
    {
        using var f = new GameFixture();
        var i18n = f.hub.i18nManager!;
        i18n.SetLanguage(lang);
        var hint = f.game.menuGame.transform.FindDeep("Hint")!.GetComponent<Text>()!;
        var r = hint.rectTransform.rect;
        var cues = ShippedCues();
        // Guards against an empty set, with which the loop below would check nothing and pass.
        Assert.Contains("Hold to freeze the gate", cues);
        var faults = new List<string>();
        foreach (var key in cues)
        {
            var shown = i18n.GetString(key);
            // A result equal to its key counts as untranslated. English is exempt because its
            // texts are the keys.
            if (lang != "EN" && shown == key) faults.Add($"\"{key}\" has no {lang} translation");
            hint.text = shown;
            var layout = hint.GetLayout(r);
            // Half a unit of slack absorbs rounding: in a place 300 wide, 300.4 passes and 300.6
            // is a fault.
            if (layout.width > r.width + 0.5f || layout.height > r.height + 0.5f)
                faults.Add($"\"{shown}\" is laid out {layout.width:0}×{layout.height:0} in the hint's {r.width:0}×{r.height:0}");
        }
        // Faults are collected first, so one failure names every bad cue of the language.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    public static TheoryData<string> Languages() => new(Screens.TranslatedLabelFitTests.Languages);
}
