using Kestrin.Engine;
using Kestrin.Engine.Synthesis;
using static Kestrin.SoundKit;

namespace Kestrin;

/// <summary>The sounds of the screens: buttons, coins, chests, unlocks and rewards.</summary>
internal static class InterfaceSounds
{
    /// <summary>A soft, short wooden tock for every button (about 60 ms).</summary>
    public static AudioClip Click()
    {
        var b = new SampleBuffer(0.2f);
        b.Add(Tone.Glide(Waveform.Sine, 1500f, 850f, 0.03f, Envelope.Pluck(0.0008f, 0.035f, 2.5f), 0.8f), 0f);
        b.Add(Tone.Note(Waveform.Sine, 320f, 0.001f, Envelope.Pluck(0.001f, 0.025f, 2f), 0.35f), 0f);
        Burst(b, 0f, FilterType.BandPass, 4200f, 1.2f, 0.005f, 0.35f, seed: 41);
        return Finish(b, SoundNames.Click, -18f);
    }

    /// <summary>The classic two-note coin: a quick B5 jumping to a ringing E6 (about 0.45 s).</summary>
    public static AudioClip Coin()
    {
        var b = new SampleBuffer(0.8f);
        var first = Tone.Note(Waveform.Square, Note(83), 0.065f, new Envelope(0.002f, 0.05f, 0.8f, 0.01f), 0.45f);
        b.Add(first.Filtered(FilterType.LowPass, Sweep.Constant(6000f)), 0f);
        var second = Tone.Note(Waveform.Square, Note(88), 0.001f, Envelope.Pluck(0.002f, 0.38f, 2.2f), 0.45f);
        b.Add(second.Filtered(FilterType.LowPass, new Sweep(6500f, 2500f, 0.38f)), 0.065f);
        b.Add(Tone.Note(Waveform.Sine, Note(100), 0.001f, Envelope.Pluck(0.002f, 0.25f, 2.5f), 0.12f), 0.065f);
        return Finish(b, SoundNames.Coin, -15f);
    }

    /// <summary>A chest lid thudding open on a rising magic whoosh, then a sparkling arpeggio (about 1 s).</summary>
    public static AudioClip ChestOpen()
    {
        var b = new SampleBuffer(1.6f);
        b.Add(Tone.Glide(Waveform.Sine, 150f, 78f, 0.1f, Envelope.Pluck(0.002f, 0.2f, 2.5f), 0.85f), 0f);
        Burst(b, 0f, FilterType.BandPass, 850f, 1.6f, 0.06f, 0.5f, seed: 51);
        b.Add(Tone.Noise(0.22f, new Envelope(0.12f, 0.1f, 0.6f, 0.15f, 2f), 0.3f, FilterType.BandPass, new Sweep(400f, 3200f, 0.4f), 1.2f, seed: 52), 0.04f);
        int[] sparkle = [84, 88, 91, 96];
        for (int i = 0; i < sparkle.Length; i++)
            Chime(b, 0.2f + i * 0.065f, Note(sparkle[i]), 0.55f, 0.45f, (i - 1.5f) * 0.2f);
        b.Echo(0.12f, 0.3f, 0.25f);
        return Finish(b, SoundNames.ChestOpen, -13f);
    }

    /// <summary>Two crisp latch clicks, then a bright rising two-note chime (about 0.6 s).</summary>
    public static AudioClip Unlock()
    {
        var b = new SampleBuffer(1.1f);
        Burst(b, 0f, FilterType.BandPass, 3400f, 2f, 0.009f, 1.6f, seed: 61);
        b.Add(Tone.Note(Waveform.Sine, 1800f, 0.001f, Envelope.Pluck(0.0005f, 0.012f, 2f), 0.25f), 0f);
        Burst(b, 0.06f, FilterType.BandPass, 2300f, 2f, 0.011f, 1.6f, seed: 62);
        Chime(b, 0.12f, Note(79), 0.45f, 0.45f);
        Chime(b, 0.2f, Note(86), 0.5f, 0.45f);
        b.Echo(0.09f, 0.25f, 0.2f);
        return Finish(b, SoundNames.Unlock, -15f);
    }

    /// <summary>A shimmering upward pentatonic run of chimes over a warm major chord (about 1.2 s).</summary>
    public static AudioClip Reward()
    {
        var b = new SampleBuffer(1.9f);
        int[] run = [84, 86, 88, 91, 93, 96];
        for (int i = 0; i < run.Length; i++)
            Chime(b, i * 0.05f, Note(run[i]), 0.45f, 0.4f, (i / 2.5f - 1f) * 0.3f);
        foreach (int n in (int[])[60, 64, 67])
        {
            var pad = Tone.Note(Waveform.Triangle, Note(n), 0.45f, new Envelope(0.05f, 0.2f, 0.7f, 0.4f, 2f), 0.11f);
            b.Add(pad.Filtered(FilterType.LowPass, Sweep.Constant(2500f)), 0.02f);
        }
        b.Echo(0.1f, 0.35f, 0.3f);
        return Finish(b, SoundNames.Reward, -13f);
    }
}
