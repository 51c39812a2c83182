/*
 * Checks how the engine treats broken and healthy font files. Mutate takes a damage name from
 * Damages, finds the bytes to spoil through TableRecord, TableOffset, Format4 and FirstComposite,
 * and returns a changed copy of s_original. The damage theory writes that copy to a temporary
 * folder, asks TrueTypeCheck for a verdict in this process and then expects the matching exit code
 * from the child process. The other tests use the undamaged faces, or one damaged file chosen as
 * the system font. That choice is static state, so Dispose clears it before deleting the folder.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Kestrin.Engine.Tests.UI;

/// <summary>
/// Damaged copies of DejaVu Sans: each is either refused by the engine's font reader (and the default font falls
/// back to the next one with a log line) or loads through the native rasteriser without bringing the process down.
/// The native load runs in a child process (FontProbe), so a crash shows as its exit code instead of ending the tests.
/// </summary>
public sealed class MalformedFontTests : IDisposable
{
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    /// <summary>
    /// Empty when the font is not installed, so that loading this class does not throw; the damage
    /// theory then fails with a message naming the missing package.
    /// </summary>
    static readonly byte[] s_original = File.Exists(DejaVu) ? File.ReadAllBytes(DejaVu) : [];
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder
    /// and the fixed file names inside cannot collide.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrin-fonts-" + Guid.NewGuid().ToString("N"));

    public MalformedFontTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Runs after each case. The static font choice goes first, so that a later test does not
    /// inherit the path of a file that is about to be deleted.
    /// </summary>
    public void Dispose()
    {
        Font.systemFontPath = null;
        Font.ResetDefault();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Returns the position of the table's 16-byte directory record, not of the table itself. The
    /// records follow a 12-byte header, so the third one starts at 12 + 2 * 16 = 44. Within a
    /// record the tag is at 0, the table's offset at +8 and its length at +12, which is why Mutate
    /// writes at those distances.
    /// </summary>
    static int TableRecord(byte[] f, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int t = 0; t < count; t++)
            if (System.Text.Encoding.ASCII.GetString(f, 12 + t * 16, 4) == tag) return 12 + t * 16;
        throw new InvalidOperationException("no table " + tag);
    }

    static int TableOffset(byte[] f, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(TableRecord(f, tag) + 8));

    static void U16(byte[] f, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at), (ushort)v);

    static void U32(byte[] f, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at), v);

    /// <summary>The first format 4 character map of the font.</summary>
    static int Format4(byte[] f)
    {
        // The map count is at +2 and the 8-byte encoding records start at +4. The last four bytes
        // of a record hold the subtable's offset, counted from the start of cmap and not of the
        // file.
        int cmap = TableOffset(f, "cmap");
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
        for (int i = 0; i < n; i++)
        {
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(cmap + 4 + 8 * i + 4));
            if (BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(sub)) == 4) return sub;
        }
        throw new InvalidOperationException("no format 4 map");
    }

    /// <summary>The first composite glyph of the font, as (glyph index, offset of its data in the file).</summary>
    static (int glyph, int at) FirstComposite(byte[] f)
    {
        int head = TableOffset(f, "head"), loca = TableOffset(f, "loca"), glyf = TableOffset(f, "glyf");
        // 1 means 32-bit glyph locations; otherwise they are 16-bit values that hold half the real
        // offset, hence the doubling below.
        bool longLoca = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(head + 50)) == 1;
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(TableOffset(f, "maxp") + 4));
        for (int g = 0; g < glyphs; g++)
        {
            long a = longLoca ? BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + 4 * g)) : BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * g)) * 2L;
            // The end of glyph g is the start of glyph g + 1. The location table has one entry
            // more than there are glyphs, so this read is valid for the last glyph too.
            long b = longLoca ? BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + 4 * g + 4)) : BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * g + 2)) * 2L;
            // Equal locations mark a glyph without an outline, such as a space, which has no
            // header to read. A negative contour count marks a composite.
            if (b > a && BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(glyf + (int)a)) < 0) return (g, glyf + (int)a);
        }
        throw new InvalidOperationException("no composite glyph");
    }

    /// <summary>Damage by name: the kinds of fault a truncated download, a bad converter or a hostile file bring.</summary>
    static byte[] Mutate(string kind)
    {
        // s_original is shared by all cases, so the edits go to a clone. The truncations return a
        // shorter array at once; the other cases edit in place and leave through the return at the
        // end.
        var f = (byte[])s_original.Clone();
        switch (kind)
        {
            case "truncated in the header": return f[..10];
            // 40 bytes hold the 12-byte header, one whole record and 12 of the 16 bytes of the
            // second.
            case "truncated in the table directory": return f[..40];
            case "truncated to a tenth": return f[..(f.Length / 10)];
            // The one named damage missing from s_mustRefuse: either verdict passes, as long as
            // the child process agrees with it.
            case "truncated by one byte": return f[..^1];
            case "no tables": U16(f, 4, 0); break;
            case "more tables than the directory holds": U16(f, 4, 0xFFFF); break;
            case "glyf offset past the end": U32(f, TableRecord(f, "glyf") + 8, (uint)f.Length + 64); break;
            // Added to the table's offset in 32 bits, this length wraps round to offset - 16, so a
            // bounds check has to add in a wider type to notice it.
            case "loca length past the end": U32(f, TableRecord(f, "loca") + 12, 0xFFFFFFF0); break;
            case "cmap offset past the end": U32(f, TableRecord(f, "cmap") + 8, 0xFFFFFF00); break;
            // 8 bytes are room for two 4-byte advance records, while hhea still announces the full
            // number.
            case "hmtx length cut": U32(f, TableRecord(f, "hmtx") + 12, 8); break;
            case "head renamed away": f[TableRecord(f, "head")] = (byte)'x'; break;
            case "glyph count far above the glyphs": U16(f, TableOffset(f, "maxp") + 4, 0xFFFF); break;
            case "metric count above the glyph count": U16(f, TableOffset(f, "hhea") + 34, 0xFFFF); break;
            // Copies the ascender (+4) over the descender (+6), so that ascender minus descender
            // is 0.
            case "zero line height": U16(f, TableOffset(f, "hhea") + 6, BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(TableOffset(f, "hhea") + 4))); break;
            case "glyph location format swapped":
            {
                int head = TableOffset(f, "head");
                U16(f, head + 50, 1 - BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(head + 50)));
                break;
            }
            case "glyph location far past glyf":
            {
                int loca = TableOffset(f, "loca");
                // Byte 80 of the table is entry 40 of a 16-bit table, but the upper half of entry
                // 20 of a 32-bit one, where it makes a location close to 4 GiB.
                U16(f, loca + 2 * 40, 0xFFF0);
                break;
            }
            case "format 4 search fields wrong": U16(f, Format4(f) + 12, 0x7FF0); break;
            // The field holds twice the segment count, so 0xFFFE claims 32767 segments.
            case "format 4 segment count huge": U16(f, Format4(f) + 6, 0xFFFE); break;
            case "format 4 range offset far out":
            {
                int m = Format4(f);
                int segX2 = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(m + 6));
                // Three arrays of segX2 bytes (end codes, start codes, deltas) and two bytes of
                // padding lie between the 14-byte header and the range offsets. With two segments
                // segX2 is 4 and the position is m + 28.
                U16(f, m + 14 + segX2 * 3 + 2, 0xFFF0);   // idRangeOffset of the first segment
                break;
            }
            case "composite made of itself":
            {
                var (g, at) = FirstComposite(f);
                // After the 10-byte glyph header come the component's flags (+10) and its glyph
                // index (+12). Pointing the index back at g makes a reader that follows components
                // without a limit recurse endlessly.
                U16(f, at + 12, g);
                break;
            }
            case "composite made of a missing glyph": U16(f, FirstComposite(f).at + 12, 0xFFFE); break;
            case "composite placed by matching points":
            {
                int at = FirstComposite(f).at;
                // Clears the flag that says the two arguments are x and y offsets; they are then
                // read as point numbers to be matched.
                U16(f, at + 10, BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at + 10)) & ~2);
                break;
            }
            // A name without a case of its own also lands here and, unless a number follows its
            // sixth character, throws in the parse instead of passing as an undamaged font.
            default:
            {
                // "flips N": a few bytes flipped at random in the first 4 KB of one of the tables the rasteriser reads.
                int seed = int.Parse(kind["flips ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                // The seed is part of the case name, so a failing case can be repeated by its
                // name. The order of the draws below matters: moving one changes the damage behind
                // every seed.
                var rng = new Random(seed);
                string[] tables = ["cmap", "loca", "hhea", "maxp", "head", "hmtx", "glyf"];
                string tag = tables[rng.Next(tables.Length)];
                int record = TableRecord(f, tag);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(record + 8));
                // Capped by the table's own length as well, so the flips stay inside the chosen
                // table.
                int span = Math.Min((int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(record + 12)), 4096);
                // Gives 1, 2, 4 or 8 flips.
                int flips = 1 << rng.Next(4);
                // The mask is drawn from 1 to 255, because XOR with 0 would change nothing. Two
                // flips may still hit the same byte.
                for (int i = 0; i < flips; i++) f[offset + rng.Next(span)] ^= (byte)rng.Next(1, 256);
                break;
            }
        }
        return f;
    }

    public static TheoryData<string> Damages()
    {
        var data = new TheoryData<string>
        {
            "truncated in the header", "truncated in the table directory", "truncated to a tenth", "truncated by one byte",
            "no tables", "more tables than the directory holds", "glyf offset past the end", "loca length past the end",
            "cmap offset past the end", "hmtx length cut", "head renamed away", "glyph count far above the glyphs",
            "metric count above the glyph count", "zero line height", "glyph location format swapped",
            "glyph location far past glyf", "format 4 search fields wrong", "format 4 segment count huge",
            "format 4 range offset far out", "composite made of itself", "composite made of a missing glyph",
            "composite placed by matching points",
        };
        // With the 22 names above this makes 82 cases.
        for (int seed = 1; seed <= 60; seed++) data.Add("flips " + seed);
        return data;
    }

    /// <summary>Damages that always leave a font the rasteriser cannot read safely: the reader must refuse them.</summary>
    static readonly HashSet<string> s_mustRefuse = new(StringComparer.Ordinal)
    {
        "truncated in the header", "truncated in the table directory", "truncated to a tenth",
        "no tables", "more tables than the directory holds", "glyf offset past the end", "loca length past the end",
        "cmap offset past the end", "hmtx length cut", "head renamed away", "glyph count far above the glyphs",
        "metric count above the glyph count", "zero line height", "glyph location format swapped",
        "glyph location far past glyf", "format 4 search fields wrong", "format 4 segment count huge",
        "format 4 range offset far out", "composite made of itself", "composite made of a missing glyph",
        "composite placed by matching points",
    };

    /// <summary>
    /// The verdict reached here decides the exit code expected below, so a disagreement between
    /// this process and the child fails the test even for random flips, whose verdict is not known
    /// beforehand.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_or_loads_natively_without_a_crash(string damage)
    {
        Assert.True(s_original.Length > 0, "DejaVu Sans is missing (fonts-dejavu-core)");
        var file = Path.Combine(_folder, "damaged.ttf");
        File.WriteAllBytes(file, Mutate(damage));

        bool refused = TrueTypeCheck.Problem(File.ReadAllBytes(file)) is not null;
        if (s_mustRefuse.Contains(damage)) Assert.True(refused, $"'{damage}' was not refused");

        var probe = Path.Combine(AppContext.BaseDirectory, "FontProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // 3: refused by the engine's reader; 0: loaded by the rasteriser. Anything else is a crash.
        Assert.True(p.ExitCode == (refused ? 3 : 0), $"'{damage}': the probe ended with {p.ExitCode}: {err}");
    }

    [Theory]
    [InlineData(DejaVu)]
    [InlineData("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf")]
    public void The_shipped_faces_pass_and_load_natively_at_every_atlas_size_without_a_warning(string file)
    {
        // A reader that refused every file would still satisfy the damage theory; this assertion
        // catches it.
        Assert.Null(TrueTypeCheck.Problem(File.ReadAllBytes(file)));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "FontProbe.dll"));
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child that fills the pipe would block and never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        // A character taller than its atlas row is clipped, and the window library warns about it on the console.
        Assert.DoesNotContain("WARNING", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_atlas_keeps_the_letters_of_the_interface_languages()
    {
        var face = FontFace.Parse(DejaVu, s_original)!;
        foreach (int size in UiPainter.AtlasSizes)
        {
            var fitting = UiPainter.FittingCodepoints(face, size);
            // The list mixes accented capitals, which reach highest above the baseline, with
            // letters that hang below it, so it tries both edges of an atlas row.
            foreach (int c in new[] { 'A', 'g', 'j', 'É', 'Ç', 'ß', 'ñ', 'Ğ', 'İ', 'ş', 'Щ', 'й', 'Ё', 0x2026, 0x20AC })
                Assert.True(fitting.Contains(c), $"U+{c:X4} left out at {size} px");
        }
    }

    [Fact]
    public void A_damaged_chosen_font_falls_back_to_a_system_font_with_a_log_line()
    {
        var file = Path.Combine(_folder, "chosen.ttf");
        // The damage must be one listed in s_mustRefuse; a font that loaded would give no fallback
        // to observe.
        File.WriteAllBytes(file, Mutate("format 4 range offset far out"));
        // Opened before defaultFont is read, so that the warnings of that read are captured.
        using var log = new CapturingLogSink();
        Font.systemFontPath = file;
        Font.ResetDefault();

        var font = Font.defaultFont;

        Assert.NotNull(font.regular);
        Assert.NotEqual(file, font.regular!.path);
        Assert.True(log.Contains("could not be loaded; using a system font", LogLevel.Warning));
        Assert.True(log.Contains("chosen.ttf' is not a readable TrueType font", LogLevel.Warning));
    }
}
