namespace Kestrin;

/// <summary>
/// A prompt of the level file: while the runner's z lies from <see cref="from"/> up to <see cref="to"/>, the
/// in-game screen's hint shows <see cref="text"/> (a translation key: the English text) and pulses.
/// </summary>
public sealed class LevelCue
{
    public float from;
    public float to;
    public string text = "";
}

/// <summary>The checks of the cue list, as part of the level file's checks.</summary>
public static class LevelCues
{
    /// <summary>The first problem of the cue list, as "field: what is wrong", or null.</summary>
    public static string? Check(List<LevelCue>? cues)
    {
        if (cues is null) return "cues: must be a list.";
        for (int i = 0; i < cues.Count; i++)
        {
            var c = cues[i];
            string at = $"cues[{i}]";
            if (c is null) return $"{at}: empty.";
            if (!float.IsFinite(c.from) || !float.IsFinite(c.to)) return $"{at}: from and to must be finite numbers.";
            if (!(c.to > c.from)) return $"{at}.to: must be beyond from.";
            if (c.text is null || c.text.Trim().Length == 0) return $"{at}.text: must say something.";
            for (int k = 0; k < i; k++)
                if (cues[k] is { } o && c.from < o.to && o.from < c.to) return $"{at}: overlaps cues[{k}].";
        }
        return null;
    }

    /// <summary>Adds the cues to the map root, or nothing when the level has none.</summary>
    public static void Build(GameObject root, List<LevelCue> cues)
    {
        if (cues.Count == 0) return;
        var mc = root.AddComponent<MapCues>();
        mc.from = new float[cues.Count];
        mc.to = new float[cues.Count];
        mc.text = new string[cues.Count];
        for (int i = 0; i < cues.Count; i++)
        {
            mc.from[i] = cues[i].from;
            mc.to[i] = cues[i].to;
            mc.text[i] = cues[i].text;
        }
    }
}
