using Kestrin.Engine;
using Kestrin.Toolhouse;

namespace Kestrin;

/// <summary>Loads packaged resources by path: one asset, a numbered series, a folder by name, or a JSON text.</summary>
public static class AResourcesManager
{
    /// <summary>The resource at <paramref name="path"/> if it is a T (another type is reported as an error).</summary>
    public static T? Load<T>(string path) where T : class => Resources.Load<T>(path);

    /// <summary>path + startIndex, path + (startIndex + 1), … up to the first missing index.</summary>
    public static T[] LoadIterator<T>(string path, int startIndex) where T : class
    {
        var list = new List<T>();
        for (int i = startIndex; ; i++)
        {
            var item = Resources.Load(path + i) as T;
            if (item is null) break;
            list.Add(item);
        }
        DebugLog(Report(path, list.Count, typeof(T)));
        return list.ToArray();
    }

    /// <summary>Every T in the folder, keyed by asset name.</summary>
    public static Dictionary<string, T> LoadDictionary<T>(string path) where T : class
    {
        var folder = Resources.LoadFolder<T>(path);
        DebugLog(Report(path, folder.Count, typeof(T)));
        return folder;
    }

    /// <summary>The text resource parsed as JSON into a T; the default of T (with a log line) when the file is missing.</summary>
    public static T? LoadJson<T>(string file)
    {
        var text = Resources.Load<TextAsset>(file);
        if (text is null)
        {
            Log.Info("[JSON]: " + file + " not found !");
            return default;
        }
        return Json.FromJson<T>(text.text);
    }

    public static void DebugCheckNbResources<T>(string path, int nb) { }

    public static void UnloadUnusedAssets() => GC.Collect(0, GCCollectionMode.Optimized, false);

    /// <summary>Writes a resource-loader line when the configuration's log categories include resource loading.</summary>
    public static void DebugLog(object message)
    {
        var config = KSManager.instance?.ksConfig;
        if (config is null || (config.activeLogs & KSLogCategories.THResourceLoad) == 0) return;
        Log.Info("[Toolhouse - Ressource Loader] " + message);
    }

    static string Report(string path, int count, Type type) => "[" + path + "] : " + count + " " + type.Name + " load !";
}
