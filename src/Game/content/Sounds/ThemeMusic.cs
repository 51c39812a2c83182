using Kestrin.Engine;
using Kestrin.Engine.Synthesis;
using static Kestrin.SoundKit;

namespace Kestrin;

/// <summary>
/// The music loop: four bars at 120 beats a minute (8 s) over C, A minor, F and G, with drums, a plucked
/// bass, off-beat chord stabs and a bouncing lead. Rendered into a wrapping stereo buffer, so the echo and
/// the last notes' tails run on into the loop's start and the seam cannot be heard.
/// </summary>
internal static class ThemeMusic
{
    const float Beat = 0.5f;
    const float Step = Beat / 2f; // eighth notes
    const int Bars = 4;

    static readonly int[][] s_chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
    static readonly int[] s_roots = [36, 33, 29, 31];

    // The lead, one entry per eighth note: a MIDI note or 0 for a rest.
    static readonly int[] s_lead =
    [
        76, 0, 79, 76, 72, 0, 74, 76,
        72, 0, 76, 72, 69, 0, 71, 72,
        69, 0, 72, 69, 65, 0, 67, 69,
        71, 0, 74, 71, 67, 74, 79, 77,
    ];

    public static AudioClip Theme()
    {
        float length = Bars * 4 * Beat;
        var b = new SampleBuffer(length, channels: 2, wraps: true);
        uint seed = 100;
        for (int bar = 0; bar < Bars; bar++)
        {
            float barStart = bar * 4 * Beat;
            for (int beat = 0; beat < 4; beat++)
            {
                float t = barStart + beat * Beat;
                if (beat is 0 or 2) Kick(b, t);
                if (beat is 1 or 3) Snare(b, t, ++seed);
                Hat(b, t, ++seed, -0.3f);
                Hat(b, t + Step, ++seed, 0.3f);
                Stab(b, t + Step, s_chords[bar]);
            }
            if (bar == Bars - 1) Kick(b, barStart + 3.5f * Beat);
            int[] bassline = [0, 0, 12, 0, 7, 0, 12, 7];
            for (int i = 0; i < bassline.Length; i++) Bass(b, barStart + i * Step, Note(s_roots[bar] + bassline[i]));
        }
        for (int i = 0; i < s_lead.Length; i++)
            if (s_lead[i] != 0) Lead(b, i * Step, Note(s_lead[i]), i % 2 == 0 ? 0.15f : -0.15f);
        b.Echo(Step * 1.5f, 0.28f, 0.16f);
        b.RemoveDcOffset();
        b.Saturate(0.9f);
        b.NormalizeRms(-20f, CeilingDb);
        return b.ToClip(SoundNames.Theme);
    }

    static void Kick(SampleBuffer b, float t) =>
        b.Add(Tone.Glide(Waveform.Sine, 150f, 45f, 0.11f, Envelope.Pluck(0.0015f, 0.26f, 2.2f), 0.85f), t);

    static void Snare(SampleBuffer b, float t, uint seed)
    {
        b.Add(Tone.Noise(0.001f, Envelope.Pluck(0.001f, 0.15f, 3f), 0.38f, FilterType.BandPass, Sweep.Constant(1900f), 0.7f, seed), t);
        b.Add(Tone.Glide(Waveform.Triangle, 210f, 170f, 0.05f, Envelope.Pluck(0.001f, 0.08f, 2.5f), 0.3f), t);
    }

    static void Hat(SampleBuffer b, float t, uint seed, float pan) =>
        b.Add(Tone.Noise(0.001f, Envelope.Pluck(0.0005f, 0.035f, 3f), 0.11f, FilterType.HighPass, Sweep.Constant(7500f), 0.7f, seed).Panned(pan), t);

    static void Bass(SampleBuffer b, float t, float frequency)
    {
        var tone = Tone.Note(Waveform.Saw, frequency, 0.16f, new Envelope(0.004f, 0.12f, 0.5f, 0.06f, 2.5f), 0.32f)
            .Filtered(FilterType.LowPass, new Sweep(1400f, 420f, 0.18f), 1.2f);
        b.Add(tone, t);
    }

    static void Stab(SampleBuffer b, float t, int[] chord)
    {
        for (int i = 0; i < chord.Length; i++)
        {
            var tone = Tone.Note(Waveform.Square, Note(chord[i]), 0.07f, new Envelope(0.003f, 0.08f, 0.3f, 0.08f, 2.5f), 0.085f)
                .WithPulseWidth(0.35f)
                .Filtered(FilterType.LowPass, Sweep.Constant(1900f));
            b.Add(tone.Panned((i - 1) * 0.35f), t);
        }
    }

    static void Lead(SampleBuffer b, float t, float frequency, float pan)
    {
        var tone = Tone.Note(Waveform.Square, frequency, 0.11f, new Envelope(0.004f, 0.1f, 0.55f, 0.09f, 2.5f), 0.16f)
            .WithPulseWidth(0.25f)
            .Filtered(FilterType.LowPass, new Sweep(5000f, 2600f, 0.2f))
            .WithVibrato(5f, 0.08f);
        b.Add(tone.Panned(pan), t);
    }
}
