namespace Kestrin;

/// <summary>
/// The shipped maps: the manifest content/levels/levels.json lists the ordinary and the seasonal maps in play
/// order; each map file is read, checked and built into a map template. A map whose file is missing or
/// malformed is left out with one error line, and the game starts on the others.
/// </summary>
public static class LevelCatalogue
{
    public sealed class Manifest
    {
        public List<string> ordinary = new();
        public List<string> seasonal = new();
    }

    public static (Map[] ordinary, Map[] seasonal) Load()
    {
        var manifestText = Resources.Load<TextAsset>("levels/levels");
        Manifest? manifest = null;
        if (manifestText is not null && !Json.TryFromJson(manifestText.text, out manifest, out var err))
            Log.Error($"The level list 'levels/levels.json' is unreadable: {err}");
        if (manifest is null)
        {
            Log.Error("No level list found (content/levels/levels.json); the game has no maps.");
            return ([], []);
        }
        return (LoadAll(manifest.ordinary), LoadAll(manifest.seasonal));
    }

    static Map[] LoadAll(List<string> ids)
    {
        var maps = new List<Map>();
        foreach (var id in ids)
        {
            var map = LoadOne(id);
            if (map is not null) maps.Add(map);
        }
        return maps.ToArray();
    }

    public static Map? LoadOne(string id)
    {
        var file = $"levels/{id}.json";
        var text = Resources.Load<TextAsset>("levels/" + id);
        if (text is null)
        {
            Log.Error($"Level file '{file}' is missing; the map is left out.");
            return null;
        }
        var data = LevelFile.Parse(file, text.text, out var error);
        if (data is null)
        {
            Log.Error(error + " The map is left out.");
            return null;
        }
        return LevelBuilder.Build(data, id);
    }
}
