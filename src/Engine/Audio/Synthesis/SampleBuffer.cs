namespace Kestrin.Engine.Synthesis;

/// <summary>
/// A buffer of float samples (interleaved when stereo) that tones are rendered into and mixed, then shaped
/// (filters, echo, gentle saturation), cleaned (DC removal, fades so neither end clicks), levelled and turned
/// into an <see cref="AudioClip"/>. A wrapping buffer folds whatever runs past its end back onto its start,
/// so a music loop's tails continue seamlessly into its next pass.
/// </summary>
public sealed class SampleBuffer
{
    public const int DefaultSampleRate = 44100;

    public SampleBuffer(float seconds, int sampleRate = DefaultSampleRate, int channels = 1, bool wraps = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A buffer is mono or stereo.");
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds), "A buffer lasts more than 0 seconds.");
        this.sampleRate = sampleRate;
        this.channels = channels;
        this.wraps = wraps;
        frames = Math.Max(1, (int)MathF.Round(seconds * sampleRate));
        data = new float[frames * channels];
    }

    public int sampleRate { get; }
    public int channels { get; }
    public int frames { get; private set; }
    public bool wraps { get; }

    /// <summary>Interleaved samples, <see cref="frames"/> × <see cref="channels"/> long.</summary>
    public float[] data { get; private set; }

    public float duration => frames / (float)sampleRate;

    public int FrameAt(float seconds) => (int)MathF.Round(seconds * sampleRate);

    /// <summary>Renders <paramref name="tone"/> starting at <paramref name="startSeconds"/> and adds it to the buffer.</summary>
    public void Add(in Tone tone, float startSeconds)
    {
        int start = FrameAt(startSeconds);
        int length = (int)MathF.Ceiling(tone.Length * sampleRate);
        if (length <= 0) return;
        var osc = new Oscillator(tone.waveform, sampleRate, tone.pulseWidth <= 0 ? 0.5f : tone.pulseWidth, 0f, tone.seed);
        var filter = new Biquad(tone.filter, tone.cutoff.Value(0), tone.resonance, sampleRate);
        float left = 1f, right = 1f;
        if (channels == 2)
        {
            float angle = (tone.pan + 1f) * MathF.PI / 4f;
            left = MathF.Cos(angle) * MathF.Sqrt(2f);
            right = MathF.Sin(angle) * MathF.Sqrt(2f);
        }
        float inv = 1f / sampleRate;
        for (int i = 0; i < length; i++)
        {
            int frame = start + i;
            if (!wraps && frame >= frames) break;
            float t = i * inv;
            float f = tone.frequency.Value(t);
            if (tone.vibratoDepth != 0 && tone.vibratoRate > 0)
                f *= MathF.Pow(2f, tone.vibratoDepth / 12f * MathF.Sin(MathF.Tau * tone.vibratoRate * t));
            float s = osc.Next(f);
            if (tone.filter != FilterType.None)
            {
                if ((i & 31) == 0) filter.SetCutoff(tone.cutoff.Value(t));
                s = filter.Process(s);
            }
            s *= tone.envelope.Gain(t, tone.gate) * tone.gain;
            if (!wraps && frame < 0) continue;
            int at = Wrap(frame) * channels;
            if (channels == 1) data[at] += s;
            else
            {
                data[at] += s * left;
                data[at + 1] += s * right;
            }
        }
    }

    /// <summary>Mixes <paramref name="other"/> (same rate; mono into stereo is spread to both sides) in at a time.</summary>
    public void Mix(SampleBuffer other, float startSeconds, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.sampleRate != sampleRate) throw new ArgumentException("Buffers of different sample rates cannot be mixed.", nameof(other));
        if (other.channels > channels) throw new ArgumentException("A stereo buffer cannot be mixed into a mono one.", nameof(other));
        int start = FrameAt(startSeconds);
        for (int i = 0; i < other.frames; i++)
        {
            int frame = start + i;
            if (!wraps && (frame < 0 || frame >= frames)) { if (frame >= frames) break; continue; }
            int at = Wrap(frame) * channels;
            for (int c = 0; c < channels; c++)
                data[at + c] += other.data[i * other.channels + (other.channels == 1 ? 0 : c)] * gain;
        }
    }

    public void Scale(float gain)
    {
        for (int i = 0; i < data.Length; i++) data[i] *= gain;
    }

    /// <summary>Runs the whole buffer through a filter, each channel separately.</summary>
    public void Filter(FilterType type, float cutoff, float q = 0.7071f)
    {
        for (int c = 0; c < channels; c++)
        {
            var f = new Biquad(type, cutoff, q, sampleRate);
            if (wraps) // settle the filter on the loop's end first so the seam matches
                for (int i = Math.Max(0, frames - sampleRate / 10); i < frames; i++) f.Process(data[i * channels + c]);
            for (int i = 0; i < frames; i++) data[i * channels + c] = f.Process(data[i * channels + c]);
        }
    }

    /// <summary>
    /// A feedback echo: each repeat is <paramref name="feedback"/> times the last, mixed in at
    /// <paramref name="mix"/>. In stereo the repeats alternate sides a little, which widens the sound.
    /// </summary>
    public void Echo(float delaySeconds, float feedback, float mix)
    {
        int delay = Math.Max(1, FrameAt(delaySeconds));
        feedback = Math.Clamp(feedback, 0f, 0.95f);
        var wet = new float[data.Length];
        for (int c = 0; c < channels; c++)
        {
            int passes = wraps ? 2 : 1;
            var line = new float[delay];
            int pos = 0;
            for (int pass = 0; pass < passes; pass++)
            {
                for (int i = 0; i < frames; i++)
                {
                    float delayed = line[pos];
                    float input = data[i * channels + c];
                    line[pos] = input + delayed * feedback;
                    pos = (pos + 1) % delay;
                    if (pass == passes - 1) wet[i * channels + c] = delayed;
                }
            }
        }
        if (channels == 2)
        {
            for (int i = 0; i < frames; i++)
            {
                float l = wet[i * 2], r = wet[i * 2 + 1];
                wet[i * 2] = l * 0.8f + r * 0.2f;
                wet[i * 2 + 1] = r * 0.8f + l * 0.2f;
            }
        }
        for (int i = 0; i < data.Length; i++) data[i] += wet[i] * mix;
    }

    /// <summary>Gentle tanh saturation: warms the sound and rounds off peaks. <paramref name="drive"/> 1 is mild.</summary>
    public void Saturate(float drive)
    {
        if (drive <= 0) return;
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Tanh(data[i] * drive) * norm;
    }

    /// <summary>Removes a constant offset and the slow drift below about 20 Hz.</summary>
    public void RemoveDcOffset()
    {
        for (int c = 0; c < channels; c++)
        {
            double sum = 0;
            for (int i = 0; i < frames; i++) sum += data[i * channels + c];
            float mean = (float)(sum / frames);
            for (int i = 0; i < frames; i++) data[i * channels + c] -= mean;
        }
        Filter(FilterType.HighPass, 20f);
    }

    /// <summary>Raises the start from silence along a half cosine over <paramref name="seconds"/>.</summary>
    public void FadeIn(float seconds)
    {
        int n = Math.Min(frames, Math.Max(1, FrameAt(seconds)));
        for (int i = 0; i < n; i++)
        {
            float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / n);
            for (int c = 0; c < channels; c++) data[i * channels + c] *= g;
        }
    }

    /// <summary>Lowers the end to exact silence along a half cosine over <paramref name="seconds"/>.</summary>
    public void FadeOut(float seconds)
    {
        int n = Math.Min(frames, Math.Max(1, FrameAt(seconds)));
        for (int i = 0; i < n; i++)
        {
            int frame = frames - 1 - i;
            float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / n);
            for (int c = 0; c < channels; c++) data[frame * channels + c] *= g;
        }
    }

    /// <summary>
    /// Cuts the tail once the sound stays below <paramref name="thresholdDb"/>, keeping
    /// <paramref name="fadeSeconds"/> more that is then faded to silence. Wrapping buffers are never cut.
    /// </summary>
    public void TrimEnd(float thresholdDb, float fadeSeconds)
    {
        if (wraps) return;
        float threshold = LevelStats.FromDb(thresholdDb);
        int last = frames - 1;
        while (last > 0)
        {
            bool loud = false;
            for (int c = 0; c < channels; c++) loud |= Math.Abs(data[last * channels + c]) > threshold;
            if (loud) break;
            last--;
        }
        int keep = Math.Min(frames, last + 1 + Math.Max(1, FrameAt(fadeSeconds)));
        if (keep < frames)
        {
            var cut = new float[keep * channels];
            Array.Copy(data, cut, cut.Length);
            data = cut;
            frames = keep;
        }
        FadeOut(fadeSeconds);
    }

    /// <summary>Scales so the highest peak sits at <paramref name="peakDb"/> dB of full scale.</summary>
    public void NormalizePeak(float peakDb)
    {
        var stats = Measure();
        if (stats.peak <= 0) return;
        Scale(LevelStats.FromDb(peakDb) / stats.peak);
    }

    /// <summary>
    /// Scales so the loudest 50 ms sits at <paramref name="loudnessDb"/>, but never lets a peak above
    /// <paramref name="ceilingDb"/>: sounds of different shapes then feel equally loud.
    /// </summary>
    public void NormalizeLoudness(float loudnessDb, float ceilingDb = -1f)
    {
        var stats = Measure();
        if (stats.shortTermRms <= 0) return;
        float gain = LevelStats.FromDb(loudnessDb) / stats.shortTermRms;
        float ceiling = LevelStats.FromDb(ceilingDb);
        if (stats.peak * gain > ceiling) gain = ceiling / stats.peak;
        Scale(gain);
    }

    /// <summary>Scales so the average level over the whole buffer sits at <paramref name="rmsDb"/>, peaks kept under <paramref name="ceilingDb"/> (for music).</summary>
    public void NormalizeRms(float rmsDb, float ceilingDb = -1f)
    {
        var stats = Measure();
        if (stats.rms <= 0) return;
        float gain = LevelStats.FromDb(rmsDb) / stats.rms;
        float ceiling = LevelStats.FromDb(ceilingDb);
        if (stats.peak * gain > ceiling) gain = ceiling / stats.peak;
        Scale(gain);
    }

    public LevelStats Measure() => LevelStats.Measure(data, channels, sampleRate);

    /// <summary>A clip holding a copy of the samples.</summary>
    public AudioClip ToClip(string name) => AudioClip.Create(name, data, channels, sampleRate);

    int Wrap(int frame)
    {
        frame %= frames;
        return frame < 0 ? frame + frames : frame;
    }
}
