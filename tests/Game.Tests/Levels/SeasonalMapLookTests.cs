using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Levels;

/// <summary>
/// What a seasonal map must show the player in both of its seasons, read from its level file: water is never
/// hidden under scenery, every deadly volume lies in water that shows, and the track stands out from the meadow.
/// </summary>
public sealed class SeasonalMapLookTests
{
    public static TheoryData<string> SeasonalMaps()
    {
        var manifest = Kestrin.Engine.Json.FromJson<LevelCatalogue.Manifest>(
            File.ReadAllText(Path.Combine(GameFixture.ContentFolder, "levels", "levels.json")));
        var data = new TheoryData<string>();
        foreach (var id in manifest.seasonal) data.Add(id);
        return data;
    }

    /// <summary>The seasonal maps with water or deadly volumes on them.</summary>
    public static TheoryData<string> SeasonalMapsWithWater()
    {
        var data = new TheoryData<string>();
        foreach (string map in SeasonalMaps())
            if (Read(map).pieces.Any(p => p.tag is "Water" or "DieInstant")) data.Add(map);
        return data;
    }

    static LevelData Read(string map)
    {
        var d = LevelFile.Parse(map, File.ReadAllText(Path.Combine(GameFixture.ContentFolder, "levels", map + ".json")), out var error);
        Assert.Null(error);
        return d!;
    }

    /// <summary>The box a top-level, unrotated piece fills, or null for the pieces the checks cannot place.</summary>
    static (Vector3 min, Vector3 max)? Bounds(LevelPiece p)
    {
        if (p.parent.Length > 0 || p.actor is not null || p.rotation.Any(a => a != 0f)) return null;
        var half = new Vector3(p.size[0], p.size[1], p.size[2]) * 0.5f;
        var at = new Vector3(p.position[0], p.position[1], p.position[2]);
        return (at - half, at + half);
    }

    /// <summary>How much of the floor plan of <paramref name="a"/> <paramref name="b"/> covers, 0 to 1.</summary>
    static float Covered((Vector3 min, Vector3 max) a, (Vector3 min, Vector3 max) b)
    {
        float dx = MathF.Min(a.max.X, b.max.X) - MathF.Max(a.min.X, b.min.X);
        float dz = MathF.Min(a.max.Z, b.max.Z) - MathF.Max(a.min.Z, b.min.Z);
        if (dx <= 0 || dz <= 0) return 0f;
        return dx * dz / ((a.max.X - a.min.X) * (a.max.Z - a.min.Z));
    }

    static bool Shown(LevelPiece p) => !(p.tag == "DieInstant" && p.collider == "trigger");

    [Theory]
    [MemberData(nameof(SeasonalMapsWithWater))]
    public void No_scenery_of_any_season_lies_over_the_water(string map)
    {
        var d = Read(map);
        var waters = d.pieces.Where(p => p.tag == "Water" && Shown(p) && Bounds(p) is not null).ToList();
        Assert.NotEmpty(waters);
        var moving = d.seasons!.paths.Select(m => m.piece).ToHashSet();
        foreach (var w in waters)
        {
            var wb = Bounds(w)!.Value;
            // Pieces of one season (ice bridges, lily pads) and pieces that move with the season (rafts) lie on the
            // water on purpose, and only in their season.
            foreach (var p in d.pieces)
            {
                if (p == w || p.season.Length > 0 || moving.Contains(p.name) || !Shown(p) || Bounds(p) is not { } pb) continue;
                bool overWater = pb.max.Y > wb.max.Y + 1e-3f && pb.min.Y < wb.max.Y + 0.5f;
                Assert.False(overWater && Covered(wb, pb) > 0.02f,
                    $"{map}: {p.name} (top {pb.max.Y:0.00}) hides {w.name} (surface {wb.max.Y:0.00})");
            }
        }
    }

    [Theory]
    [MemberData(nameof(SeasonalMapsWithWater))]
    public void Every_deadly_volume_lies_in_water_that_shows_in_its_season(string map)
    {
        var d = Read(map);
        var deadlyVolumes = d.pieces.Where(p => p.tag == "DieInstant" && !Shown(p)).ToList();
        Assert.NotEmpty(deadlyVolumes);
        foreach (var deadly in deadlyVolumes)
        {
            var db = Bounds(deadly);
            Assert.True(db is not null, $"{map}: {deadly.name} cannot be placed");
            bool inWater = d.pieces.Any(w =>
                w.tag == "Water" && Shown(w) && (w.season.Length == 0 || w.season == deadly.season)
                && Bounds(w) is { } wb && Covered(db!.Value, wb) > 0.98f && wb.min.Y < db.Value.max.Y + 0.5f);
            Assert.True(inWater, $"{map}: {deadly.name} kills where no water shows");
        }
    }

    [Theory]
    [MemberData(nameof(SeasonalMaps))]
    public void The_track_stands_out_from_the_meadow_in_both_seasons(string map)
    {
        var d = Read(map);
        foreach (var season in d.seasons!.buttons)
        {
            Color Of(string material)
            {
                var hex = d.materials[material].color;
                foreach (var mc in d.seasons.materialColors)
                    if (mc.materials.Contains(material) && mc.colors.TryGetValue(season, out var c)) hex = c;
                Assert.True(Color.TryParseHex(hex, out var colour));
                return colour;
            }
            var track = Of("ground");
            var meadow = Of("meadow");
            float distance = new Vector3(track.r - meadow.r, track.g - meadow.g, track.b - meadow.b).Length() * 255f;
            Assert.True(distance > 60f, $"{map} in {season}: track {track} and meadow {meadow} are only {distance:0} apart");
        }
    }
}
