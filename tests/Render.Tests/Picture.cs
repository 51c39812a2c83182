using Raylib_cs;

namespace Kestrin.Render.Tests;

/// <summary>A PNG's pixels (rows from the top), with the few measurements the render tests make.</summary>
internal sealed class Picture
{
    readonly byte[] _rgba;

    Picture(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        _rgba = rgba;
    }

    public int width { get; }
    public int height { get; }

    public static unsafe Picture Load(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Data == null) throw new InvalidDataException($"'{path}' is not a readable picture.");
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var bytes = new ReadOnlySpan<byte>(colors, image.Width * image.Height * 4).ToArray();
            Raylib.UnloadImageColors(colors);
            return new Picture(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public (int r, int g, int b) this[int x, int y]
    {
        get
        {
            int i = (Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    /// <summary>Mean colour of the square of side 2·<paramref name="radius"/>+1 around a point.</summary>
    public (int r, int g, int b) Mean(float cx, float cy, int radius = 2)
    {
        int x0 = (int)MathF.Round(cx), y0 = (int)MathF.Round(cy);
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = y0 - radius; y <= y0 + radius; y++)
        {
            for (int x = x0 - radius; x <= x0 + radius; x++)
            {
                var c = this[x, y];
                r += c.r; g += c.g; b += c.b; n++;
            }
        }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    /// <summary>How many pixels differ from <paramref name="other"/> by more than <paramref name="tolerance"/> in a channel.</summary>
    public int CountDifferences(Picture other, int tolerance = 2)
    {
        Assert.Equal((width, height), (other.width, other.height));
        int n = 0;
        for (int i = 0; i < _rgba.Length; i += 4)
        {
            if (Math.Abs(_rgba[i] - other._rgba[i]) > tolerance || Math.Abs(_rgba[i + 1] - other._rgba[i + 1]) > tolerance ||
                Math.Abs(_rgba[i + 2] - other._rgba[i + 2]) > tolerance) n++;
        }
        return n;
    }

    /// <summary>Pixels brighter than <paramref name="threshold"/> in every channel.</summary>
    public int CountBright(int threshold)
    {
        int n = 0;
        for (int i = 0; i < _rgba.Length; i += 4)
            if (_rgba[i] > threshold && _rgba[i + 1] > threshold && _rgba[i + 2] > threshold) n++;
        return n;
    }

    /// <summary>Share of the pixels in a rectangle for which <paramref name="test"/> holds.</summary>
    public double Fraction(int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> test)
    {
        int n = 0, hits = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                n++;
                if (test(this[x, y])) hits++;
            }
        }
        return n == 0 ? 0 : (double)hits / n;
    }

    /// <summary>Length of the longest run of bright pixels along row <paramref name="y"/>.</summary>
    public int BrightRunOnRow(int y, int threshold)
    {
        int best = 0, run = 0;
        for (int x = 0; x < width; x++)
        {
            var c = this[x, y];
            run = c.r > threshold && c.g > threshold && c.b > threshold ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return best;
    }
}
