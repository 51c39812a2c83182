using Kestrin.Engine;
using Kestrin.Engine.Synthesis;

namespace Kestrin;

/// <summary>The building blocks the game's sounds share: pitches, struck-metal chimes and the finishing pass.</summary>
internal static class SoundKit
{
    public const int Rate = SampleBuffer.DefaultSampleRate;

    /// <summary>Peak ceiling of every sound, leaving headroom for the mixer.</summary>
    public const float CeilingDb = -1f;

    /// <summary>Frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // Modes of a free metal bar (glockenspiel), with their levels and how much faster each dies away.
    static readonly float[] s_barRatios = [1f, 2.756f, 5.404f, 8.933f];
    static readonly float[] s_barGains = [1f, 0.38f, 0.16f, 0.06f];
    static readonly float[] s_barDecay = [1f, 0.55f, 0.3f, 0.18f];

    /// <summary>A struck chime: a pure fundamental with the bar's inharmonic partials fading first.</summary>
    public static void Chime(SampleBuffer b, float at, float frequency, float decay, float gain, float pan = 0f)
    {
        for (int i = 0; i < s_barRatios.Length; i++)
        {
            float f = frequency * s_barRatios[i];
            if (f > Rate * 0.45f) break;
            var tone = Tone.Note(Waveform.Sine, f, 0.001f, Envelope.Pluck(0.0015f, decay * s_barDecay[i], 2.5f), gain * s_barGains[i]);
            b.Add(tone.Panned(pan), at);
        }
    }

    /// <summary>A short burst of filtered noise: clicks, knocks and hiss.</summary>
    public static void Burst(SampleBuffer b, float at, FilterType filter, float cutoff, float q, float decay, float gain, uint seed)
    {
        b.Add(Tone.Noise(0.001f, Envelope.Pluck(0.0008f, decay, 3f), gain, filter, Sweep.Constant(cutoff), q, seed), at);
    }

    /// <summary>
    /// Makes a one-shot ready to ship: no offset, loudest 50 ms at <paramref name="loudnessDb"/> with peaks
    /// under the ceiling, the silent tail cut, and both ends eased to exact silence so they never click.
    /// </summary>
    public static AudioClip Finish(SampleBuffer b, string name, float loudnessDb)
    {
        b.RemoveDcOffset();
        b.NormalizeLoudness(loudnessDb, CeilingDb);
        b.TrimEnd(-60f, 0.03f);
        b.FadeIn(0.001f);
        return b.ToClip(name);
    }
}
