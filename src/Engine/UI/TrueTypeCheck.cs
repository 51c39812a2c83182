/*
 * Decides whether a TrueType font is well formed enough to pass on, answering with a reason for
 * refusal or null. A reader first locates the tables, then checks them in dependency order, each
 * step leaving counts and offsets in fields that later steps use. Glyph outlines are walked one by
 * one, composites recursively, and the character maps come last because they are compared with the
 * glyph count. A failed check throws a private exception, which the entry point turns into the
 * returned text.
 */
using System.Buffers.Binary;

namespace Kestrin.Engine;

/// <summary>
/// Checks a TrueType file before the window library's native rasteriser reads it. That rasteriser trusts the file:
/// it follows table offsets, glyph locations, character-map searches and composite glyph references without bounds
/// checks, so a damaged or hostile file can make it read or write outside its buffers. This check walks the same
/// tables the way the rasteriser will (offset table and table directory, head, hhea, maxp, hmtx, loca, glyf, cmap)
/// and refuses the file unless every offset, length and count it would follow stays inside the file and agrees
/// with the others. Fonts in other flavours (CFF outlines, collections) are refused: they are not needed.
/// </summary>
public static class TrueTypeCheck
{
    /// <summary>Components a composite glyph may nest through before the file is refused.</summary>
    const int MaxCompositeDepth = 8;

    /// <summary>The reason the file cannot be handed to the rasteriser, or null when it can.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        // The reader is a class and cannot hold a span, so it works on an array copy. Only BadFont
        // is caught; another exception type would reach the caller.
        try
        {
            return new Reader(data.ToArray()).Check();
        }
        catch (BadFont e)
        {
            return e.Message;
        }
    }

    sealed class BadFont(string message) : Exception(message);

    /// <summary>
    /// A table's place in the file, in bytes; the end is exclusive. The default value, 0 and 0,
    /// marks a table that was not found.
    /// </summary>
    readonly struct Table(int offset, int length)
    {
        public readonly int offset = offset, length = length;
        public int end => offset + length;
    }

    /// <summary>
    /// Holds the file and what the checks have learnt so far. The fields mean nothing until the
    /// step that fills them has run, so the order in Check matters.
    /// </summary>
    sealed class Reader(byte[] d)
    {
        Table _head, _hhea, _maxp, _hmtx, _loca, _glyf, _cmap;
        int _numGlyphs, _numHMetrics, _locaFormat;
        /// <summary>
        /// Byte ranges per glyph, relative to the start of 'glyf', with the end exclusive. Equal
        /// start and end mean an empty glyph.
        /// </summary>
        int[] _glyphStart = [], _glyphEnd = [];

        static BadFont Bad(string why) => new(why);

        /// <summary>
        /// Reads a big-endian word after testing its position against the file, not against a
        /// table. Callers check table limits themselves where those matter.
        /// </summary>
        int U16(int at) => at >= 0 && at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at)) : throw Bad($"a value at byte {at} lies past the end of the file");

        short S16(int at) => (short)U16(at);

        uint U32(int at) => at >= 0 && at + 4 <= d.Length ? BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at)) : throw Bad($"a value at byte {at} lies past the end of the file");

        byte U8(int at) => at >= 0 && at < d.Length ? d[at] : throw Bad($"a value at byte {at} lies past the end of the file");

        public string? Check()
        {
            if (d.Length < 12) return "the file is too short for a font";
            uint version = U32(0);
            // The two known but unsupported flavours are tested before the general mismatch, so
            // each gets its own message.
            if (version == 0x4F54544F) return "CFF (OpenType PostScript) outlines are not supported";
            if (version == 0x74746366) return "font collections are not supported";
            if (version != 0x00010000 && version != 0x74727565) return "the file does not start like a TrueType font";
            // Each step feeds later ones: 'head' gives the units per em and the location format,
            // 'maxp' the glyph count, 'loca' the glyph ranges. Moving a check ahead of its source
            // would test against zeros.
            ReadDirectory();
            CheckHead();
            CheckMaxp();
            CheckHhea();
            CheckLoca();
            // Each glyph starts a walk of its own at depth 0, as its own root.
            for (int g = 0; g < _numGlyphs; g++) CheckGlyph(g, 0, g);
            CheckCmap();
            return null;
        }

        void ReadDirectory()
        {
            int count = U16(4);
            if (count == 0) throw Bad("the table directory is empty");
            // Records take 16 bytes each after a 12-byte header, so 10 tables need 172 bytes.
            if (12 + count * 16 > d.Length) throw Bad("the table directory runs past the end of the file");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int t = 0; t < count; t++)
            {
                int rec = 12 + t * 16;
                string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
                uint offset = U32(rec + 8), length = U32(rec + 12);
                // The rasteriser takes the first entry of a tag.
                if (!seen.Add(tag)) continue;
                // Subtracts rather than adding offset and length, since the sum could wrap in 32
                // bits: 100 + 0xFFFFFFF0 becomes 84 and would look valid. Passing also means both
                // numbers fit an int.
                if (offset > (uint)d.Length || length > (uint)d.Length - offset)
                {
                    // Only these tags cause a refusal; another table outside the file is skipped.
                    // 'kern' and 'GPOS' have their place checked here but their contents are not
                    // read.
                    if (tag is "head" or "hhea" or "maxp" or "hmtx" or "loca" or "glyf" or "cmap" or "kern" or "GPOS")
                        throw Bad($"the '{tag}' table lies outside the file");
                    continue;
                }
                var table = new Table((int)offset, (int)length);
                switch (tag)
                {
                    case "head": _head = table; break;
                    case "hhea": _hhea = table; break;
                    case "maxp": _maxp = table; break;
                    case "hmtx": _hmtx = table; break;
                    case "loca": _loca = table; break;
                    case "glyf": _glyf = table; break;
                    case "cmap": _cmap = table; break;
                }
            }
            // A table still at its default was not in the directory. An empty table at a nonzero
            // offset gets past this test and is left to the length checks that follow.
            foreach (var (name, table) in new[] { ("head", _head), ("hhea", _hhea), ("maxp", _maxp), ("hmtx", _hmtx), ("loca", _loca), ("glyf", _glyf), ("cmap", _cmap) })
                if (table.length == 0 && table.offset == 0) throw Bad($"the '{name}' table is missing");
        }

        void CheckHead()
        {
            if (_head.length < 54) throw Bad("the 'head' table is too short");
            int upm = U16(_head.offset + 18);
            if (upm is < 16 or > 16384) throw Bad($"the 'head' table's units per em ({upm}) is out of range");
            // Format 0 stores locations as words, format 1 as double words; CheckLoca picks its
            // entry size from this.
            _locaFormat = S16(_head.offset + 50);
            if (_locaFormat is not (0 or 1)) throw Bad($"the 'head' table's glyph location format ({_locaFormat}) is neither 0 nor 1");
        }

        void CheckMaxp()
        {
            if (_maxp.length < 6) throw Bad("the 'maxp' table is too short");
            _numGlyphs = U16(_maxp.offset + 4);
            if (_numGlyphs == 0) throw Bad("the font has no glyphs");
        }

        void CheckHhea()
        {
            // Needs CheckHead and CheckMaxp to have run, as it compares with the units per em and
            // the glyph count. At 1000 units per em, the height may be 250 to 4000.
            if (_hhea.length < 36) throw Bad("the 'hhea' table is too short");
            int ascent = S16(_hhea.offset + 4), descent = S16(_hhea.offset + 6);
            int upm = U16(_head.offset + 18);
            // The rasteriser scales by the height from descent to ascent: it must be a real, em-like height.
            if (ascent - descent < upm / 4 || ascent - descent > upm * 4) throw Bad($"the 'hhea' ascent and descent ({ascent}, {descent}) do not make a usable line height");
            _numHMetrics = U16(_hhea.offset + 34);
            if (_numHMetrics == 0 || _numHMetrics > _numGlyphs) throw Bad($"the 'hhea' table counts {_numHMetrics} metrics for {_numGlyphs} glyphs");
            // A full metric takes 4 bytes, and each glyph beyond those counted takes 2 more: 100
            // glyphs with 60 metrics need 240 + 80 = 320 bytes.
            long needed = 4L * _numHMetrics + 2L * (_numGlyphs - _numHMetrics);
            if (_hmtx.length < needed) throw Bad("the 'hmtx' table is shorter than its glyph count needs");
        }

        void CheckLoca()
        {
            // There is one location more than there are glyphs, since the last one closes the
            // final glyph. For 100 glyphs that is 202 bytes as words or 404 as double words.
            long needed = (_numGlyphs + 1L) * (_locaFormat == 0 ? 2 : 4);
            if (_loca.length < needed) throw Bad("the 'loca' table is shorter than its glyph count needs");
            _glyphStart = new int[_numGlyphs];
            _glyphEnd = new int[_numGlyphs];
            long previous = 0;
            for (int g = 0; g <= _numGlyphs; g++)
            {
                // Word entries hold half the offset, so 50 means byte 100. A long takes the full
                // unsigned range before the limit test, which makes the int casts below lossless.
                long at = _locaFormat == 0 ? U16(_loca.offset + 2 * g) * 2L : U32(_loca.offset + 4 * g);
                if (at < previous) throw Bad($"the glyph locations go backwards at glyph {g}");
                if (at > _glyf.length) throw Bad($"glyph {g} lies past the end of the 'glyf' table");
                if (g < _numGlyphs) _glyphStart[g] = (int)at;
                // Location g both ends glyph g - 1 and starts glyph g. As locations may not
                // decrease, no glyph has a negative length.
                if (g > 0) _glyphEnd[g - 1] = (int)at;
                previous = at;
            }
        }

        /// <summary>
        /// Checks one glyph, recursing through its components. The depth counts the composites
        /// above it, and the root is the glyph the walk began with, used to spot a cycle.
        /// </summary>
        void CheckGlyph(int glyph, int depth, int root)
        {
            int start = _glyphStart[glyph], end = _glyphEnd[glyph];
            if (start == end) return; // an empty glyph (a space)
            int at = _glyf.offset + start, limit = _glyf.offset + end;
            if (end - start < 10) throw Bad($"glyph {glyph} is too short");
            int contours = S16(at);
            int xMin = S16(at + 2), yMin = S16(at + 4), xMax = S16(at + 6), yMax = S16(at + 8);
            if (xMin > xMax || yMin > yMax) throw Bad($"glyph {glyph} has an inside-out bounding box");
            // The rasteriser sizes each glyph's bitmap by this box: a box of many ems overflows its size sums.
            int reach = 4 * U16(_head.offset + 18);
            // At 1000 units per em, every side of the box must lie within -4000 to 4000.
            if (xMin < -reach || yMin < -reach || xMax > reach || yMax > reach) throw Bad($"glyph {glyph}'s bounding box reaches beyond four ems");
            // A glyph with zero contours has nothing further to walk; its header and box have been
            // checked.
            if (contours > 0) CheckSimple(glyph, at, limit, contours);
            else if (contours < 0) CheckComposite(glyph, at, limit, depth, root);
        }

        /// <summary>
        /// Follows the outline data in stored order: contour ends, instruction length,
        /// instructions, flags, x coordinates, y coordinates. Each part's start depends on the size
        /// of the one before, so the position p must be carried through unbroken.
        /// </summary>
        void CheckSimple(int glyph, int at, int limit, int contours)
        {
            int endPts = at + 10;
            // The extra 2 bytes are the instruction length read below.
            if (endPts + 2 * contours + 2 > limit) throw Bad($"glyph {glyph}'s contours run past its end");
            int last = -1;
            for (int c = 0; c < contours; c++)
            {
                int e = U16(endPts + 2 * c);
                if (e < last) throw Bad($"glyph {glyph}'s contour ends go backwards");
                last = e;
            }
            // Contour ends are point indices, so the last one sets the count: ends 3 and 7 make 8
            // points.
            int points = last + 1;
            int instructions = U16(endPts + 2 * contours);
            int p = endPts + 2 * contours + 2 + instructions;
            if (p > limit) throw Bad($"glyph {glyph}'s instructions run past its end");
            var flags = new byte[points];
            for (int i = 0; i < points;)
            {
                if (p >= limit) throw Bad($"glyph {glyph}'s point flags run past its end");
                byte f = d[p++];
                flags[i++] = f;
                // A flag with this bit is followed by a repeat count: a count of 3 fills four
                // entries in all. The test before the copy keeps the writes inside the array.
                if ((f & 8) != 0)
                {
                    if (p >= limit) throw Bad($"glyph {glyph}'s point flags run past its end");
                    int repeat = d[p++];
                    if (i + repeat > points) throw Bad($"glyph {glyph} repeats a flag past its last point");
                    for (int r = 0; r < repeat; r++) flags[i++] = f;
                }
            }
            // The x pass returns where the y coordinates start. The second result is dropped, so
            // bytes left over after the outline are accepted.
            p = SkipCoordinates(glyph, flags, p, limit, 2, 16);
            SkipCoordinates(glyph, flags, p, limit, 4, 32);
        }

        /// <summary>Walks one axis of a simple glyph's points (a byte or a word each, or none when repeated); returns where the next axis starts.</summary>
        int SkipCoordinates(int glyph, byte[] flags, int p, int limit, int shortBit, int sameBit)
        {
            foreach (byte f in flags)
            {
                // A short coordinate takes 1 byte whatever the other bit says; otherwise a set bit
                // means none and a clear one 2. One point of each kind adds up to 3 bytes.
                if ((f & shortBit) != 0) p += 1;
                else if ((f & sameBit) == 0) p += 2;
                if (p > limit) throw Bad($"glyph {glyph}'s coordinates run past its end");
            }
            return p;
        }

        void CheckComposite(int glyph, int at, int limit, int depth, int root)
        {
            // Depths 0 to 7 pass, so a ninth nested composite is refused. This also ends cycles
            // that miss the root, such as 5 to 6 to 7 and back to 6.
            if (depth >= MaxCompositeDepth) throw Bad($"glyph {root} nests composite glyphs too deeply (or refers to itself)");
            int p = at + 10;
            while (true)
            {
                if (p + 4 > limit) throw Bad($"glyph {glyph}'s components run past its end");
                int flags = U16(p);
                int component = U16(p + 2);
                // Components placed by matching points instead of offsets stop the rasteriser.
                if ((flags & 2) == 0) throw Bad($"glyph {glyph} places a component by matching points");
                p += 4;
                // The record's length varies with its flags: with 0x2B it is 4 bytes, 4 of
                // arguments and 2 of scale, 10 in all, and another component follows.
                p += (flags & 1) != 0 ? 4 : 2;               // arguments as words or bytes
                if ((flags & 8) != 0) p += 2;                 // one scale
                else if ((flags & 0x40) != 0) p += 4;         // x and y scales
                else if ((flags & 0x80) != 0) p += 8;         // a 2 by 2 matrix
                if (p > limit) throw Bad($"glyph {glyph}'s components run past its end");
                // Must come before the recursion, which uses the number as an index into the glyph
                // ranges.
                if (component >= _numGlyphs) throw Bad($"glyph {glyph} is made of glyph {component}, which does not exist");
                if (component == glyph || component == root) throw Bad($"glyph {root} is made of itself");
                CheckGlyph(component, depth + 1, root);
                if ((flags & 0x20) == 0) break;               // no more components
            }
        }

        void CheckCmap()
        {
            if (_cmap.length < 4) throw Bad("the 'cmap' table is too short");
            int count = U16(_cmap.offset + 2);
            // The header takes 4 bytes and each record 8.
            if (4 + 8 * count > _cmap.length) throw Bad("the 'cmap' records run past the table's end");
            bool any = false;
            for (int i = 0; i < count; i++)
            {
                int rec = _cmap.offset + 4 + 8 * i;
                int platform = U16(rec), encoding = U16(rec + 2);
                // The rasteriser uses Unicode maps: every Unicode platform map and the Windows BMP and full maps.
                if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
                uint offset = U32(rec + 4);
                // The offset counts from the start of 'cmap'. It is compared unsigned before the
                // cast, so a huge value cannot turn negative.
                if (offset >= (uint)_cmap.length) throw Bad("a character map lies outside the 'cmap' table");
                CheckMap(_cmap.offset + (int)offset);
                any = true;
            }
            if (!any) throw Bad("the font has no Unicode character map");
        }

        void CheckMap(int map)
        {
            int end = _cmap.end;
            int format = U16(map);
            switch (format)
            {
                case 0:
                {
                    int bytes = U16(map + 2);
                    if (bytes < 6 || map + bytes > end) throw Bad("a format 0 character map runs past the 'cmap' table");
                    // The glyph numbers are single bytes after a 6-byte header.
                    for (int i = 6; i < bytes; i++)
                        if (d[map + i] >= _numGlyphs) throw Bad("a character map names a glyph that does not exist");
                    break;
                }
                case 6:
                {
                    int count = U16(map + 8);
                    if (map + 10 + 2 * count > end) throw Bad("a format 6 character map runs past the 'cmap' table");
                    for (int i = 0; i < count; i++)
                        if (U16(map + 10 + 2 * i) >= _numGlyphs) throw Bad("a character map names a glyph that does not exist");
                    break;
                }
                case 4: CheckFormat4(map, end); break;
                case 12:
                case 13:
                {
                    uint groups = U32(map + 12);
                    if (groups > (uint)((end - map - 16) / 12)) throw Bad($"a format {format} character map runs past the 'cmap' table");
                    for (int g = 0; g < (int)groups; g++)
                    {
                        int at = map + 16 + 12 * g;
                        uint first = U32(at), last = U32(at + 4), glyph = U32(at + 8);
                        if (last < first || last > 0x10FFFF) throw Bad($"a format {format} character map has a bad range");
                        // Format 12 numbers glyphs upwards through the range, format 13 gives all
                        // codes one glyph. For codes 65 to 90 and glyph 10 the highest is 35 or
                        // 10; testing that one covers the range, and the long keeps the sum from
                        // wrapping.
                        long top = format == 12 ? (long)glyph + (last - first) : glyph;
                        if (top >= _numGlyphs) throw Bad("a character map names a glyph that does not exist");
                    }
                    break;
                }
                default:
                    throw Bad($"character maps of format {format} are not supported");
            }
        }

        void CheckFormat4(int map, int end)
        {
            // The field holds twice the segment count, which is also the byte length of each of
            // the four arrays below.
            int segX2 = U16(map + 6);
            int segments = segX2 / 2;
            if (segments == 0 || (segX2 & 1) != 0) throw Bad("a format 4 character map has no whole segments");
            // The rasteriser's binary search trusts the search fields: they must be the ones the segment count gives.
            int power = 1, log = 0;
            while (power * 2 <= segments) { power *= 2; log++; }
            // The expected fields come from the largest power of two within the segment count. For
            // 39 segments that is 32, so they must be 64, 5 and 78 - 64 = 14.
            if (U16(map + 8) != 2 * power || U16(map + 10) != log || U16(map + 12) != segX2 - 2 * power)
                throw Bad("a format 4 character map's search fields do not match its segment count");
            // Four parallel arrays follow one another, with 2 bytes between the ends and the
            // starts.
            int ends = map + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            if (ranges + segX2 > end) throw Bad("a format 4 character map runs past the 'cmap' table");
            int previousEnd = -1;
            for (int s = 0; s < segments; s++)
            {
                int last = U16(ends + 2 * s), first = U16(starts + 2 * s);
                if (last < first || last <= previousEnd) throw Bad("a format 4 character map's segments are out of order");
                previousEnd = last;
                int delta = S16(deltas + 2 * s);
                int rangeOffset = U16(ranges + 2 * s);
                for (int c = first; c <= last; c++)
                {
                    int glyph;
                    // The sum wraps at 16 bits, as the mask shows: code 65 with delta -29 gives
                    // glyph 36.
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts bytes from its own entry, not from the map's
                        // start. For segment 2, offset 8 and the fourth code, the glyph is read at
                        // ranges + 4 + 8 + 6.
                        int at = ranges + 2 * s + rangeOffset + 2 * (c - first);
                        if (at + 2 > end) throw Bad("a format 4 character map points past the 'cmap' table");
                        glyph = U16(at);
                        // A stored 0 stays 0; the delta applies only to other numbers.
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph >= _numGlyphs) throw Bad("a character map names a glyph that does not exist");
                }
            }
            // Ends rise strictly, so only the last can be 0xFFFF. With it present, every 16-bit
            // code has a segment ending at or after it.
            if (previousEnd != 0xFFFF) throw Bad("a format 4 character map does not end with the 0xFFFF segment");
        }
    }
}
