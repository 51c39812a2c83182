using Kestrin.Engine;
using Kestrin.Engine.Synthesis;
using static Kestrin.SoundKit;

namespace Kestrin;

/// <summary>The sounds of a run: reaching the finish, the two deaths, and holding and releasing time.</summary>
internal static class RunSounds
{
    /// <summary>A bright rising fanfare that lands on a held major chord with a sparkle on top (about 1.2 s).</summary>
    public static AudioClip Win()
    {
        var b = new SampleBuffer(1.8f);
        int[] run = [67, 72, 76, 79];
        for (int i = 0; i < run.Length; i++) Brass(b, i * 0.075f, Note(run[i]), 0.06f, 0.09f, 0.55f);
        float land = 0.3f;
        foreach (int n in (int[])[72, 76, 79, 84]) Brass(b, land, Note(n), 0.42f, 0.38f, n == 84 ? 0.5f : 0.33f);
        b.Add(Tone.Note(Waveform.Triangle, Note(48), 0.42f, new Envelope(0.01f, 0.2f, 0.7f, 0.35f), 0.45f), land);
        Chime(b, land + 0.04f, Note(96), 0.45f, 0.16f);
        Chime(b, land + 0.12f, Note(100), 0.4f, 0.13f);
        Chime(b, land + 0.2f, Note(103), 0.5f, 0.12f);
        b.Echo(0.11f, 0.28f, 0.22f);
        b.Saturate(1.1f);
        return Finish(b, SoundNames.Win, -12f);
    }

    // A soft chiptune brass: a narrow pulse, darkened, with a little vibrato on held notes.
    static void Brass(SampleBuffer b, float at, float frequency, float gate, float release, float gain)
    {
        var tone = Tone.Note(Waveform.Square, frequency, gate, new Envelope(0.008f, 0.12f, 0.6f, release, 2.5f), gain)
            .WithPulseWidth(0.3f)
            .Filtered(FilterType.LowPass, new Sweep(5200f, 2400f, gate + release), 0.9f);
        if (gate > 0.2f) tone = tone.WithVibrato(5.5f, 0.12f);
        b.Add(tone, at);
    }

    /// <summary>A body blow: a deep falling thump, a sharp smack and a short crunch (about 0.5 s).</summary>
    public static AudioClip LoseHit()
    {
        var b = new SampleBuffer(0.9f);
        b.Add(Tone.Glide(Waveform.Sine, 170f, 52f, 0.22f, Envelope.Pluck(0.002f, 0.32f, 2.2f), 1f), 0f);
        b.Add(Tone.Glide(Waveform.Triangle, 430f, 160f, 0.12f, Envelope.Pluck(0.001f, 0.14f, 3f), 0.5f), 0f);
        Burst(b, 0f, FilterType.BandPass, 2600f, 0.8f, 0.018f, 0.9f, seed: 11);
        b.Add(Tone.Noise(0.001f, Envelope.Pluck(0.001f, 0.16f, 3f), 0.55f, FilterType.LowPass, new Sweep(3500f, 260f, 0.16f), 1.1f, seed: 12), 0.004f);
        b.Saturate(2.2f);
        return Finish(b, SoundNames.LoseHit, -11f);
    }

    /// <summary>A sinking, wobbling whistle over a washing whoosh: falling out of the glider or into water (about 0.8 s).</summary>
    public static AudioClip LoseNoHit()
    {
        var b = new SampleBuffer(1.3f);
        var env = new Envelope(0.012f, 0.25f, 0.7f, 0.22f, 2f);
        b.Add(Tone.Glide(Waveform.Triangle, 720f, 170f, 0.56f, env, 0.6f).WithVibrato(7f, 0.45f), 0f);
        b.Add(Tone.Glide(Waveform.Sine, 360f, 85f, 0.56f, env, 0.35f).WithVibrato(7f, 0.45f), 0f);
        b.Add(Tone.Noise(0.35f, new Envelope(0.09f, 0.2f, 0.5f, 0.3f, 2f), 0.5f, FilterType.BandPass, new Sweep(2600f, 380f, 0.65f), 1.3f, seed: 21), 0.05f);
        b.Echo(0.09f, 0.25f, 0.2f);
        return Finish(b, SoundNames.LoseNoHit, -13f);
    }

    /// <summary>
    /// Time freezing: a resonant, darkening downward sweep over a sinking sub, with a glassy chime as the
    /// clock stops, trailing into a short space (about 0.7 s).
    /// </summary>
    public static AudioClip StopTime()
    {
        var b = new SampleBuffer(1.2f);
        b.Add(Tone.Glide(Waveform.Saw, 330f, 105f, 0.36f, new Envelope(0.006f, 0.1f, 0.75f, 0.2f, 2f), 0.5f)
            .Filtered(FilterType.LowPass, new Sweep(4200f, 380f, 0.5f), 2.2f), 0f);
        b.Add(Tone.Glide(Waveform.Sine, 110f, 52f, 0.36f, new Envelope(0.006f, 0.1f, 0.8f, 0.2f, 2f), 0.45f), 0f);
        Chime(b, 0f, Note(93), 0.5f, 0.22f);
        Chime(b, 0.02f, Note(100), 0.35f, 0.1f);
        b.Echo(0.075f, 0.35f, 0.28f);
        return Finish(b, SoundNames.StopTime, -15f);
    }

    /// <summary>Time running again: a quick rising, opening sweep with an airy whip (about 0.4 s).</summary>
    public static AudioClip ResumeTime()
    {
        var b = new SampleBuffer(0.8f);
        b.Add(Tone.Glide(Waveform.Saw, 105f, 330f, 0.22f, new Envelope(0.01f, 0.08f, 0.8f, 0.12f, 2f), 0.5f)
            .Filtered(FilterType.LowPass, new Sweep(380f, 5200f, 0.24f), 2.2f), 0f);
        b.Add(Tone.Glide(Waveform.Sine, 52f, 110f, 0.22f, new Envelope(0.01f, 0.08f, 0.8f, 0.12f, 2f), 0.4f), 0f);
        b.Add(Tone.Noise(0.12f, new Envelope(0.05f, 0.05f, 0.6f, 0.1f, 2f), 0.25f, FilterType.BandPass, new Sweep(600f, 6000f, 0.22f), 1.4f, seed: 31), 0.02f);
        b.Echo(0.06f, 0.25f, 0.18f);
        return Finish(b, SoundNames.ResumeTime, -15f);
    }

    /// <summary>Falling into water: a wet slap, a washing hiss that dies away and a few rising bubbles (about 0.7 s).</summary>
    public static AudioClip Splash()
    {
        var b = new SampleBuffer(1f);
        Burst(b, 0f, FilterType.BandPass, 1400f, 0.9f, 0.03f, 0.8f, seed: 41);
        b.Add(Tone.Noise(0.05f, new Envelope(0.004f, 0.12f, 0.4f, 0.35f, 2.5f), 0.6f, FilterType.LowPass, new Sweep(5200f, 700f, 0.45f), 1f, seed: 42), 0.005f);
        b.Add(Tone.Glide(Waveform.Sine, 160f, 70f, 0.12f, Envelope.Pluck(0.002f, 0.2f, 2.5f), 0.5f), 0f);
        float[] bubbles = [0.12f, 0.2f, 0.27f, 0.36f];
        for (int i = 0; i < bubbles.Length; i++)
            b.Add(Tone.Glide(Waveform.Sine, 520f + 140f * i, 900f + 160f * i, 0.05f, Envelope.Pluck(0.002f, 0.06f, 3f), 0.18f), bubbles[i]);
        b.Echo(0.07f, 0.2f, 0.15f);
        return Finish(b, SoundNames.Splash, -13f);
    }
}
