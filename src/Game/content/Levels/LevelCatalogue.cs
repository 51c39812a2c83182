namespace Kestrin;

/// <summary>
/// The shipped maps: the manifest content/levels/levels.json lists the ordinary and the seasonal maps in play
/// order; each map file is read, checked and built into a map template. A map whose file is missing or
/// malformed is left out with one error line, and the game starts on the others. The game reads and checks
/// every file at start but builds a map's pieces only when the map is first picked (<see cref="Complete"/>).
/// </summary>
public static class LevelCatalogue
{
    /// <summary>A checked document whose pieces are not built yet.</summary>
    sealed record Pending(LevelData data, string id, string file);

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Map, Pending> s_pending = new();

    public sealed class Manifest
    {
        public List<string> ordinary = new();
        public List<string> seasonal = new();
    }

    /// <summary>
    /// A level file on disk that replaces the shipped list (a designer's file, a solver's candidate): every level
    /// then plays this one map. Null plays the shipped list.
    /// </summary>
    public static string? levelFile;

    /// <summary>Why the level file could not be used, or null when it was built (or none is set).</summary>
    public static string? levelFileError { get; private set; }

    /// <summary>
    /// Every map of the level list (or the level file). With <paramref name="deferBuilds"/> each shipped map is only
    /// read and checked, its template an empty root until <see cref="Complete"/> builds it.
    /// </summary>
    public static (Map[] ordinary, Map[] seasonal) Load(bool deferBuilds = false)
    {
        if (levelFile is not null)
        {
            var map = LoadFile(levelFile, out var error);
            levelFileError = error;
            if (map is null)
            {
                Log.Error(error!);
                return ([], []);
            }
            return ([map], [map]);
        }
        var manifestText = Resources.Load<TextAsset>("levels/levels");
        Manifest? manifest = null;
        if (manifestText is not null && !Json.TryFromJson(manifestText.text, out manifest, out var err))
            Log.Error($"The level list 'levels/levels.json' is unreadable: {err}");
        if (manifest is null)
        {
            Log.Error("No level list found (content/levels/levels.json); the game has no maps.");
            return ([], []);
        }
        return (LoadAll(manifest.ordinary, "ordinary", deferBuilds), LoadAll(manifest.seasonal, "seasonal", deferBuilds));
    }

    /// <summary>
    /// Builds the pieces of a template that <see cref="Load"/> deferred; true at once for a built one. A map the
    /// builder cannot make is emptied, with one error line, and false tells the caller to leave it out.
    /// </summary>
    public static bool Complete(Map map)
    {
        if (!s_pending.TryGetValue(map, out var pending)) return true;
        s_pending.Remove(map);
        long mark = FrameProbe.Start();
        try
        {
            LevelBuilder.Fill(map, pending.data);
            FrameProbe.Stop(BuildProbe, mark);
            return true;
        }
        catch (Exception e) when (CannotBeBuilt(e))
        {
            Log.Error($"Level file '{pending.file}' refused: it cannot be built ({e.GetType().Name}: {e.Message}) The map is left out.");
            return false;
        }
    }

    static readonly int BuildProbe = FrameProbe.Key("map template built");

    /// <summary>Whether the template's pieces are built (always, unless <see cref="Load"/> deferred them).</summary>
    public static bool IsComplete(Map map) => !s_pending.TryGetValue(map, out _);

    static bool CannotBeBuilt(Exception e) => e is ArgumentException or InvalidOperationException or NullReferenceException
                                              or IndexOutOfRangeException or KeyNotFoundException or ArithmeticException;

    static Map[] LoadAll(List<string>? ids, string field, bool deferBuilds)
    {
        if (ids is null)
        {
            Log.Error($"The level list 'levels/levels.json' refused: {field}: must be a list of map names; it is left out.");
            return [];
        }
        var maps = new List<Map>();
        for (int i = 0; i < ids.Count; i++)
        {
            var id = ids[i];
            if (string.IsNullOrWhiteSpace(id))
            {
                Log.Error($"The level list 'levels/levels.json' refused: {field}[{i}]: must name a map; the entry is left out.");
                continue;
            }
            var map = LoadOne(id, deferBuilds);
            if (map is not null) maps.Add(map);
        }
        return maps.ToArray();
    }

    /// <summary>Builds a checked document; a map the builder cannot make is left out with its reason instead of stopping the game.</summary>
    static Map? Build(LevelData data, string id, string file, out string? error)
    {
        try
        {
            error = null;
            return LevelBuilder.Build(data, id);
        }
        catch (Exception e) when (CannotBeBuilt(e))
        {
            error = $"Level file '{file}' refused: it cannot be built ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }

    /// <summary>Reads, checks and builds one level file from disk; null with the one-line reason when it cannot be used.</summary>
    public static Map? LoadFile(string path, out string? error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"Level file '{path}' cannot be read: {e.Message}";
            return null;
        }
        var data = LevelFile.Parse(Path.GetFileName(path), text, out error);
        if (data is null) return null;
        return Build(data, Path.GetFileNameWithoutExtension(path), Path.GetFileName(path), out error);
    }

    public static Map? LoadOne(string id, bool deferBuild = false)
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
        if (deferBuild)
        {
            Map shell;
            try
            {
                shell = LevelBuilder.Shell(data, id);
            }
            catch (Exception e) when (CannotBeBuilt(e))
            {
                Log.Error($"Level file '{file}' refused: it cannot be built ({e.GetType().Name}: {e.Message}) The map is left out.");
                return null;
            }
            s_pending.AddOrUpdate(shell, new Pending(data, id, file));
            return shell;
        }
        var map = Build(data, id, file, out error);
        if (map is null) Log.Error(error + " The map is left out.");
        return map;
    }
}
