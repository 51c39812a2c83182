namespace Kestrin.Engine;

public enum FontStyle
{
    Normal,
    Bold,
}

/// <summary>
/// A typeface for texts: a regular face and, when found, a bold one. <see cref="defaultFont"/> is looked up once:
/// the file named by <see cref="systemFontPath"/> (or the KESTRIN_FONT environment variable), then DejaVu Sans,
/// then common fonts of other systems; with none, texts use a fixed width metric and the window library's own font.
/// </summary>
public sealed class Font
{
    static Font? s_default;

    Font(string name, FontFace? regular, FontFace? bold)
    {
        this.name = name;
        this.regular = regular;
        this.bold = bold ?? regular;
    }

    public string name { get; }

    /// <summary>The regular face; null for the built-in fallback font.</summary>
    public FontFace? regular { get; }

    public FontFace? bold { get; }

    public FontFace? Face(bool wantBold) => wantBold ? bold : regular;

    /// <summary>A font file chosen by the user or the game; read when the default font is first needed.</summary>
    public static string? systemFontPath { get; set; }

    /// <summary>Regular and bold files tried in order; the first regular file that reads wins.</summary>
    public static readonly (string regular, string bold)[] candidates =
    [
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/freefont/FreeSans.ttf", "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf"),
        ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"),
        ("/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf"),
        (@"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\arialbd.ttf"),
        (@"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\segoeuib.ttf"),
    ];

    /// <summary>The font texts use when they name none.</summary>
    public static Font defaultFont => s_default ??= FindDefault();

    /// <summary>The font of the window library alone (fixed metric): the last fallback.</summary>
    public static Font builtIn { get; } = new("built-in", null, null);

    /// <summary>Loads a font from a regular file and an optional bold file; null when the regular file does not read.</summary>
    public static Font? Load(string regularPath, string? boldPath = null)
    {
        var regular = FontFace.Load(regularPath);
        if (regular is null) return null;
        var bold = boldPath is not null && File.Exists(boldPath) ? FontFace.Load(boldPath) : null;
        return new Font(Path.GetFileNameWithoutExtension(regularPath), regular, bold);
    }

    /// <summary>Forgets the chosen default so the next use looks it up again (after changing <see cref="systemFontPath"/>).</summary>
    public static void ResetDefault() => s_default = null;

    static Font FindDefault()
    {
        var chosen = systemFontPath ?? Environment.GetEnvironmentVariable("KESTRIN_FONT");
        if (!string.IsNullOrEmpty(chosen))
        {
            var f = File.Exists(chosen) ? Load(chosen, BoldSibling(chosen)) : null;
            if (f is not null) return f;
            Log.Warning($"[Font] The chosen font '{chosen}' could not be loaded; using a system font.");
        }
        foreach (var (regular, bold) in candidates)
        {
            if (!File.Exists(regular)) continue;
            var f = Load(regular, bold);
            if (f is not null) return f;
        }
        Log.Warning("[Font] No TrueType font was found (DejaVu Sans is in the fonts-dejavu-core package); texts use the built-in font.");
        return builtIn;
    }

    static string? BoldSibling(string path)
    {
        var dir = Path.GetDirectoryName(path) ?? "";
        var stem = Path.GetFileNameWithoutExtension(path);
        foreach (var candidate in new[] { stem + "-Bold", stem.Replace("-Regular", "-Bold", StringComparison.Ordinal), stem + "bd" })
        {
            var p = Path.Combine(dir, candidate + Path.GetExtension(path));
            if (File.Exists(p) && p != path) return p;
        }
        return null;
    }

    // Measures of the built-in fallback, in em.
    internal const float FallbackAdvance = 0.6f;
    internal const float FallbackAscender = 0.8f;
    internal const float FallbackDescender = -0.2f;

    internal float Advance(int codepoint, bool wantBold)
    {
        var face = Face(wantBold);
        if (face is null) return codepoint == ' ' ? FallbackAdvance * 0.6f : FallbackAdvance;
        return face.Advance(codepoint);
    }

    internal float ascender => regular?.ascender ?? FallbackAscender;
    internal float descender => regular?.descender ?? FallbackDescender;
    internal float lineGap => regular?.lineGap ?? 0f;

    public override string ToString() => name;
}
