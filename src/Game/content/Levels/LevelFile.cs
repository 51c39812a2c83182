/*
 * Turns the JSON text of one map into a LevelData, or into one line saying what to correct. Parse
 * goes through three stages and stops at the first that fails: deserialising, a search for nulls,
 * then Check. Check walks the document section by section with the LevelChecks helpers, which
 * return a message or null, and passes the first message straight up. Pieces come before hazards
 * and seasons, since those refer to pieces by the names collected on the way. The tables at the
 * top are the accepted words; the methods only read them and keep their working state in locals.
 */
using System.Text.Json;
using Kestrin.Engine;
using static Kestrin.LevelChecks;

namespace Kestrin;

/// <summary>
/// Reads and checks a level file. A file that does not parse, names an unknown field or holds a value out
/// of range is refused with one message naming the file and the field. Comments and trailing commas are
/// allowed; a null where the document wants a list, an object or a text is refused by the reader, with its path
/// (see <see cref="LevelJson"/>). Safe to call from any thread.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// Lookups in these tables go through Array.IndexOf, so spelling and case must match exactly:
    /// "box" passes, "Box" is refused.
    /// </summary>
    public static readonly string[] Shapes = ["box", "sphere", "cylinder", "capsule", "cone", "plane", "torus"];
    /// <summary>
    /// The empty entry lets an untagged piece pass the same lookup as a tagged one.
    /// </summary>
    public static readonly string[] Tags = ["", "Obstacle", "DieInstant", "Water", "Finish"];
    public static readonly string[] Colliders = ["solid", "trigger", "none"];
    /// <summary>
    /// There is no empty entry here: LevelChecks.Season lets an empty season through before it
    /// looks, while season buttons and the keys of season tables are looked up directly and so must
    /// name one.
    /// </summary>
    public static readonly string[] Seasons = ["Autumn", "Winter", "Spring", "Summer"];
    public static readonly string[] EffectKinds = ["dust", "sparks", "leaves", "snow", "bubbles", "steam", "fireflies", "confetti"];
    public static readonly string[] BonusNames = ["Roller", "Protection", "Crowd", "StopTime", "Invincible", "ChargeAuto", "RamboMode"];

    /// <summary>Parses <paramref name="text"/>; on failure <paramref name="error"/> says which file and field is wrong.</summary>
    public static LevelData? Parse(string fileName, string text, out string? error)
    {
        LevelData? data;
        // Only a JsonException becomes a refusal message; any other exception goes on to the
        // caller.
        try
        {
            data = JsonSerializer.Deserialize(text, LevelJson.Default.LevelData);
        }
        catch (JsonException e)
        {
            error = $"Level file '{fileName}' refused: {Field(e.Path)}{Reason(e.Message)}";
            return null;
        }
        // The JSON text "null" is valid and deserialises to null without throwing, so it needs its
        // own refusal; blank text throws and is handled above.
        if (data is null)
        {
            error = $"Level file '{fileName}' refused: the document is empty.";
            return null;
        }
        // The null search has to come first: Check reads things like d.pieces.Count and
        // p.name.Length without testing them, and a null there would throw instead of giving a
        // message.
        var problem = LevelNulls.Find(data) is { } empty ? $"{empty}: empty." : Check(data);
        if (problem is not null)
        {
            error = $"Level file '{fileName}' refused: {problem}";
            return null;
        }
        error = null;
        return data;
    }

    /// <summary>
    /// Turns the reader's path into the prefix Check uses: "$.pieces[3].size" becomes
    /// "pieces[3].size: ". A missing path, or "$" for the document itself, gives no prefix.
    /// </summary>
    static string Field(string? path) => string.IsNullOrEmpty(path) || path == "$" ? "" : path.TrimStart('$', '.') + ": ";

    /// <summary>What the reader found wrong, in one sentence; a null where a value belongs is said plainly.</summary>
    static string Reason(string message) =>
        message.Contains("doesn't allow setting null values", StringComparison.Ordinal) ? "must not be null." : FirstSentence(message);

    static string FirstSentence(string message)
    {
        // The reader appends its own path and position after the sentence, as in "... could not be
        // converted. Path: $.gauge | LineNumber: 3". The cut falls on the full stop, which is then
        // put back; a message without that tail is kept whole.
        int cut = message.IndexOf(". Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] + "." : message;
    }

    /// <summary>The first problem of the document, as "field: what is wrong", or null.</summary>
    static string? Check(LevelData d)
    {
        if (d.kind is not ("Time" or "Seasons")) return $"kind: \"{d.kind}\" is neither \"Time\" nor \"Seasons\".";
        // NaN is neither below 0 nor above 1, so the pattern alone would let it through.
        if (d.gauge is < 0f or > 1f || float.IsNaN(d.gauge)) return "gauge: must be between 0 and 1.";
        if (d.fog is not null && (Number("fog.start", d.fog.start, 0f, MaxExtent) ?? Number("fog.end", d.fog.end, 0f, MaxExtent)) is { } fg) return fg;
        if (!Color.TryParseHex(d.sky, out _)) return $"sky: \"{d.sky}\" is not a colour (#RRGGBB or #RRGGBBAA).";
        // Both ends are already known to lie from 0 to MaxExtent; what this adds is their order.
        // Start 30 with end 120 passes, 30 with 30 is refused.
        if (d.fog is not null && !(d.fog.start >= 0 && d.fog.end > d.fog.start)) return "fog: end must be beyond start, start at least 0.";
        if (d.runner is null) return "runner: missing.";
        if (Vector("runner.position", d.runner.position) is { } rp) return rp;
        if (Number("runner.heading", d.runner.heading, -MaxExtent, MaxExtent) is { } rh) return rh;
        if (d.runner.mode is not ("run" or "glider" or "swim")) return $"runner.mode: \"{d.runner.mode}\" is not run, glider or swim.";
        if (d.camera is null) return "camera: missing.";
        if (Vector("camera.offset", d.camera.offset) is { } co) return co;
        if (Number("camera.pitch", d.camera.pitch, -90f, 90f) is { } cp) return cp;
        for (int i = 0; i < d.excludedBonus.Count; i++)
            if (Array.IndexOf(BonusNames, d.excludedBonus[i]) < 0) return $"excludedBonus[{i}]: \"{d.excludedBonus[i]}\" is not a bonus.";
        foreach (var kv in d.materials)
            if (kv.Value is null || !Color.TryParseHex(kv.Value.color, out _)) return $"materials.{kv.Key}.color: not a colour.";

        // Grows as the loop advances, so the parent test refuses a name that first appears further
        // down the list. After the loop it holds each named piece, which the hazard and season
        // checks rely on.
        var names = new HashSet<string>(StringComparer.Ordinal);
        bool hasFinish = false;
        for (int i = 0; i < d.pieces.Count; i++)
        {
            var p = d.pieces[i];
            string at = $"pieces[{i}]";
            if (p is null) return $"{at}: empty.";
            // Add returns false for a name already taken. Unnamed pieces are not recorded: there
            // may be many, but nothing can refer to them.
            if (p.name.Length > 0 && !names.Add(p.name)) return $"{at}.name: \"{p.name}\" is used twice.";
            if (OneOf($"{at}.shape", p.shape, Shapes, "one of " + string.Join(", ", Shapes)) is { } sh) return sh;
            if (Size($"{at}.size", p.size) is { } s) return s;
            if (Vector($"{at}.position", p.position) is { } pp) return pp;
            if (Vector($"{at}.rotation", p.rotation) is { } pr) return pr;
            if (Tag($"{at}.tag", p.tag) is { } tg) return tg;
            if (OneOf($"{at}.collider", p.collider, Colliders, "solid, trigger or none") is { } cl) return cl;
            if (Material($"{at}.material", p.material, d) is { } mt) return mt;
            if (p.parent.Length > 0 && !names.Contains(p.parent)) return $"{at}.parent: \"{p.parent}\" is not a piece listed before it.";
            if (Season($"{at}.season", p.season) is { } ss) return ss;
            if (p.tag == "Finish") hasFinish = true;
            if (p.actor is not null && LevelActors.Check(at, p) is { } actor) return actor;
            if (p.animation is { } a)
            {
                // Written as negated comparisons so that NaN, which fails each comparison, is
                // refused too.
                if (!(a.length > 0) || !(a.length <= MaxSeconds)) return $"{at}.animation.length: must be above 0 and at most {MaxSeconds:0}.";
                if (a.interpolation is not ("smooth" or "linear")) return $"{at}.animation.interpolation: \"{a.interpolation}\" is not smooth or linear.";
                if (a.keys.Count < 2) return $"{at}.animation.keys: at least two keys are needed.";
                // Starts below 0 so that a first key at t = 0 passes the "increasing" test. Times
                // 0, 0.5, 1 pass; 0, 0.5, 0.5 stops at keys[2], because equal times are refused as
                // well.
                float last = -1f;
                for (int k = 0; k < a.keys.Count; k++)
                {
                    var key = a.keys[k];
                    string ka = $"{at}.animation.keys[{k}]";
                    if (key is null) return $"{ka}: empty.";
                    if (!(key.t >= 0 && key.t <= a.length)) return $"{ka}.t: must be between 0 and the clip length.";
                    if (key.t <= last) return $"{ka}.t: keys must be in increasing time order.";
                    last = key.t;
                    if (key.position is not null && Vector($"{ka}.position", key.position) is { } kp) return kp;
                    if (key.rotation is not null && Vector($"{ka}.rotation", key.rotation) is { } kr) return kr;
                    // Checked as a plain vector, not with Size, so a key may scale a piece to 0 or
                    // below, which the piece's own size may not be.
                    if (key.scale is not null && Vector($"{ka}.scale", key.scale) is { } ks) return ks;
                    if (key.position is null && key.rotation is null && key.scale is null) return $"{ka}: sets neither position, rotation nor scale.";
                }
            }
        }
        // One tagged piece is enough, and several are accepted.
        if (!hasFinish) return "pieces: no piece is tagged \"Finish\".";
        if (LevelHazards.Check(d, names) is { } hazard) return hazard;
        if (LevelCues.Check(d.cues) is { } cue) return cue;

        for (int i = 0; i < d.effects.Count; i++)
        {
            var e = d.effects[i];
            if (e is null) return $"effects[{i}]: empty.";
            if (OneOf($"effects[{i}].kind", e.kind, EffectKinds, "one of " + string.Join(", ", EffectKinds)) is { } ek) return ek;
            if (Vector($"effects[{i}].position", e.position) is { } ep) return ep;
            if (Vector($"effects[{i}].size", e.size) is { } ez) return ez;
            if (Season($"effects[{i}].season", e.season) is { } es) return es;
        }

        // The seasons section is examined only for this kind; on a "Time" map Check passes over
        // it.
        if (d.kind == "Seasons")
        {
            if (d.seasons is null) return "seasons: a Seasons map needs its seasons.";
            var s = d.seasons;
            // The loop below indexes 0 and 1, so the count must be settled first.
            if (s.buttons.Length != 2) return "seasons.buttons: two seasons are needed.";
            for (int i = 0; i < 2; i++)
                if (OneOf($"seasons.buttons[{i}]", s.buttons[i], Seasons, "a season") is { } sb) return sb;
            if (SeasonColours("seasons.sky", s.sky) is { } sk) return sk;
            if (SeasonColours("seasons.ambient", s.ambient) is { } am) return am;
            for (int i = 0; i < s.materialColors.Count; i++)
            {
                var mc = s.materialColors[i];
                foreach (var m in mc.materials)
                    if (!d.materials.ContainsKey(m)) return $"seasons.materialColors[{i}].materials: \"{m}\" is not defined under materials.";
                if (SeasonColours($"seasons.materialColors[{i}].colors", mc.colors) is { } c) return c;
            }
            for (int i = 0; i < s.swaps.Count; i++)
            {
                var sw = s.swaps[i];
                foreach (var p in sw.pieces)
                    if (Piece($"seasons.swaps[{i}].pieces", p, names) is { } sp) return sp;
                foreach (var kv in sw.materials)
                {
                    // Keys may be any of the four seasons, not just the two on the buttons.
                    if (OneOf($"seasons.swaps[{i}].materials", kv.Key, Seasons, "a season") is { } sk2) return sk2;
                    // Unlike a piece's material, an empty name does not stand for the default
                    // here; it is looked up like any other.
                    if (!d.materials.ContainsKey(kv.Value)) return $"seasons.swaps[{i}].materials.{kv.Key}: \"{kv.Value}\" is not defined under materials.";
                }
            }
            for (int i = 0; i < s.paths.Count; i++)
            {
                var p = s.paths[i];
                // An empty name is refused, since unnamed pieces never enter the set.
                if (Piece($"seasons.paths[{i}].piece", p.piece, names) is { } pp2) return pp2;
                if (p.mode is not ("translate" or "jump")) return $"seasons.paths[{i}].mode: \"{p.mode}\" is not translate or jump.";
                if (Vector($"seasons.paths[{i}].point1", p.point1) is { } p1) return p1;
                if (Vector($"seasons.paths[{i}].point2", p.point2) is { } p2) return p2;
                if (!(p.time > 0) || !(p.time <= MaxSeconds)) return $"seasons.paths[{i}].time: must be above 0 and at most {MaxSeconds:0}.";
            }
        }
        return null;
    }

    /// <summary>
    /// Checks a season-to-colour table. An empty table passes, and no season is required to be
    /// present. A bad key is reported under the table's field, a bad colour under field and season,
    /// such as "seasons.sky.Winter".
    /// </summary>
    static string? SeasonColours(string field, Dictionary<string, string> map)
    {
        foreach (var kv in map)
        {
            if (OneOf(field, kv.Key, Seasons, "a season") is { } bad) return bad;
            if (!Color.TryParseHex(kv.Value, out _)) return $"{field}.{kv.Key}: \"{kv.Value}\" is not a colour.";
        }
        return null;
    }
}
