using static Kestrin.LevelChecks;

namespace Kestrin;

/// <summary>
/// A character placed by a piece of the level file: a sword enemy, a bystander or the rival runner. It stands at
/// the piece's position, faces along the piece's rotation (yaw 0 looks along +Z) and carries the piece's tag on
/// its body; the piece's shape, size and material are not used.
/// </summary>
public sealed class LevelActor
{
    /// <summary>"enemy" (a sword enemy), "bystander" or "rival".</summary>
    public string kind = "";
    /// <summary>The character's look: a skin or a townsfolk look ("Townsman", "Townswoman", "Samurai"); empty for the kind's usual look (the rival is always "Demon").</summary>
    public string look = "";
    /// <summary>Sword enemies: charging speed in units per second.</summary>
    public float speed = 4f;
    /// <summary>Sword enemies and bystanders: pace of their animations (1 is the clips' own pace).</summary>
    public float cadence = 1f;
    /// <summary>Bystanders: "Normal", "Happy", "Sad", "Angry", "Fear" or "Fight"; empty for a bystander that picks one of its idles at random.</summary>
    public string emotion = "";
    /// <summary>Bystanders with the normal emotion: 0 a plain idle, 1 looks around, 2 waves.</summary>
    public int randomAnimation;
    /// <summary>Sword enemies: the tag of the sword (empty: a loose sword on the road is harmless).</summary>
    public string swordTag = "";
}

/// <summary>The checks of an actor entry, as part of the level file's checks.</summary>
public static class LevelActors
{
    public static readonly string[] Kinds = ["enemy", "bystander", "rival"];
    public static readonly string[] Emotions = ["Normal", "Happy", "Sad", "Angry", "Fear", "Fight"];
    /// <summary>Fastest charge of a sword enemy, in units per second.</summary>
    public const float MaxSpeed = 100f;
    /// <summary>Fastest animation pace.</summary>
    public const float MaxCadence = 20f;

    /// <summary>The first problem of the actor of piece <paramref name="at"/>, as "field: what is wrong", or null.</summary>
    public static string? Check(string at, LevelPiece piece)
    {
        var a = piece.actor!;
        string f = at + ".actor";
        if (piece.animation is not null) return $"{at}.animation: a character is not moved by the timeline (attach it to a moving piece with parent).";
        if (OneOf($"{f}.kind", a.kind, Kinds, "enemy, bystander or rival") is { } k) return k;
        if (a.look.Length > 0 && ActorLooks.Find(a.look) is null) return $"{f}.look: \"{a.look}\" is not a character look ({string.Join(", ", ActorLooks.Labels())}).";
        if (a.kind == "rival" && a.look.Length > 0 && a.look != SkinLooks.Rival.label) return $"{f}.look: the rival always wears \"{SkinLooks.Rival.label}\".";
        if (NotNegative($"{f}.speed", a.speed, "must be a number of at least 0", MaxSpeed) is { } sp) return sp;
        if (NotNegative($"{f}.cadence", a.cadence, "must be a number of at least 0", MaxCadence) is { } cd) return cd;
        if (a.emotion.Length > 0 && OneOf($"{f}.emotion", a.emotion, Emotions, "one of " + string.Join(", ", Emotions)) is { } em) return em;
        if (a.randomAnimation is < 0 or > 2) return $"{f}.randomAnimation: must be 0, 1 or 2.";
        if (Tag($"{f}.swordTag", a.swordTag) is { } st) return st;
        return null;
    }
}

/// <summary>The looks a level's characters may wear: the skins and the townsfolk.</summary>
public static class ActorLooks
{
    public static SkinLook? Find(string label)
    {
        var skin = SkinLooks.Find(label);
        if (skin is not null) return skin;
        foreach (var l in SkinLooks.Extras)
            if (l.label == label) return l;
        return label == SkinLooks.Rival.label ? SkinLooks.Rival : null;
    }

    public static IEnumerable<string> Labels()
    {
        foreach (var l in SkinLooks.Extras) yield return l.label;
        yield return SkinLooks.Rival.label;
        foreach (var l in SkinLooks.All) yield return l.label;
    }
}
