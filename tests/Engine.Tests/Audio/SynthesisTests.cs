/*
 * Checks the synthesis building blocks by measuring what they produce: oscillators, noise,
 * envelopes, sweeps, filters, level statistics and the sample buffer. Oscillator, filter and level
 * tests take their signal from Render and judge it by zero crossings, peaks, RMS or the Goertzel
 * Magnitude. Buffer tests mix a Tone into a SampleBuffer, apply one or more operations and inspect
 * the samples or measured levels. Expected values come from arithmetic on the inputs, with
 * tolerances for sampling and filtering effects.
 */
using Kestrin.Engine.Synthesis;

namespace Kestrin.Engine.Tests.Audio;

public class SynthesisTests
{
    const int Rate = 44100;

    /// <summary>
    /// Uses a new oscillator for each call and advances it one sample per Next, so separate
    /// renderings share no phase.
    /// </summary>
    static float[] Render(Waveform w, float frequency, int count, float pulseWidth = 0.5f)
    {
        var osc = new Oscillator(w, Rate, pulseWidth);
        var s = new float[count];
        for (int i = 0; i < count; i++) s[i] = osc.Next(frequency);
        return s;
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Triangle, 440f)]
    [InlineData(Waveform.Square, 440f)]
    [InlineData(Waveform.Saw, 440f)]
    [InlineData(Waveform.Square, 3000f)]
    public void Oscillators_run_at_their_frequency_and_stay_in_range(Waveform w, float frequency)
    {
        // Rate samples make exactly one second, so the number of rising zero crossings is the
        // frequency in hertz. The tolerance of 2 allows for cycles cut off at either end.
        var s = Render(w, frequency, Rate);
        int rising = 0;
        float peak = 0;
        double mean = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0) rising++;
            peak = Math.Max(peak, Math.Abs(s[i]));
            mean += s[i];
        }
        Assert.InRange(rising, frequency - 2, frequency + 2);
        Assert.InRange(peak, 0.9f, 1.1f); // band-limited edges overshoot a little at most
        Assert.InRange(mean / s.Length, -0.02, 0.02);
    }

    [Fact]
    public void Band_limited_square_folds_far_less_back_below_its_pitch_than_a_naive_one()
    {
        // At 5 kHz the 9th harmonic (45 kHz) folds back to 900 Hz in a naive square.
        var s = Render(Waveform.Square, 5000f, Rate);
        var naive = new float[Rate];
        for (int i = 0; i < Rate; i++) naive[i] = i * 5000.0 / Rate % 1.0 < 0.5 ? 1f : -1f;
        double corrected = Magnitude(s, 900f), folded = Magnitude(naive, 900f);
        // The 9th harmonic of an ideal square has amplitude 4 / (9 * pi), about 0.14, so the naive
        // signal must show a clear alias. Without this check the ratio below could pass on a
        // comparison with almost nothing.
        Assert.True(folded > 0.05, $"naive alias {folded:F3}");
        Assert.True(corrected < folded * 0.3, $"corrected {corrected:F4} vs naive {folded:F4}");
    }

    // Amplitude of one frequency (Goertzel).
    static double Magnitude(float[] s, float frequency)
    {
        // w is the angle the probed frequency turns per sample. The recurrence carries only its
        // last two values, from which the real and imaginary parts follow; scaling by 2 / length
        // makes a sine of amplitude 1 read about 1.
        double w = Math.Tau * frequency / Rate, c = 2 * Math.Cos(w), p1 = 0, p2 = 0;
        foreach (var x in s) { double p = x + c * p1 - p2; p2 = p1; p1 = p; }
        double re = p1 - p2 * Math.Cos(w), im = p2 * Math.Sin(w);
        return 2 * Math.Sqrt(re * re + im * im) / s.Length;
    }

    [Fact]
    public void Noise_repeats_for_a_seed_and_differs_between_seeds()
    {
        var a = new NoiseGenerator(7);
        var b = new NoiseGenerator(7);
        var c = new NoiseGenerator(8);
        bool differs = false;
        for (int i = 0; i < 100; i++)
        {
            float x = a.Next();
            Assert.Equal(x, b.Next());
            Assert.InRange(x, -1f, 1f);
            // The non-short-circuit |= draws from c on every pass, which keeps it in step with a
            // and b even after a difference is found.
            differs |= x != c.Next();
        }
        Assert.True(differs);
    }

    [Theory]
    // attack 0.01, decay 0.1 to sustain 0.5, gate 0.3, release 0.2, linear curve
    [InlineData(0f, 0f)]
    [InlineData(0.005f, 0.5f)]
    [InlineData(0.01f, 1f)]
    [InlineData(0.06f, 0.75f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(0.4f, 0.25f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.9f, 0f)]
    public void Envelope_passes_through_its_stages(float t, float expected)
    {
        var env = new Envelope(0.01f, 0.1f, 0.5f, 0.2f, curve: 1f);
        // At 0.06 s the decay is half done, giving 1 - 0.5 * 0.5 = 0.75; at 0.4 s the release is
        // half done, giving 0.5 * 0.5 = 0.25.
        Assert.Equal(expected, env.Gain(t, 0.3f), 0.001f);
    }

    [Fact]
    public void Release_starts_from_wherever_the_note_was_when_the_gate_closed()
    {
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.1f, curve: 1f);
        // Time counts from the start of the note, so 0.1 s is 0.05 s into a 0.1 s release: half of
        // 0.5 is left, 0.25.
        Assert.Equal(0.25f, env.Gain(0.1f, 0.05f), 0.01f); // released half-way up the attack at 0.5
    }

    [Theory]
    [InlineData(SweepShape.Linear, 0.5f, 250f)]
    [InlineData(SweepShape.Exponential, 0.5f, 200f)]
    [InlineData(SweepShape.Exponential, 2f, 400f)]
    public void Sweeps_glide_then_hold(SweepShape shape, float t, float expected)
    {
        // Half-way, the linear sweep gives 100 + 300 / 2 = 250 and the exponential one 100 * 4^0.5
        // = 200. At 2 s the one-second glide is over and the end value holds.
        Assert.Equal(expected, new Sweep(100f, 400f, 1f, shape).Value(t), 0.01f);
    }

    [Theory]
    [InlineData(FilterType.LowPass, 100f, 0.95f, 1.05f)]
    [InlineData(FilterType.LowPass, 8000f, 0f, 0.05f)]
    [InlineData(FilterType.HighPass, 100f, 0f, 0.05f)]
    [InlineData(FilterType.HighPass, 8000f, 0.95f, 1.05f)]
    [InlineData(FilterType.BandPass, 1000f, 0.9f, 1.05f)]
    [InlineData(FilterType.BandPass, 8000f, 0f, 0.2f)]
    public void Filters_pass_and_stop_the_right_frequencies(FilterType type, float frequency, float min, float max)
    {
        var cutoff = type == FilterType.BandPass ? 1000f : 1000f;
        var f = new Biquad(type, cutoff, 0.7071f, Rate);
        var s = Render(Waveform.Sine, frequency, Rate / 2);
        double inSq = 0, outSq = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float y = f.Process(s[i]);
            // The first 4410 outputs are left out of the sums, but they must still go through
            // Process because the filter carries state.
            if (i < Rate / 10) continue; // let the filter settle
            inSq += s[i] * s[i];
            outSq += y * y;
        }
        // Both sums cover the same samples, so their count cancels and the root of the ratio is
        // the RMS gain.
        Assert.InRange(Math.Sqrt(outSq / inSq), min, max);
    }

    [Fact]
    public void Sine_of_full_scale_measures_minus_three_decibels_rms()
    {
        var s = Render(Waveform.Sine, 1000f, Rate);
        var stats = LevelStats.Measure(s, 1, Rate);
        // A sine peaking at 1 is at 0 dB, and its RMS of 1 / sqrt(2) is 20 * log10(0.7071) = -3.01
        // dB.
        Assert.Equal(0f, stats.peakDb, 0.01f);
        Assert.Equal(-3.01f, stats.rmsDb, 0.02f);
        Assert.Equal(-3.01f, stats.shortTermRmsDb, 0.05f);
        Assert.Equal(1f, stats.duration, 0.001f);
    }

    [Fact]
    public void Cleaned_buffer_starts_and_ends_in_silence_without_a_step()
    {
        var b = new SampleBuffer(0.3f);
        b.Add(Tone.Note(Waveform.Square, 220f, 1f, new Envelope(0f, 0f, 1f, 0f), 0.8f).WithPulseWidth(0.25f), 0f); // full level at both ends, offset -0.4
        // The offset goes first: shifting the samples after the fades would lift the silent ends
        // away from zero and bring back the step.
        b.RemoveDcOffset();
        b.FadeIn(0.003f);
        b.FadeOut(0.01f);
        var d = b.data;
        Assert.Equal(0f, d[0]);
        Assert.Equal(0f, d[^1], 1e-6f);
        for (int i = 1; i < 40; i++)
        {
            Assert.True(Math.Abs(d[i] - d[i - 1]) < 0.05f, $"start jumps at {i}");
            Assert.True(Math.Abs(d[^i] - d[^(i + 1)]) < 0.05f, $"end jumps at {i}");
        }
        Assert.InRange(b.Measure().dcOffset, -0.005f, 0.005f);
    }

    [Fact]
    public void Trimming_cuts_the_silent_tail_and_leaves_a_fade()
    {
        var b = new SampleBuffer(2f);
        b.Add(Tone.Note(Waveform.Sine, 440f, 0.2f, new Envelope(0.005f, 0f, 1f, 0.05f), 0.5f), 0f);
        b.TrimEnd(-60f, 0.02f);
        // The note sounds for 0.2 s plus 0.05 s of release, so at most a short remainder of the 2
        // s buffer may survive.
        Assert.InRange(b.duration, 0.25f, 0.3f);
        Assert.Equal(0f, b.data[^1], 1e-6f);
    }

    [Fact]
    public void A_wrapping_buffer_folds_a_late_note_onto_its_start()
    {
        var b = new SampleBuffer(1f, wraps: true);
        // Starting at 0.9 s, the 0.3 s note runs 0.2 s past the end, which lands on 0 to 0.2 s.
        // The stretch from 0.3 to 0.8 s is never written and must stay exactly zero.
        b.Add(Tone.Note(Waveform.Sine, 440f, 0.3f, new Envelope(0f, 0f, 1f, 0f), 0.5f), 0.9f);
        float early = 0, middle = 0;
        for (int i = 0; i < b.FrameAt(0.15f); i++) early = Math.Max(early, Math.Abs(b.data[i]));
        for (int i = b.FrameAt(0.3f); i < b.FrameAt(0.8f); i++) middle = Math.Max(middle, Math.Abs(b.data[i]));
        Assert.InRange(early, 0.45f, 0.51f);
        Assert.Equal(0f, middle);
    }

    [Theory]
    [InlineData(-20f, -1f, -20f)]   // room to reach the loudness
    [InlineData(-2f, -6f, -6f)]     // the peak ceiling wins
    public void Loudness_levelling_respects_the_peak_ceiling(float loudness, float ceiling, float expectedPeakOrLoudness)
    {
        var b = new SampleBuffer(0.5f);
        b.Add(Tone.Note(Waveform.Sine, 440f, 0.5f, new Envelope(0f, 0f, 1f, 0f), 0.1f), 0f);
        b.NormalizeLoudness(loudness, ceiling);
        var s = b.Measure();
        // A sine peaks about 3 dB above its RMS. A loudness of -20 dB puts the peak near -17,
        // under the -1 ceiling, so loudness is checked; -2 dB would need a peak near +1, so the -6
        // ceiling decides and the peak is checked.
        if (loudness > ceiling) Assert.Equal(expectedPeakOrLoudness, s.peakDb, 0.05f);
        else Assert.Equal(expectedPeakOrLoudness, s.shortTermRmsDb, 0.05f);
    }

    [Fact]
    public void Stereo_pan_places_a_tone_on_one_side()
    {
        var b = new SampleBuffer(0.1f, channels: 2);
        b.Add(Tone.Note(Waveform.Sine, 440f, 0.1f, new Envelope(0f, 0f, 1f, 0f), 0.5f).Panned(1f), 0f);
        float left = 0, right = 0;
        // Frames are interleaved, left at i * 2 and right at i * 2 + 1.
        for (int i = 0; i < b.frames; i++) { left = Math.Max(left, Math.Abs(b.data[i * 2])); right = Math.Max(right, Math.Abs(b.data[i * 2 + 1])); }
        Assert.True(left < 1e-4f);
        // The range leaves out the tone's own 0.5: panned fully to one side it must come out
        // louder there, near 0.5 * sqrt(2) = 0.707.
        Assert.InRange(right, 0.6f, 0.75f);
    }
}
