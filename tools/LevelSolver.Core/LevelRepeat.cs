using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrin.Solver;

/// <summary>
/// A longer copy of a level for measuring how the game's cost grows with a level's size: the level's pieces,
/// effects and hazards laid out <c>copies</c> times one after another along the track (+Z). The level's own copy
/// stays where it is, with the runner's start; as many copies as the file format's extent allows follow it, and
/// the rest lie behind the start. Copy k's names end in "~k" (the level's own copy keeps its names), so parents,
/// breakers, marks and seasonal swaps still find their pieces. Only the furthest copy keeps the finish; the cues
/// are the level's own.
/// </summary>
public static class LevelRepeat
{
    /// <summary>The text of a level file holding <paramref name="copies"/> copies of <paramref name="levelText"/>.</summary>
    public static string Repeat(string levelText, int copies)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(copies, 1);
        var level = JsonNode.Parse(levelText, documentOptions: new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        })!.AsObject();
        if (copies == 1) return level.ToJsonString();

        var pieces = Array(level, "pieces");
        var (min, max) = Span(pieces);
        float stride = MathF.Ceiling(max - min + 2f);
        int ahead = Math.Clamp((int)MathF.Floor((Reach - max) / stride), 0, copies - 1);
        int behind = copies - 1 - ahead;
        if (min - behind * stride < -Reach)
            throw new ArgumentOutOfRangeException(nameof(copies), $"{copies} copies of a level {stride} m long do not fit in the file's extent.");
        var outPieces = new JsonArray();
        var outEffects = new JsonArray();
        var outBreakables = new JsonArray();
        var outImpulses = new JsonArray();
        var outExplosions = new JsonArray();
        var outMarkers = new JsonArray();
        for (int k = 0; k < copies; k++)
        {
            float dz = (k <= ahead ? k : ahead - k) * stride;
            bool last = k == ahead;
            foreach (var node in pieces)
            {
                var p = node!.DeepClone().AsObject();
                Rename(p, "name", k);
                if (Text(p, "parent") is { Length: > 0 }) Rename(p, "parent", k);
                else
                {
                    Shift(p, "position", dz);
                    // A clip's position keys are where the piece stands, so they move with it.
                    if (p["animation"]?["keys"] is JsonArray keys)
                        foreach (var key in keys) Shift(key!.AsObject(), "position", dz);
                }
                if (!last && Text(p, "tag") == "Finish") p["tag"] = "";
                outPieces.Add(p);
            }
            foreach (var node in Array(level, "effects"))
            {
                var e = node!.DeepClone().AsObject();
                Shift(e, "position", dz);
                outEffects.Add(e);
            }
            foreach (var node in Array(level, "breakables"))
            {
                var b = node!.DeepClone().AsObject();
                Rename(b, "name", k);
                if (Text(b, "breaker") is { } breaker && breaker != "runner") Rename(b, "breaker", k);
                if (b["stack"] is JsonObject stack) Shift(stack, "position", dz);
                outBreakables.Add(b);
            }
            foreach (var node in Array(level, "impulses"))
            {
                var i = node!.DeepClone().AsObject();
                Rename(i, "piece", k);
                if (Text(i, "newParent") is { Length: > 0 }) Rename(i, "newParent", k);
                outImpulses.Add(i);
            }
            foreach (var node in Array(level, "explosions"))
            {
                var x = node!.DeepClone().AsObject();
                Rename(x, "name", k);
                Shift(x, "position", dz);
                if (x["stacks"] is JsonArray stacks)
                    foreach (var s in stacks) Shift(s!.AsObject(), "position", dz);
                outExplosions.Add(x);
            }
            foreach (var node in Array(level, "markers"))
            {
                var m = node!.DeepClone().AsObject();
                Rename(m, "piece", k);
                outMarkers.Add(m);
            }
        }
        level["pieces"] = outPieces;
        level["effects"] = outEffects;
        level["breakables"] = outBreakables;
        level["impulses"] = outImpulses;
        level["explosions"] = outExplosions;
        level["markers"] = outMarkers;
        if (level["seasons"] is JsonObject seasons) RepeatSeasons(seasons, copies);
        return level.ToJsonString();
    }

    /// <summary>How far from the origin along the track a copy may lie: inside the level file's extent, with room for sizes.</summary>
    const float Reach = LevelChecks.MaxExtent - 100f;

    /// <summary>The stretch of track the level's top-level pieces cover.</summary>
    static (float min, float max) Span(JsonArray pieces)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var node in pieces)
        {
            var p = node!.AsObject();
            if (Text(p, "parent") is { Length: > 0 }) continue;
            if (p["position"] is not JsonArray { Count: 3 } pos) continue;
            float z = pos[2]!.GetValue<float>();
            float half = p["size"] is JsonArray { Count: 3 } size ? size[2]!.GetValue<float>() * 0.5f : 0.5f;
            min = MathF.Min(min, z - half);
            max = MathF.Max(max, z + half);
        }
        return min > max ? (0f, 100f) : (min, max);
    }

    static void RepeatSeasons(JsonObject seasons, int copies)
    {
        if (seasons["swaps"] is JsonArray swaps)
            foreach (var s in swaps)
            {
                if (s!["pieces"] is not JsonArray names) continue;
                var all = new JsonArray();
                for (int k = 0; k < copies; k++)
                    foreach (var n in names) all.Add(Suffixed(n!.GetValue<string>(), k));
                s["pieces"] = all;
            }
        if (seasons["paths"] is JsonArray paths)
        {
            var all = new JsonArray();
            for (int k = 0; k < copies; k++)
                foreach (var node in paths)
                {
                    var p = node!.DeepClone().AsObject();
                    Rename(p, "piece", k);
                    all.Add(p);
                }
            seasons["paths"] = all;
        }
    }

    static JsonArray Array(JsonObject o, string field) => o[field] as JsonArray ?? new JsonArray();

    static string? Text(JsonObject o, string field) => o[field] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    static void Rename(JsonObject o, string field, int copy)
    {
        if (Text(o, field) is { } name) o[field] = Suffixed(name, copy);
    }

    static string Suffixed(string name, int copy) => copy == 0 ? name : name + "~" + copy.ToString(CultureInfo.InvariantCulture);

    static void Shift(JsonObject o, string field, float dz)
    {
        if (dz == 0f || o[field] is not JsonArray { Count: 3 } v) return;
        v[2] = v[2]!.GetValue<float>() + dz;
    }
}
