using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kestrin.Solver;

/// <summary>
/// What a level is to play, without its names and decoration: the kind, the gauge's start, the runner, and every
/// piece a runner can meet (its shape, size, place, turn, tag, collider, season, clip and character, and the
/// same for the pieces it hangs from), in any order, with the season changes, breakables, pushes, blasts and marks
/// that refer to them. Colours, sky, fog, camera, effects, the level's name and the pieces' names, and scenery
/// with no collider do not count. Two levels with the same fingerprint play the same.
/// </summary>
public static class LevelFingerprint
{
    public static string Of(LevelData d)
    {
        var byName = new Dictionary<string, LevelPiece>(StringComparer.Ordinal);
        foreach (var p in d.pieces)
            if (p.name.Length > 0) byName[p.name] = p;
        var memo = new Dictionary<LevelPiece, string>();
        string PieceText(LevelPiece p)
        {
            if (memo.TryGetValue(p, out var known)) return known;
            var sb = new StringBuilder();
            sb.Append(p.shape).Append('|').Append(V(p.size)).Append('|').Append(V(p.position)).Append('|').Append(V(p.rotation))
              .Append('|').Append(p.tag).Append('|').Append(p.collider).Append('|').Append(p.season);
            if (p.animation is { } a)
            {
                sb.Append("|clip ").Append(N(a.length)).Append(' ').Append(a.interpolation);
                foreach (var k in a.keys)
                    sb.Append(" @").Append(N(k.t)).Append(':').Append(k.position is null ? "-" : V(k.position)).Append(':')
                      .Append(k.rotation is null ? "-" : V(k.rotation)).Append(':').Append(k.scale is null ? "-" : V(k.scale));
            }
            if (p.actor is { } c)
                sb.Append("|actor ").Append(c.kind).Append(' ').Append(N(c.speed)).Append(' ').Append(N(c.cadence)).Append(' ').Append(c.swordTag);
            if (p.parent.Length > 0 && byName.TryGetValue(p.parent, out var parent)) sb.Append("|in(").Append(PieceText(parent)).Append(')');
            return memo[p] = sb.ToString();
        }
        string Ref(string name) => byName.TryGetValue(name, out var p) ? PieceText(p) : name;

        var lines = new List<string>();
        foreach (var p in d.pieces)
            if (p.collider != "none" || p.tag.Length > 0 || p.actor is not null) lines.Add("piece " + PieceText(p));
        foreach (var b in d.breakables)
            lines.Add($"breakable {Stack(b.stack)} {(b.breaker == LevelHazards.RunnerBreaker ? b.breaker : Ref(b.breaker))} {V(b.burstFrom)} {b.tag}");
        foreach (var i in d.impulses) lines.Add($"impulse {Ref(i.piece)} {V(i.dir)} {N(i.force)} {(i.newParent.Length > 0 ? Ref(i.newParent) : "")}");
        foreach (var e in d.explosions) lines.Add($"explosion {V(e.position)} {N(e.force)} {N(e.radius)} {string.Join(",", e.stacks.Select(Stack))}");
        foreach (var m in d.markers) lines.Add($"marker {Ref(m.piece)} {m.kind}");
        if (d.seasons is { } s)
        {
            lines.Add("seasons " + string.Join(",", s.buttons));
            foreach (var path in s.paths) lines.Add($"path {Ref(path.piece)} {path.mode} {V(path.point1)} {V(path.point2)} {N(path.time)}");
        }
        lines.Sort(StringComparer.Ordinal);
        var text = new StringBuilder();
        text.Append(d.kind).Append('|').Append(N(d.gauge)).Append('|').Append(V(d.runner.position)).Append('|').Append(N(d.runner.heading)).Append('|').Append(d.runner.mode).Append('\n');
        foreach (var l in lines) text.Append(l).Append('\n');
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    /// <summary>The fingerprint of a level file, or null when the game refuses it.</summary>
    public static string? OfFile(string path)
    {
        if (LevelTrial.Check(path) is not null) return null;
        var data = LevelFile.Parse(Path.GetFileName(path), File.ReadAllText(path), out _);
        return data is null ? null : Of(data);
    }

    static string Stack(LevelStack s) => $"{V(s.position)}/{V(s.size)}/{string.Join("x", s.grid)}";

    static string N(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    static string V(float[] v) => string.Join(",", v.Select(N));
}
