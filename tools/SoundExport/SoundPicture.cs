/*
 * Paints into one RGB buffer that Save creates for each picture and hands to PngWriter at the end.
 * Both halves map the 1000 columns onto the whole sound, so a column shows the same moment above
 * and below. Later drawing covers earlier drawing, which makes the order of the steps matter. All
 * pixels go through Set, which drops those outside the image.
 */
using System.Numerics;

namespace Kestrin.Tools.SoundExport;

/// <summary>
/// Draws a sound as a picture: its waveform (peaks in blue, loudness in a lighter band, a grid line every
/// 100 ms, dashed lines at -1 dBFS) above its spectrogram (log frequency, 40 Hz to 20 kHz, 80 dB range).
/// </summary>
internal sealed class SoundPicture
{
    const int Width = 1000;
    const int WaveHeight = 220;
    const int SpecHeight = 200;
    const int Gap = 6;
    const int Height = WaveHeight + Gap + SpecHeight;
    const int Fft = 2048;

    readonly byte[] _rgb = new byte[Width * Height * 3];

    public static void Save(string path, float[] mono, int sampleRate)
    {
        var p = new SoundPicture();
        p.Fill(0, 0, Width, Height, 250, 250, 250);
        p.DrawWave(mono, sampleRate);
        // Comes after the waveform because a sample below -1 can draw past the lower edge of its
        // area; this band and the spectrogram then cover the excess.
        p.Fill(0, WaveHeight, Width, Gap, 255, 255, 255);
        p.DrawSpectrogram(mono, sampleRate);
        PngWriter.Write(path, Width, Height, p._rgb);
    }

    void DrawWave(float[] s, int rate)
    {
        int mid = WaveHeight / 2;
        // Gives 104 pixels for a sample of 1, which leaves 6 free at the edge.
        float scale = (WaveHeight / 2 - 6);
        float seconds = s.Length / (float)rate;
        for (int x = 0; x < Width; x++)
        {
            float t = x / (float)Width * seconds;
            // Draws a line where the count of whole tenths of a second changes before the next
            // column. A 2 s sound has 2 ms per column, so lines fall about 50 columns apart.
            if ((int)(t * 10) != (int)((x + 1) / (float)Width * seconds * 10)) Fill(x, 0, 1, WaveHeight, 225, 225, 232);
        }
        // 0.891 is -1 dB as a factor, which puts the dashes 92 pixels from the middle.
        int ceiling = (int)(scale * 0.891f);
        for (int x = 0; x < Width; x += 6)
        {
            Fill(x, mid - ceiling, 3, 1, 220, 120, 120);
            Fill(x, mid + ceiling, 3, 1, 220, 120, 120);
        }
        for (int x = 0; x < Width; x++)
        {
            // The product is taken as long because column times length can exceed an int. b is at
            // least a + 1, so a sound shorter than the width still gives each column a sample:
            // with 500 samples, columns 0 and 1 both show sample 0.
            int a = (int)((long)x * s.Length / Width), b = Math.Max(a + 1, (int)((long)(x + 1) * s.Length / Width));
            float lo = 0, hi = 0;
            double sq = 0;
            for (int i = a; i < b && i < s.Length; i++)
            {
                lo = Math.Min(lo, s[i]);
                hi = Math.Max(hi, s[i]);
                sq += s[i] * s[i];
            }
            float rms = (float)Math.Sqrt(sq / Math.Max(1, b - a));
            Line(x, mid - (int)(hi * scale), mid - (int)(lo * scale), 40, 90, 190);
            Line(x, mid - (int)(rms * scale), mid + (int)(rms * scale), 120, 170, 240);
        }
        Fill(0, mid, Width, 1, 90, 90, 90);
    }

    void DrawSpectrogram(float[] s, int rate)
    {
        int top = WaveHeight + Gap;
        var window = new float[Fft];
        // A Hann window fades the block to zero at both ends, which limits the smearing of a tone
        // into distant bins.
        for (int i = 0; i < Fft; i++) window[i] = 0.5f - 0.5f * MathF.Cos(MathF.Tau * i / (Fft - 1));
        var buf = new Complex[Fft];
        var mags = new float[Fft / 2];
        double fLo = Math.Log(40), fHi = Math.Log(20000);
        for (int x = 0; x < Width; x++)
        {
            int centre = (int)((long)x * s.Length / Width);
            for (int i = 0; i < Fft; i++)
            {
                int at = centre - Fft / 2 + i;
                // Positions outside the sound count as silence, so blocks at the ends and very
                // short sounds need no special case.
                buf[i] = at >= 0 && at < s.Length ? s[at] * window[i] : 0;
            }
            Transform(buf);
            // The window halves the sum and a real tone splits between two mirrored bins, so 4 /
            // Fft brings a full-scale sine back to about 1, or 0 dB.
            for (int k = 0; k < mags.Length; k++) mags[k] = (float)buf[k].Magnitude * 4f / Fft;
            for (int y = 0; y < SpecHeight; y++)
            {
                double f = Math.Exp(fHi - (fHi - fLo) * y / (SpecHeight - 1));
                // At 44100 Hz, 1000 Hz falls in bin 46. The clamp leaves out bin 0, the constant
                // part, and holds frequencies above half the rate at the last bin.
                int k = Math.Clamp((int)Math.Round(f * Fft / rate), 1, mags.Length - 1);
                // The floor keeps the logarithm finite for silence; the next step turns its -180
                // dB into 0, and -40 dB into 0.5.
                float db = 20f * MathF.Log10(Math.Max(mags[k], 1e-9f));
                float v = Math.Clamp((db + 80f) / 80f, 0f, 1f);
                Heat(v, out byte r, out byte g, out byte bl);
                Set(x, top + y, r, g, bl);
            }
        }
        // Octave marks at 100 Hz, 1 kHz and 10 kHz.
        foreach (double mark in (double[])[100, 1000, 10000])
        {
            int y = top + (int)((fHi - Math.Log(mark)) / (fHi - fLo) * (SpecHeight - 1));
            for (int x = 0; x < Width; x += 4) Set(x, y, 255, 255, 255);
        }
    }

    static void Heat(float v, out byte r, out byte g, out byte b)
    {
        // Black, purple, orange, yellow-white.
        r = (byte)(255 * Math.Clamp(v * 1.6f, 0f, 1f));
        g = (byte)(255 * Math.Clamp((v - 0.45f) * 1.8f, 0f, 1f));
        b = (byte)(255 * Math.Clamp(v < 0.5f ? v * 1.4f : (1f - v) * 0.9f + Math.Max(0, v - 0.85f) * 5f, 0f, 1f));
    }

    static void Transform(Complex[] a)
    {
        int n = a.Length;
        // Reorders by reversed index bits, as the in-place passes below need; for n = 8, index 1
        // swaps with 4. The length must be a power of two, and i < j keeps a pair from being
        // swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -Math.Tau / len);
            for (int i = 0; i < n; i += len)
            {
                Complex wn = 1;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wn;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    wn *= w;
                }
            }
        }
    }

    void Line(int x, int y0, int y1, byte r, byte g, byte b)
    {
        if (y0 > y1) (y0, y1) = (y1, y0);
        for (int y = y0; y <= y1; y++) Set(x, y, r, g, b);
    }

    void Fill(int x0, int y0, int w, int h, byte r, byte g, byte b)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) Set(x, y, r, g, b);
    }

    void Set(int x, int y, byte r, byte g, byte b)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison checks both
        // ends.
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 3;
        _rgb[i] = r;
        _rgb[i + 1] = g;
        _rgb[i + 2] = b;
    }
}
