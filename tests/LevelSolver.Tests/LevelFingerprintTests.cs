/*
 * Edits shipped level documents one change at a time and compares the fingerprint before and
 * after. Each row of Changes names a level, an edit and whether the fingerprint must survive it;
 * the test parses the level as JSON, applies the edit in its switch, and prints both texts. The
 * edits rely on the content of the shipped levels, such as a piece named Hammer1, so changing
 * those levels can break these tests.
 */
using System.Text.Json.Nodes;

namespace Kestrin.Solver.Tests;

/// <summary>Two levels are the same when they differ only in names and decoration; any change to what the runner meets makes them differ.</summary>
public sealed class LevelFingerprintTests
{
    static string Shipped(string id) => File.ReadAllText(Path.Combine(HeadlessGame.ContentFolder, "levels", id + ".json"));

    /// <summary>
    /// Goes through the real level reader, so an edit that makes the document invalid throws with
    /// the reader's message and is not taken for a difference.
    /// </summary>
    static string Print(string text) => LevelFingerprint.Of(LevelFile.Parse("x.json", text, out var error) ?? throw new InvalidDataException(error));

    /// <summary>Level, a change to its document, and whether it still plays the same.</summary>
    public static TheoryData<string, string, bool> Changes() => new()
    {
        { "hammers", "rename every piece", true },
        { "hammers", "recolour the materials", true },
        { "hammers", "new name, sky, fog and camera", true },
        { "hammers", "pieces in reverse order", true },
        { "hammers", "drop the effects", true },
        { "hammers", "move the first hammer", false },
        { "hammers", "change a swing key", false },
        { "hammers", "start the gauge later", false },
        { "hammers", "scenery gets a collider", false },
        { "frozen-lake", "swap the season buttons", false },
        { "frozen-lake", "recolour the seasons", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Names_and_decoration_do_not_count(string level, string change, bool same)
    {
        var original = Shipped(level);
        var doc = JsonNode.Parse(original)!;
        var pieces = doc["pieces"]!.AsArray();
        switch (change)
        {
            case "rename every piece":
                var names = new Dictionary<string, string>();
                // All new names are gathered before any is applied, so that a parent reference can
                // be translated wherever its piece stands in the list.
                foreach (var p in pieces) if (p!["name"] is { } n) names[(string)n!] = "P" + names.Count;
                foreach (var p in pieces)
                {
                    if (p!["name"] is { } n) p["name"] = names[(string)n!];
                    // An empty parent names no piece and has no entry in the table, so it is left
                    // alone.
                    if (p["parent"] is { } parent && ((string)parent!).Length > 0) p["parent"] = names[(string)parent!];
                }
                break;
            case "recolour the materials":
                foreach (var m in doc["materials"]!.AsObject()) m.Value!["color"] = "#123456";
                break;
            case "new name, sky, fog and camera":
                doc["name"] = "Another";
                doc["sky"] = "#334455";
                doc["fog"] = JsonNode.Parse("""{"start": 10, "end": 20}""");
                doc["camera"] = JsonNode.Parse("""{"offset": [1, 2, -3], "pitch": 10}""");
                break;
            case "pieces in reverse order":
                // Parents must come first: reverse the pieces without parents, keep the attached ones after them.
                var roots = pieces.Where(p => p!["parent"] is null).Select(p => p!.DeepClone()).Reverse().ToList();
                // The attached pieces keep their own order, as one of them may be the parent of
                // another.
                var attached = pieces.Where(p => p!["parent"] is not null).Select(p => p!.DeepClone()).ToList();
                doc["pieces"] = new JsonArray([.. roots, .. attached]);
                break;
            case "drop the effects":
                doc["effects"] = new JsonArray();
                break;
            case "move the first hammer":
                // Only the third coordinate changes. The new value must differ from the shipped
                // one, or the row would test nothing; the same goes for the key time and the gauge
                // below.
                First(pieces, "Hammer1")["position"]![2] = 23;
                break;
            case "change a swing key":
                First(pieces, "Hammer1")["animation"]!["keys"]![1]!["t"] = 3.4;
                break;
            case "start the gauge later":
                doc["gauge"] = 0.1;
                break;
            case "scenery gets a collider":
                // Takes a piece that stands alone and still, so the collider is the only thing
                // that changes for the runner.
                pieces.First(p => (string?)p!["collider"] == "none" && p["parent"] is null && p["animation"] is null)!["collider"] = "solid";
                break;
            case "swap the season buttons":
                // Both seasons remain and only their order on the buttons changes, which is enough
                // to make the level play differently.
                doc["seasons"]!["buttons"] = new JsonArray("Winter", "Summer");
                break;
            case "recolour the seasons":
                doc["seasons"]!["sky"] = JsonNode.Parse("""{"Summer": "#010203", "Winter": "#040506"}""");
                doc["seasons"]!["materialColors"] = new JsonArray();
                break;
            default:
                // A misspelt change in the table fails here; otherwise the untouched document
                // would pass as the same level.
                throw new ArgumentException(change);
        }
        // Checks both directions: decoration must leave the fingerprint equal, and a change in
        // play must alter it.
        Assert.Equal(same, Print(original) == Print(doc.ToJsonString()));
    }

    /// <summary>
    /// Throws when no piece has the name, so an edit cannot silently miss its target.
    /// </summary>
    static JsonNode First(JsonArray pieces, string name) => pieces.First(p => (string?)p!["name"] == name)!;
}
