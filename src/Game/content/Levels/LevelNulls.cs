using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Kestrin;

/// <summary>
/// Finds an empty entry (a JSON null) inside any list, array or object-by-name of a level document. The reader
/// already refuses null for the fields themselves; this covers what it lets through: the entries of the
/// collections, at any depth, e.g. "pieces": [null] or "seasons": { "sky": { "Winter": null } }.
/// </summary>
public static class LevelNulls
{
    /// <summary>The path of the first empty entry, e.g. "seasons.swaps[1]", or null when there is none.</summary>
    public static string? Find(object document) => Walk(document, "", 0);

    const int MaxDepth = 16;

    static string? Walk(object node, string path, int depth)
    {
        if (depth > MaxDepth || node is string || node.GetType().IsPrimitive) return null;
        if (node is IDictionary dictionary)
        {
            foreach (DictionaryEntry e in dictionary)
            {
                string at = Join(path, Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "");
                if (e.Value is null) return at;
                if (Walk(e.Value, at, depth + 1) is { } found) return found;
            }
            return null;
        }
        if (node is IList list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                string at = path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                if (list[i] is not { } item) return at;
                if (Walk(item, at, depth + 1) is { } found) return found;
            }
            return null;
        }
        if (node.GetType().Namespace != typeof(LevelData).Namespace) return null;
        foreach (var field in node.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (field.GetValue(node) is { } value && Walk(value, Join(path, field.Name), depth + 1) is { } found) return found;
        return null;
    }

    static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;
}
