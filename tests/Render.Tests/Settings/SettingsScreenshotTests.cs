namespace Kestrin.Render.Tests.Settings;

/// <summary>
/// The settings window and the debug window as the game draws them, from the "settings" demo scene: the main
/// page in English and in French (music switched off), the language page, the debug window's code page and tool
/// page. Positions are in screen pixels of the half-size window (layout units / 2).
/// </summary>
public sealed class SettingsScreenshotTests
{
    const string English = "en_US.UTF-8";
    const string French = "fr_FR.UTF-8";
    const int MainFrame = 10;      // 0.5 s: main page, music already off
    const int LanguageFrame = 30;  // 1.5 s: language page
    const int CodeFrame = 72;      // 3.6 s: debug window asking for the code
    const int ToolsFrame = 90;     // 4.5 s: debug window's tools

    static readonly (int, int, int) s_header = (41, 107, 235);
    static readonly (int, int, int) s_card = (247, 247, 252);
    static readonly (int, int, int) s_offMark = (230, 51, 56);
    static readonly (int, int, int) s_white = (255, 255, 255);

    [Fact]
    public void The_main_page_sits_on_a_darkened_screen_with_the_music_marked_off()
    {
        var shot = SettingsShot.Of(English, MainFrame);
        var corner = shot.At(10, 10);
        Assert.True(corner.b < 130 && corner.b > corner.r, $"the backdrop darkens the sky: {corner}");
        Assert.True(SettingsShot.Near(shot.At(100, 300), s_header), $"title band {shot.At(100, 300)}");
        Assert.True(SettingsShot.Near(shot.At(312, 820), s_card), $"card {shot.At(312, 820)}");
        // The "off" slash covers the music icon (row 2) and not the sound icon (row 1).
        Assert.True(shot.Count(82, 501, 152, 571, s_offMark) > 150, "off mark over the music icon");
        Assert.Equal(0, shot.Count(82, 404, 152, 474, s_offMark));
    }

    [Fact]
    public void The_french_window_differs_from_the_english_one_only_in_its_texts_and_flag()
    {
        var en = SettingsShot.Of(English, MainFrame);
        var fr = SettingsShot.Of(French, MainFrame);
        Assert.True(fr.Differences(en, 150, 290, 470, 355) > 500, "the title is rewritten");
        Assert.True(fr.Differences(en, 160, 400, 320, 770) > 300, "the row labels are rewritten");
        Assert.Equal(0, fr.Differences(en, 82, 400, 152, 670));   // the three icons
        Assert.Equal(0, fr.Differences(en, 0, 0, 624, 260));      // everything above the card
        // The language row shows the French flag: blue, white, red.
        Assert.True(SettingsShot.Near(fr.At(94, 730), (0, 36, 148), 30), $"blue {fr.At(94, 730)}");
        Assert.True(SettingsShot.Near(fr.At(119, 730), s_white, 20), $"white {fr.At(119, 730)}");
        Assert.True(SettingsShot.Near(fr.At(145, 730), (237, 41, 56), 30), $"red {fr.At(145, 730)}");
    }

    [Fact]
    public void The_language_page_shows_a_flag_per_language_in_place_of_the_controls()
    {
        var shot = SettingsShot.Of(English, LanguageFrame);
        // German flag (first row, right): black, red, gold stripes.
        Assert.True(SettingsShot.Near(shot.At(432, 484), (0, 0, 0), 30), $"black {shot.At(432, 484)}");
        Assert.True(SettingsShot.Near(shot.At(432, 504), (222, 0, 0), 30), $"red {shot.At(432, 504)}");
        Assert.True(SettingsShot.Near(shot.At(432, 524), (255, 204, 0), 30), $"gold {shot.At(432, 524)}");
        // French flag (second row, right): blue, white, red columns.
        Assert.True(SettingsShot.Near(shot.At(400, 646), (0, 36, 148), 30), $"blue {shot.At(400, 646)}");
        Assert.True(SettingsShot.Near(shot.At(432, 646), s_white, 20), $"white {shot.At(432, 646)}");
        Assert.True(SettingsShot.Near(shot.At(464, 646), (237, 41, 56), 30), $"red {shot.At(464, 646)}");
        // Turkish flag (last row, right) is mostly red; the data-privacy button of the main page is gone.
        Assert.True(shot.Count(400, 905, 470, 950, (227, 10, 23), 40) > 1500, "Turkish red");
        Assert.True(SettingsShot.Near(shot.At(312, 930), s_card), $"no privacy button {shot.At(312, 930)}");
    }

    [Fact]
    public void The_debug_window_first_asks_for_the_code_over_the_dimmed_settings()
    {
        var shot = SettingsShot.Of(English, CodeFrame);
        Assert.True(SettingsShot.Near(shot.At(150, 490), s_header), $"code page title band {shot.At(150, 490)}");
        Assert.True(shot.Count(160, 630, 460, 665, s_white, 6) > 8000, "the empty code field");
        Assert.True(SettingsShot.Near(shot.At(150, 805), (140, 148, 168), 24), $"cancel {shot.At(150, 805)}");
        Assert.True(SettingsShot.Near(shot.At(360, 805), s_header), $"ok {shot.At(360, 805)}");
        var behind = shot.At(100, 300);
        Assert.True(behind.b < 110, $"the settings title band is dimmed: {behind}");
    }

    [Fact]
    public void Once_the_code_is_given_the_tool_page_lists_the_built_in_tools()
    {
        var shot = SettingsShot.Of(English, ToolsFrame);
        Assert.True(SettingsShot.Near(shot.At(110, 364), s_header), $"mediation debugger {shot.At(110, 364)}");
        var ab = shot.At(110, 453);
        Assert.False(SettingsShot.Near(ab, s_header), $"the A/B button is greyed out without samples: {ab}");
        Assert.True(ab.r > 90, $"greyed A/B button {ab}");
        Assert.True(SettingsShot.Near(shot.At(110, 542), s_header), $"interstitial delay {shot.At(110, 542)}");
        Assert.True(SettingsShot.Near(shot.At(110, 631), s_header), $"time scale {shot.At(110, 631)}");
        Assert.True(SettingsShot.Near(shot.At(110, 720), s_card), $"nothing after the four tools {shot.At(110, 720)}");
    }
}
