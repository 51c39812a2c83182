namespace Kestrin.Engine;

/// <summary>A text file loaded as a resource (JSON data, translation tables, level files).</summary>
public sealed class TextAsset(string name, string text)
{
    public string name { get; } = name;
    public string text { get; } = text;
    public override string ToString() => name;
}

/// <summary>
/// Resources by path: objects registered by code (templates, sprites, sounds) and files under the content
/// folder next to the executable ("levels/level1" finds content/levels/level1.json as a <see cref="TextAsset"/>).
/// Paths use '/' and no extension. Safe to use from several threads (a worker may read files while the scene is
/// built); a factory runs outside the lock, so it may load other resources.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, object> s_registered = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<object>> s_factories = new(StringComparer.Ordinal);
    static readonly Dictionary<string, TextAsset?> s_files = new(StringComparer.Ordinal);
    static string? s_contentRoot;
    static readonly object s_gate = new();

    static readonly string[] s_textExtensions = [".json", ".txt", ".csv"];

    /// <summary>The content folder (content/ next to the executable by default).</summary>
    public static string contentRoot
    {
        get { lock (s_gate) return s_contentRoot ??= Path.Combine(AppContext.BaseDirectory, "content"); }
        set { lock (s_gate) { s_contentRoot = value; s_files.Clear(); } }
    }

    /// <summary>Makes <paramref name="asset"/> loadable at <paramref name="path"/>.</summary>
    public static void Register(string path, object asset)
    {
        lock (s_gate) s_registered[Normalize(path)] = asset;
    }

    /// <summary>Makes an asset loadable at <paramref name="path"/>, built the first time it is asked for.</summary>
    public static void RegisterLazy(string path, Func<object> factory)
    {
        lock (s_gate) s_factories[Normalize(path)] = factory;
    }

    public static void Unregister(string path)
    {
        var p = Normalize(path);
        lock (s_gate)
        {
            s_registered.Remove(p);
            s_factories.Remove(p);
        }
    }

    /// <summary>The resource at the path if it is a T; null when absent; null and an error line when it is of another type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var found = Find(Normalize(path));
        if (found is null) return null;
        if (found is T t) return t;
        Log.Error($"The resource '{path}' is a {found.GetType().Name}, not a {typeof(T).Name}.");
        return null;
    }

    public static object? Load(string path) => Find(Normalize(path));

    /// <summary>prefix + 0, prefix + 1, … up to the first index that has no T.</summary>
    public static List<T> LoadSeries<T>(string prefix) where T : class
    {
        var result = new List<T>();
        for (int i = 0; ; i++)
        {
            var item = Find(Normalize(prefix + i)) as T;
            if (item is null) break;
            result.Add(item);
        }
        return result;
    }

    /// <summary>Every T directly in the folder, by name (the last path part), in name order.</summary>
    public static Dictionary<string, T> LoadFolder<T>(string folder) where T : class
    {
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var path in ListFolder(folder))
        {
            if (Find(path) is T t) result[path[(path.LastIndexOf('/') + 1)..]] = t;
        }
        return result;
    }

    /// <summary>Every T directly in the folder, in name order.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        var result = new List<T>();
        foreach (var path in ListFolder(folder))
            if (Find(path) is T t) result.Add(t);
        return result;
    }

    static List<string> ListFolder(string folder)
    {
        var prefix = Normalize(folder).TrimEnd('/');
        prefix = prefix.Length == 0 ? "" : prefix + "/";
        var set = new SortedSet<string>(StringComparer.Ordinal);
        lock (s_gate)
        {
            foreach (var k in s_registered.Keys) if (IsDirectChild(k, prefix)) set.Add(k);
            foreach (var k in s_factories.Keys) if (IsDirectChild(k, prefix)) set.Add(k);
        }
        var dir = Path.Combine(contentRoot, prefix.Replace('/', Path.DirectorySeparatorChar));
        if (Directory.Exists(dir))
        {
            foreach (var file in Directory.EnumerateFiles(dir))
            {
                var ext = Path.GetExtension(file);
                if (Array.IndexOf(s_textExtensions, ext.ToLowerInvariant()) < 0) continue;
                set.Add(prefix + Path.GetFileNameWithoutExtension(file));
            }
        }
        return new List<string>(set);
    }

    static bool IsDirectChild(string key, string prefix) =>
        key.StartsWith(prefix, StringComparison.Ordinal) && key.IndexOf('/', prefix.Length) < 0 && key.Length > prefix.Length;

    static object? Find(string path)
    {
        Func<object>? factory;
        lock (s_gate)
        {
            if (s_registered.TryGetValue(path, out var o)) return o;
            s_factories.TryGetValue(path, out factory);
        }
        if (factory is not null)
        {
            var made = factory();
            lock (s_gate)
            {
                // Made on two threads at once: the first one kept is the one every caller gets.
                if (s_registered.TryGetValue(path, out var first)) return first;
                s_registered[path] = made;
            }
            return made;
        }
        return LoadFile(path);
    }

    static TextAsset? LoadFile(string path)
    {
        string root;
        lock (s_gate)
        {
            if (s_files.TryGetValue(path, out var cached)) return cached;
            root = contentRoot;
        }
        TextAsset? asset = null;
        if (!path.Contains("..", StringComparison.Ordinal))
        {
            foreach (var ext in s_textExtensions)
            {
                var file = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar) + ext);
                if (!File.Exists(file)) continue;
                try
                {
                    asset = new TextAsset(path[(path.LastIndexOf('/') + 1)..], File.ReadAllText(file));
                }
                catch (IOException e)
                {
                    Log.Error($"The resource file '{file}' could not be read: {e.Message}");
                }
                break;
            }
        }
        lock (s_gate)
        {
            // Read on two threads at once: both get the copy cached first, unless the folder changed meanwhile.
            if (root != s_contentRoot) return asset;
            if (s_files.TryGetValue(path, out var first)) return first;
            s_files[path] = asset;
        }
        return asset;
    }

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    /// <summary>Forgets registered objects and cached files (tests).</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            s_registered.Clear();
            s_factories.Clear();
            s_files.Clear();
        }
    }
}
