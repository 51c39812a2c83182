namespace Kestrin;

/// <summary>
/// The field checks every section of a level file shares. Each returns the problem as "field: what is wrong",
/// the form the level file's refusal message names the file and the field with, or null when the value is good.
/// </summary>
public static class LevelChecks
{
    public const string TagList = "one of Obstacle, DieInstant, Water, Finish";

    /// <summary>The largest coordinate, size, scale or angle a level may use: far beyond any road, far inside what the physics can step.</summary>
    public const float MaxExtent = 10000f;

    /// <summary>The strongest push or blast a level may give.</summary>
    public const float MaxForce = 100000f;

    /// <summary>The longest clip or season move, in seconds.</summary>
    public const float MaxSeconds = 3600f;

    /// <summary>Three finite numbers, none beyond <see cref="MaxExtent"/> either way.</summary>
    public static string? Vector(string field, float[]? v)
    {
        if (v is null || v.Length != 3) return $"{field}: needs three numbers [x, y, z].";
        foreach (var x in v)
            if (!(MathF.Abs(x) <= MaxExtent)) return $"{field}: needs finite numbers between -{MaxExtent:0} and {MaxExtent:0}.";
        return null;
    }

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static string? Number(string field, float x, float min, float max) =>
        x >= min && x <= max ? null : $"{field}: must be a number from {min:0.###} to {max:0.###}.";

    /// <summary>Three finite dimensions, each above 0.</summary>
    public static string? Size(string field, float[]? v)
    {
        if (Vector(field, v) is { } bad) return bad;
        return v![0] > 0 && v[1] > 0 && v[2] > 0 ? null : $"{field}: every dimension must be above 0.";
    }

    /// <summary><paramref name="value"/> must be one of <paramref name="allowed"/>; <paramref name="named"/> says which, e.g. "a season".</summary>
    public static string? OneOf(string field, string value, string[] allowed, string named) =>
        Array.IndexOf(allowed, value) < 0 ? $"{field}: \"{value}\" is not {named}." : null;

    public static string? Tag(string field, string tag) => OneOf(field, tag, LevelFile.Tags, TagList);

    /// <summary>An empty season means every season.</summary>
    public static string? Season(string field, string season) =>
        season.Length > 0 ? OneOf(field, season, LevelFile.Seasons, "a season") : null;

    /// <summary>An empty material name means the default material.</summary>
    public static string? Material(string field, string material, LevelData d) =>
        material.Length > 0 && !d.materials.ContainsKey(material) ? $"{field}: \"{material}\" is not defined under materials." : null;

    public static string? Piece(string field, string piece, HashSet<string> pieces) =>
        pieces.Contains(piece) ? null : $"{field}: \"{piece}\" is not a piece.";

    /// <summary>A finite number of at least 0.</summary>
    public static string? NotNegative(string field, float x, string rule = "must be 0 or more", float max = MaxForce) =>
        x >= 0f && x <= max ? null : $"{field}: {rule} (at most {max:0}).";
}
