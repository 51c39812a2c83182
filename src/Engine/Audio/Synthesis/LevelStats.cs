/*
 * Gathers sum, squares and peak in one pass, then slides a window to find the strongest stretch,
 * storing linear results. Channels are pooled, so stereo gives one figure for both sides. The
 * decibel properties convert on each read.
 */
namespace Kestrin.Engine.Synthesis;

/// <summary>Level measurements of a sound, in linear values and in decibels relative to full scale.</summary>
public readonly record struct LevelStats(
    float peak,
    float rms,
    float shortTermRms,
    float dcOffset,
    float firstSample,
    float lastSample,
    float duration)
{
    public float peakDb => ToDb(peak);
    public float rmsDb => ToDb(rms);

    /// <summary>The loudest 50 ms window: how loud the sound feels at its strongest.</summary>
    public float shortTermRmsDb => ToDb(shortTermRms);

    /// <summary>
    /// The floor avoids the logarithm of zero and meets the curve at 1e-9, which is -180 dB; 0.5
    /// gives about -6.02.
    /// </summary>
    public static float ToDb(float linear) => linear <= 1e-9f ? -180f : 20f * MathF.Log10(linear);

    public static float FromDb(float db) => MathF.Pow(10f, db / 20f);

    public static LevelStats Measure(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        int n = interleaved.Length;
        // The averages below divide by n and the end samples are indexed, so empty input leaves
        // here with zeros.
        if (n == 0) return new LevelStats(0, 0, 0, 0, 0, 0, 0);
        double sum = 0, sumSq = 0;
        float peak = 0;
        for (int i = 0; i < n; i++)
        {
            float v = interleaved[i];
            sum += v;
            sumSq += (double)v * v;
            float a = Math.Abs(v);
            if (a > peak) peak = a;
        }
        // Loudest window of 50 ms, slid by 10 ms.
        int window = Math.Max(1, sampleRate / 20) * channels;
        // Multiplying by channels keeps each window starting on a whole frame: 44100 Hz stereo
        // gives a window of 4410 values and a hop of 882.
        int hop = Math.Max(1, sampleRate / 100) * channels;
        double best = 0;
        // With no more than one window of sound, the whole is averaged, so shortTermRms equals
        // rms.
        if (n <= window) best = sumSq / n;
        else
        {
            for (int start = 0; start + window <= n; start += hop)
            {
                double s = 0;
                for (int i = start; i < start + window; i++) s += (double)interleaved[i] * interleaved[i];
                if (s / window > best) best = s / window;
            }
        }
        return new LevelStats(
            peak,
            (float)Math.Sqrt(sumSq / n),
            (float)Math.Sqrt(best),
            (float)(sum / n),
            interleaved[0],
            interleaved[n - 1],
            n / (float)channels / sampleRate);
    }
}
