namespace Kestrin;

/// <summary>
/// The shipped maps: the manifest content/levels/levels.json lists the ordinary and the seasonal maps in play
/// order; each map file is read, checked and built into a map template. A map whose file is missing or
/// malformed is left out with one error line, and the game starts on the others. The game reads and checks
/// every file at start (on a worker while the SDK starts, <see cref="ReadAhead"/>; see <see cref="LevelReading"/>)
/// but builds a map's pieces only when the map is first picked (<see cref="Complete"/>), the start map while the
/// scene is prepared (<see cref="CompleteStartMap"/>).
/// </summary>
public static class LevelCatalogue
{
    /// <summary>A checked document whose pieces are not built yet.</summary>
    sealed record Pending(LevelData data, string id, string file);

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Map, Pending> s_pending = new();

    /// <summary>The level list file: map names in play order (read by <see cref="LevelListJson"/>).</summary>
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
        var reading = TakeReadAhead() ?? LevelReading.Fetch().Check();
        foreach (var line in reading.listLines) Log.Error(line);
        if (!reading.hasList) return ([], []);
        return (BuildAll(reading.ordinary, deferBuilds), BuildAll(reading.seasonal, deferBuilds));
    }

    static Task<LevelReading>? s_readAhead;

    /// <summary>
    /// Starts reading and checking the shipped level list on a worker thread, so the next <see cref="Load"/> finds it
    /// done while this thread goes on starting the game. <see cref="Load"/> then logs the same lines and builds the
    /// same maps, in the same order, as without it. Nothing with a <see cref="levelFile"/>, which <see cref="Load"/>
    /// reads on the spot.
    /// </summary>
    public static void ReadAhead()
    {
        if (levelFile is not null) return;
        s_readAhead = Task.Factory.StartNew(static () => LevelReading.Fetch().Check(), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>The list read ahead for the current content folder, waited for; null when none was (or it is stale).</summary>
    static LevelReading? TakeReadAhead()
    {
        var task = s_readAhead;
        s_readAhead = null;
        if (task is null) return null;
        // What the worker threw is thrown here, as it would have been without the worker.
        var reading = task.GetAwaiter().GetResult();
        return reading.contentRoot == Resources.contentRoot ? reading : null;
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

    /// <summary>
    /// Builds now the pieces of the map the stored level starts on, which the first home screen asks for: with a
    /// window the scene is prepared on a thread of its own, and this takes the build, and the copy the game places
    /// (made by its <see cref="MapPrebuilder"/>), off the window's first frame.
    /// It is the catalogue's own prediction (<see cref="ResourcesManager.PredictMap"/>), so a map that cannot be
    /// built is left out with its line just as it would be on the first frame; a level drawn at random is left to
    /// the draw. Nothing before the game scene's catalogue and progress store are awake.
    /// </summary>
    public static void CompleteStartMap()
    {
        if (KSBehaviour.RESOURCESMANAGER is not { } catalogue || KSBehaviour.DATAMANAGER is not { } progress) return;
        var map = catalogue.PredictMap(progress.GetLevel(), progress.GetLevelBonus());
        // Its copy too: the first frame then places the map instead of copying it.
        if (map && KSBehaviour.GAME is { } game && game.prebuilder) game.prebuilder!.BuildNow(map!);
    }

    static readonly int BuildProbe = FrameProbe.Key("map template built");

    /// <summary>Whether the template's pieces are built (always, unless <see cref="Load"/> deferred them).</summary>
    public static bool IsComplete(Map map) => !s_pending.TryGetValue(map, out _);

    static bool CannotBeBuilt(Exception e) => e is ArgumentException or InvalidOperationException or NullReferenceException
                                              or IndexOutOfRangeException or KeyNotFoundException or ArithmeticException;

    static Map[] BuildAll(List<LevelReading.Entry> entries, bool deferBuilds)
    {
        var maps = new List<Map>(entries.Count);
        foreach (var entry in entries)
            if (BuildOne(entry, deferBuilds) is { } map) maps.Add(map);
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

    public static Map? LoadOne(string id, bool deferBuild = false) =>
        BuildOne(LevelReading.CheckOne(LevelReading.FetchOne(id)), deferBuild);

    /// <summary>A checked entry's template, or null after its one error line.</summary>
    static Map? BuildOne(LevelReading.Entry entry, bool deferBuild)
    {
        if (entry.line is not null)
        {
            Log.Error(entry.line);
            return null;
        }
        if (entry.data is not { } data)
        {
            Log.Error(entry.error + " The map is left out.");
            return null;
        }
        string id = entry.id, file = entry.file;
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
        var map = Build(data, id, file, out var error);
        if (map is null) Log.Error(error + " The map is left out.");
        return map;
    }
}
