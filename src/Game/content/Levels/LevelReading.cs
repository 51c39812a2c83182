namespace Kestrin;

/// <summary>
/// The level list and its files, read and checked before any template is built. Reading it happens in three steps
/// so the first two can run on a worker while the game starts: <see cref="Fetch"/> takes the texts from the
/// resources, <see cref="Check"/> parses and checks every document (neither logs anything), and the catalogue
/// then logs each problem and builds each map in list order, on the thread that builds the scene. Problems are kept as the lines the
/// catalogue logs, so a list read ahead on another thread logs exactly what a list read on the spot does, in the
/// same order.
/// </summary>
public sealed class LevelReading
{
    /// <summary>One entry of a list: a problem to log, or a document to check and build.</summary>
    public sealed class Entry
    {
        /// <summary>The whole error line of an entry that has no document (a blank name, a missing file, a list that is not one).</summary>
        public string? line;
        public string id = "";
        public string file = "";
        internal string? text;
        /// <summary>The checked document, once <see cref="Check"/> found it sound.</summary>
        public LevelData? data;
        /// <summary>Why <see cref="Check"/> refused the document.</summary>
        public string? error;
    }

    /// <summary>Lines about the list file itself, logged before any map.</summary>
    public readonly List<string> listLines = new();
    /// <summary>False when there is no usable list: the game then has no maps.</summary>
    public bool hasList;
    public readonly List<Entry> ordinary = new();
    public readonly List<Entry> seasonal = new();
    /// <summary>The content folder the texts came from.</summary>
    public string contentRoot = "";
    bool _checked;

    public const string ListPath = "levels/levels";
    const string ListFile = "levels/levels.json";

    /// <summary>Reads the list and the text of every file it names.</summary>
    public static LevelReading Fetch()
    {
        var reading = new LevelReading { contentRoot = Resources.contentRoot };
        var listText = Resources.Load<TextAsset>(ListPath);
        LevelCatalogue.Manifest? list = null;
        if (listText is not null && !Json.TryFromJson(listText.text, LevelListJson.Default.Manifest, out list, out var err))
            reading.listLines.Add($"The level list '{ListFile}' is unreadable: {err}");
        if (list is null)
        {
            reading.listLines.Add("No level list found (content/levels/levels.json); the game has no maps.");
            return reading;
        }
        reading.hasList = true;
        FetchAll(list.ordinary, "ordinary", reading.ordinary);
        FetchAll(list.seasonal, "seasonal", reading.seasonal);
        return reading;
    }

    static void FetchAll(List<string>? ids, string field, List<Entry> into)
    {
        if (ids is null)
        {
            into.Add(new Entry { line = $"The level list '{ListFile}' refused: {field}: must be a list of map names; it is left out." });
            return;
        }
        for (int i = 0; i < ids.Count; i++)
        {
            var id = ids[i];
            if (string.IsNullOrWhiteSpace(id))
            {
                into.Add(new Entry { line = $"The level list '{ListFile}' refused: {field}[{i}]: must name a map; the entry is left out." });
                continue;
            }
            into.Add(FetchOne(id));
        }
    }

    /// <summary>The text of one map's file, or the line saying it is missing.</summary>
    public static Entry FetchOne(string id)
    {
        var entry = new Entry { id = id, file = $"levels/{id}.json" };
        var text = Resources.Load<TextAsset>("levels/" + id);
        if (text is null) entry.line = $"Level file '{entry.file}' is missing; the map is left out.";
        else entry.text = text.text;
        return entry;
    }

    /// <summary>Parses and checks every fetched document; later calls do nothing. Safe on any thread.</summary>
    public LevelReading Check()
    {
        if (_checked) return this;
        _checked = true;
        foreach (var e in ordinary) CheckOne(e);
        foreach (var e in seasonal) CheckOne(e);
        return this;
    }

    /// <summary>Parses and checks one fetched document (nothing for an entry that has only a line).</summary>
    public static Entry CheckOne(Entry entry)
    {
        if (entry.text is null) return entry;
        entry.data = LevelFile.Parse(entry.file, entry.text, out entry.error);
        entry.text = null;
        return entry;
    }
}
