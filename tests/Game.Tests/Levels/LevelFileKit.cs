using System.Text.Json.Nodes;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Levels;

/// <summary>What the level file tests share: editing a document by path, the refusal every bad field must give, and a content folder of its own.</summary>
static class LevelFileKit
{
    public static string Shipped(string id) => File.ReadAllText(Path.Combine(GameFixture.ContentFolder, "levels", id + ".json"));

    /// <summary>Sets the value at <paramref name="path"/>, e.g. "pieces[2].actor.kind", in <paramref name="root"/>.</summary>
    public static void Set(JsonNode root, string path, JsonNode? value)
    {
        var parts = path.Replace("]", "", StringComparison.Ordinal).Split('.');
        JsonNode node = root;
        for (int i = 0; i < parts.Length; i++)
        {
            var seg = parts[i].Split('[');
            bool last = i == parts.Length - 1;
            if (seg.Length == 1)
            {
                if (last) { node[seg[0]] = value; return; }
                node = node[seg[0]]!;
            }
            else
            {
                var arr = node[seg[0]]!;
                int idx = int.Parse(seg[1], System.Globalization.CultureInfo.InvariantCulture);
                if (last) { arr[idx] = value; return; }
                node = arr[idx]!;
            }
        }
    }

    /// <summary>The document <paramref name="doc"/> with <paramref name="value"/> (JSON text) at <paramref name="path"/>.</summary>
    public static string With(string doc, string path, string value)
    {
        var root = JsonNode.Parse(doc)!;
        Set(root, path, JsonNode.Parse(value));
        return root.ToJsonString();
    }

    /// <summary>The file must be refused with one line that names the file and then <paramref name="field"/>.</summary>
    public static void AssertRefused(string fileName, string text, string field)
    {
        var d = LevelFile.Parse(fileName, text, out var error);
        Assert.Null(d);
        Assert.NotNull(error);
        Assert.StartsWith($"Level file '{fileName}' refused: ", error);
        Assert.Contains(field, error);
        Assert.DoesNotContain('\n', error);
    }
}

/// <summary>A content folder of the test's own with a level list, which the resources read until it is disposed.</summary>
sealed class TempLevels : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "kestrin-levels-" + Guid.NewGuid().ToString("N"));

    public TempLevels()
    {
        Directory.CreateDirectory(Path.Combine(_root, "levels"));
        EngineRuntime.Reset();
    }

    public TempLevels Write(string id, string text)
    {
        File.WriteAllText(Path.Combine(_root, "levels", id + ".json"), text);
        return this;
    }

    public TempLevels CopyShipped(string id) => Write(id, LevelFileKit.Shipped(id));

    /// <summary>Writes the level list (ordinary maps only) and points the resources at the folder.</summary>
    public void Use(params string[] ordinary)
    {
        var list = string.Join(", ", Array.ConvertAll(ordinary, id => "\"" + id + "\""));
        File.WriteAllText(Path.Combine(_root, "levels", "levels.json"), "{ \"ordinary\": [" + list + "], \"seasonal\": [] }");
        Resources.Reset();
        Resources.contentRoot = _root;
    }

    public void Dispose()
    {
        Resources.Reset();
        Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }
}
