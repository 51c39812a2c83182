/*
 * Compares two folders of PNG screenshots and prints a Markdown table of the differences. Run
 * walks the first folder in ordinal name order, pairs each picture with its namesake in the
 * second, and skips those without one. Pictures of unequal size get a row saying so instead of
 * figures.
 */
using System.Globalization;
using RL = Raylib_cs;

namespace Kestrin.LevelDrawBench;

/// <summary>How far two folders of screenshots with the same names differ: share of pixels off by more than a few levels, and the largest step.</summary>
internal static unsafe class PictureDiff
{
    public static void Run(string before, string after)
    {
        Console.WriteLine("| picture | pixels differing by > 8 levels | largest difference |");
        Console.WriteLine("|---|---:|---:|");
        foreach (var a in Directory.GetFiles(before, "*.png").Order(StringComparer.Ordinal))
        {
            var b = Path.Combine(after, Path.GetFileName(a));
            if (!File.Exists(b)) continue;
            var ia = RL.Raylib.LoadImage(a);
            var ib = RL.Raylib.LoadImage(b);
            // Both pictures become four bytes per pixel, which the i * 4 + c indexing below
            // depends on.
            RL.Raylib.ImageFormat(ref ia, RL.PixelFormat.UncompressedR8G8B8A8);
            RL.Raylib.ImageFormat(ref ib, RL.PixelFormat.UncompressedR8G8B8A8);
            if (ia.Width != ib.Width || ia.Height != ib.Height)
            {
                Console.WriteLine($"| {Path.GetFileName(a)} | sizes differ | |");
                continue;
            }
            var pa = (byte*)ia.Data;
            var pb = (byte*)ib.Data;
            long n = (long)ia.Width * ia.Height, off = 0;
            int largest = 0;
            for (long i = 0; i < n; i++)
            {
                int d = 0;
                // Alpha is ignored; a pixel's difference is its largest channel step. (10, 20, 30)
                // against (12, 29, 30) gives 9, so it counts as off, while 8 would not.
                for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(pa[i * 4 + c] - pb[i * 4 + c]));
                if (d > 8) off++;
                largest = Math.Max(largest, d);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {Path.GetFileName(a)} | {100.0 * off / n:F3} % | {largest} |"));
            RL.Raylib.UnloadImage(ia);
            RL.Raylib.UnloadImage(ib);
        }
    }
}
