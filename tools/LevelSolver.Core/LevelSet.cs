namespace Kestrin.Solver;

/// <summary>One shipped level: its file and the level number at which the game plays it first.</summary>
public sealed record ShippedLevel(int number, string id, string path, bool seasonal);

/// <summary>The shipped levels in play order, from the level list content/levels/levels.json.</summary>
public static class LevelSet
{
    /// <summary>
    /// Every third level is a seasonal one (3, 6, 9, …), the ordinary maps take the other numbers, each list in its
    /// own order; once a list has run out its numbers are skipped here (the game then repeats maps at random).
    /// </summary>
    public static List<ShippedLevel> InPlayOrder(string? contentFolder = null)
    {
        var folder = Path.Combine(contentFolder ?? HeadlessGame.ContentFolder, "levels");
        var manifest = Json.FromJson<LevelCatalogue.Manifest>(File.ReadAllText(Path.Combine(folder, "levels.json")));
        var list = new List<ShippedLevel>();
        int ordinary = 0, seasonal = 0;
        for (int level = 1; ordinary < manifest.ordinary.Count || seasonal < manifest.seasonal.Count; level++)
        {
            if (level % 3 == 0)
            {
                if (seasonal < manifest.seasonal.Count)
                {
                    var id = manifest.seasonal[seasonal++];
                    list.Add(new ShippedLevel(level, id, Path.Combine(folder, id + ".json"), true));
                }
            }
            else if (ordinary < manifest.ordinary.Count)
            {
                var id = manifest.ordinary[ordinary++];
                list.Add(new ShippedLevel(level, id, Path.Combine(folder, id + ".json"), false));
            }
        }
        return list;
    }
}
