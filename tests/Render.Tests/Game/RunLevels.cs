using System.Globalization;
using System.Text.Json.Nodes;

namespace Kestrin.Render.Tests.Game;

/// <summary>
/// Where a shipped map is played on the road of the game, and how its run is started from the home screen:
/// level 1 shows the play button, every later level first offers bonuses, and its decline button starts the run.
/// </summary>
static class RunLevels
{
    public const string Play = "Canvas/MenuHome/Play";
    public const string Decline = "Canvas/MenuHome/Bonuses/No";

    static readonly Dictionary<string, int> s_levels = Read();

    /// <summary>The level number showing <paramref name="map"/>: the ordinary maps take the levels that are not a multiple of three, the seasonal maps levels 3, 6, 9, ….</summary>
    public static int LevelOf(string map) => s_levels[map];

    public static string Level(string map) => LevelOf(map).ToString(CultureInfo.InvariantCulture);

    /// <summary>The button that starts the run on <paramref name="level"/>.</summary>
    public static string StartButton(int level) => level == 1 ? Play : Decline;

    /// <summary><paramref name="script"/> with its start button (written as the play button) made the one of <paramref name="map"/>'s level.</summary>
    public static string StartingOn(string map, string script) => script.Replace(Play, StartButton(LevelOf(map)), StringComparison.Ordinal);

    static Dictionary<string, int> Read()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var list = Path.Combine(dir.FullName, "content", "levels", "levels.json");
            if (!File.Exists(list)) continue;
            var doc = JsonNode.Parse(File.ReadAllText(list))!;
            var levels = new Dictionary<string, int>(StringComparer.Ordinal);
            var ordinary = doc["ordinary"]!.AsArray();
            for (int i = 0; i < ordinary.Count; i++) levels[(string)ordinary[i]!] = i + 1 + i / 2;
            var seasonal = doc["seasonal"]!.AsArray();
            for (int j = 0; j < seasonal.Count; j++) levels[(string)seasonal[j]!] = 3 * (j + 1);
            return levels;
        }
        throw new DirectoryNotFoundException("No content/levels/levels.json above " + AppContext.BaseDirectory);
    }
}
