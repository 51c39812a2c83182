namespace Kestrin.Engine.Synthesis;

/// <summary>
/// One synthesised note: an oscillator shape with a pitch glide and optional vibrato, shaped by an envelope,
/// optionally filtered (with a cut-off glide), at a gain and, in stereo buffers, a pan position.
/// </summary>
public struct Tone
{
    public Waveform waveform;
    /// <summary>Pitch in Hz over the note's time.</summary>
    public Sweep frequency;
    /// <summary>Seconds the note is held before its release.</summary>
    public float gate;
    public Envelope envelope;
    /// <summary>Linear gain of the note's peak.</summary>
    public float gain;
    public float pulseWidth;
    public float vibratoRate;
    /// <summary>Vibrato depth in semitones.</summary>
    public float vibratoDepth;
    public FilterType filter;
    /// <summary>Filter cut-off (or centre for band-pass) in Hz over the note's time.</summary>
    public Sweep cutoff;
    /// <summary>Filter resonance (Q); 0.707 is flat.</summary>
    public float resonance;
    /// <summary>-1 left … 1 right; only used by stereo buffers.</summary>
    public float pan;
    public uint seed;

    /// <summary>A note of fixed pitch.</summary>
    public static Tone Note(Waveform waveform, float frequency, float gate, Envelope envelope, float gain) => new()
    {
        waveform = waveform,
        frequency = Sweep.Constant(frequency),
        gate = gate,
        envelope = envelope,
        gain = gain,
        pulseWidth = 0.5f,
        resonance = 0.7071f,
        seed = 1,
    };

    /// <summary>A note gliding from <paramref name="from"/> to <paramref name="to"/> Hz over its gate.</summary>
    public static Tone Glide(Waveform waveform, float from, float to, float gate, Envelope envelope, float gain, SweepShape shape = SweepShape.Exponential)
    {
        var t = Note(waveform, from, gate, envelope, gain);
        t.frequency = new Sweep(from, to, gate, shape);
        return t;
    }

    /// <summary>Filtered noise.</summary>
    public static Tone Noise(float gate, Envelope envelope, float gain, FilterType filter, Sweep cutoff, float resonance = 0.7071f, uint seed = 1)
    {
        var t = Note(Waveform.Noise, 0f, gate, envelope, gain);
        t.filter = filter;
        t.cutoff = cutoff;
        t.resonance = resonance;
        t.seed = seed;
        return t;
    }

    public readonly Tone Filtered(FilterType type, Sweep cut, float q = 0.7071f)
    {
        var t = this;
        t.filter = type;
        t.cutoff = cut;
        t.resonance = q;
        return t;
    }

    public readonly Tone WithVibrato(float rate, float depthSemitones)
    {
        var t = this;
        t.vibratoRate = rate;
        t.vibratoDepth = depthSemitones;
        return t;
    }

    public readonly Tone Panned(float position)
    {
        var t = this;
        t.pan = Math.Clamp(position, -1f, 1f);
        return t;
    }

    public readonly Tone WithPulseWidth(float width)
    {
        var t = this;
        t.pulseWidth = width;
        return t;
    }

    /// <summary>Seconds from the start of the note to the end of its release.</summary>
    public readonly float Length => envelope.Length(gate);
}
