namespace Kestrin.Engine;

/// <summary>
/// A sound held in memory as float samples in [-1, 1], interleaved when it has several channels. Clips are
/// made from generated samples (see <see cref="Synthesis.SampleBuffer"/>); the audio device gets its own copy
/// the first time the clip is played in a windowed run.
/// </summary>
public sealed class AudioClip
{
    float[] _data;

    AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        this.name = name ?? "";
        this.channels = channels;
        this.frequency = frequency;
        samples = lengthSamples;
        _data = new float[lengthSamples * channels];
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip is mono or stereo.");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), "The sample rate is between 1000 and 192000 Hz.");
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>A clip holding a copy of <paramref name="interleaved"/> (its length a multiple of <paramref name="channels"/>).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip is mono or stereo.");
        if (interleaved.Length % channels != 0) throw new ArgumentException("The sample count is not a multiple of the channel count.", nameof(interleaved));
        var clip = Create(name, interleaved.Length / channels, channels, frequency);
        clip.SetData(interleaved, 0);
        return clip;
    }

    public string name { get; set; }

    public int channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }

    /// <summary>Length in frames (one sample per channel).</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>Bumped by <see cref="SetData"/>; the device's copy is refreshed when it changes.</summary>
    internal int revision { get; private set; }

    /// <summary>The samples themselves, for the engine's own readers (not to be changed).</summary>
    internal float[] data => _data;

    /// <summary>Copies samples into the clip from frame <paramref name="offsetSamples"/>; false when they do not fit.</summary>
    public bool SetData(ReadOnlySpan<float> interleaved, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + interleaved.Length > _data.Length)
        {
            Log.Error($"AudioClip '{name}': {interleaved.Length} samples at frame {offsetSamples} do not fit in {samples} frames.");
            return false;
        }
        for (int i = 0; i < interleaved.Length; i++)
        {
            float v = interleaved[i];
            _data[start + i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        revision++;
        return true;
    }

    /// <summary>Copies samples out of the clip from frame <paramref name="offsetSamples"/>; false when the range is outside it.</summary>
    public bool GetData(Span<float> interleaved, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + interleaved.Length > _data.Length) return false;
        _data.AsSpan((int)start, interleaved.Length).CopyTo(interleaved);
        return true;
    }

    public override string ToString() => name;
}
