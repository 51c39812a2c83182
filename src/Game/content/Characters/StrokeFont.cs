/*
 * Holds a small table of letter shapes and looks them up by character. Glyph returns a list of
 * strokes, each a run of points to be joined in order, with the pen lifted between strokes.
 * Scaling, spacing and drawing are left to the caller.
 */
using System.Numerics;

namespace Kestrin;

/// <summary>Block capitals as strokes on a 4 × 6 grid (y up), for signs painted on textures.</summary>
internal static class StrokeFont
{
    static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// One shared empty result, so callers can loop over it without a null check.
    /// </summary>
    static readonly Vector2[][] s_none = [];

    /// <summary>
    /// Keys are upper case because Glyph converts before looking up. Letters not listed yield no
    /// strokes, so a new sign text may need new entries. The dot of '!' is a stroke with a single
    /// point, which drawing code must allow for. The arrays are handed out uncopied, so callers
    /// must not change them.
    /// </summary>
    static readonly Dictionary<char, Vector2[][]> s_glyphs = new()
    {
        ['A'] = [[P(0, 0), P(0, 4.5f), P(2, 6), P(4, 4.5f), P(4, 0)], [P(0, 2.8f), P(4, 2.8f)]],
        ['C'] = [[P(4, 5.2f), P(3.2f, 6), P(0.8f, 6), P(0, 5.2f), P(0, 0.8f), P(0.8f, 0), P(3.2f, 0), P(4, 0.8f)]],
        ['E'] = [[P(4, 6), P(0, 6), P(0, 0), P(4, 0)], [P(0, 3), P(3, 3)]],
        ['H'] = [[P(0, 6), P(0, 0)], [P(4, 6), P(4, 0)], [P(0, 3), P(4, 3)]],
        ['I'] = [[P(2, 6), P(2, 0)], [P(1, 6), P(3, 6)], [P(1, 0), P(3, 0)]],
        ['L'] = [[P(0, 6), P(0, 0), P(4, 0)]],
        ['M'] = [[P(0, 0), P(0, 6), P(2, 3), P(4, 6), P(4, 0)]],
        ['N'] = [[P(0, 0), P(0, 6), P(4, 0), P(4, 6)]],
        ['O'] = [[P(0.8f, 0), P(3.2f, 0), P(4, 0.8f), P(4, 5.2f), P(3.2f, 6), P(0.8f, 6), P(0, 5.2f), P(0, 0.8f), P(0.8f, 0)]],
        ['R'] = [[P(0, 0), P(0, 6), P(3.2f, 6), P(4, 5.2f), P(4, 3.8f), P(3.2f, 3), P(0, 3)], [P(2, 3), P(4, 0)]],
        ['S'] = [[P(4, 5.2f), P(3.2f, 6), P(0.8f, 6), P(0, 5.2f), P(0, 3.8f), P(0.8f, 3), P(3.2f, 3), P(4, 2.2f), P(4, 0.8f), P(3.2f, 0), P(0.8f, 0), P(0, 0.8f)]],
        ['T'] = [[P(0, 6), P(4, 6)], [P(2, 6), P(2, 0)]],
        ['U'] = [[P(0, 6), P(0, 0.8f), P(0.8f, 0), P(3.2f, 0), P(4, 0.8f), P(4, 6)]],
        ['W'] = [[P(0, 6), P(1, 0), P(2, 3.5f), P(3, 0), P(4, 6)]],
        ['X'] = [[P(0, 6), P(4, 0)], [P(4, 6), P(0, 0)]],
        ['Y'] = [[P(0, 6), P(2, 3), P(4, 6)], [P(2, 3), P(2, 0)]],
        ['!'] = [[P(2, 6), P(2, 2)], [P(2, 0)]],
        ['\''] = [[P(2, 6), P(2, 4.5f)]],
    };

    /// <summary>The strokes of a character; an unknown character (or a space) has none.</summary>
    public static Vector2[][] Glyph(char c) => s_glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g : s_none;
}
