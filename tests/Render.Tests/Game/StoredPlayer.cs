using System.Text.Json;

namespace Kestrin.Render.Tests.Game;

/// <summary>A returning player's preferences file, written as the game stores it: a language and a coin balance.</summary>
internal static class StoredPlayer
{
    public static void Write(string dataFolder, string language, int coins)
    {
        Directory.CreateDirectory(dataFolder);
        var prefs = new Dictionary<string, object>
        {
            ["format"] = 1,
            ["entries"] = new Dictionary<string, object>
            {
                ["LANGUAGE1"] = new { type = "string", value = language },
                ["COINS1"] = new { type = "int", value = coins },
            },
        };
        File.WriteAllText(Path.Combine(dataFolder, "prefs.json"), JsonSerializer.Serialize(prefs));
    }
}
