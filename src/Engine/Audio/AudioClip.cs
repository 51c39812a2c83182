namespace Kestrin.Engine;

/// <summary>
/// A sound held in memory as float samples in [-1, 1], interleaved when it has several channels. Clips are
/// made from generated samples (see <see cref="Synthesis.SampleBuffer"/>); the audio device gets its own copy
/// the first time the clip is played in a windowed run.
/// A clip can also be <see cref="Deferred"/>: it holds only its recipe until it is first needed (its length,
/// channels, rate or samples are read, it is played, or <see cref="Make"/> is called). Making it on one thread
/// while another asks for it is safe: the second waits for the first and both see the same samples.
/// </summary>
public sealed class AudioClip
{
    float[] _data;
    int _samples, _channels, _frequency;
    Func<AudioClip>? _recipe;
    readonly object? _making;

    AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        this.name = name ?? "";
        _channels = channels;
        _frequency = frequency;
        _samples = lengthSamples;
        _data = new float[lengthSamples * channels];
    }

    AudioClip(string name, Func<AudioClip> recipe)
    {
        this.name = name ?? "";
        _recipe = recipe;
        _making = new object();
        _data = [];
        _channels = 1;
        _frequency = Synthesis.SampleBuffer.DefaultSampleRate;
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

    /// <summary>
    /// A clip made by <paramref name="recipe"/> the first time it is needed, keeping the name given here. A
    /// recipe that fails leaves the clip silent and empty, with one error line.
    /// </summary>
    public static AudioClip Deferred(string name, Func<AudioClip> recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        return new AudioClip(name, recipe);
    }

    /// <summary>False while a <see cref="Deferred"/> clip has not been made yet.</summary>
    public bool isMade => Volatile.Read(ref _recipe) is null;

    /// <summary>
    /// Makes a deferred clip now, on the calling thread, or waits while another thread is making it. Does
    /// nothing for a clip that is already made.
    /// </summary>
    public void Make()
    {
        if (Volatile.Read(ref _recipe) is null) return;
        long mark = FrameProbe.Start();
        lock (_making!)
        {
            var recipe = _recipe;
            if (recipe is null) return;
            try
            {
                var made = recipe();
                made.Make();
                _data = made._data;
                _samples = made._samples;
                _channels = made._channels;
                _frequency = made._frequency;
            }
            catch (Exception e)
            {
                Log.Error($"AudioClip '{name}' could not be made, it stays silent: {e.GetType().Name}: {e.Message}");
            }
            Volatile.Write(ref _recipe, null);
        }
        FrameProbe.Stop(MakeProbe, mark);
    }

    static readonly int MakeProbe = FrameProbe.Key("sound made");

    public string name { get; set; }

    public int channels
    {
        get { Make(); return _channels; }
    }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency
    {
        get { Make(); return _frequency; }
    }

    /// <summary>Length in frames (one sample per channel).</summary>
    public int samples
    {
        get { Make(); return _samples; }
    }

    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>Bumped by <see cref="SetData"/>; the device's copy is refreshed when it changes.</summary>
    internal int revision { get; private set; }

    /// <summary>The samples themselves, for the engine's own readers (not to be changed).</summary>
    internal float[] data
    {
        get { Make(); return _data; }
    }

    /// <summary>Copies samples into the clip from frame <paramref name="offsetSamples"/>; false when they do not fit.</summary>
    public bool SetData(ReadOnlySpan<float> interleaved, int offsetSamples)
    {
        Make();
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
        Make();
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + interleaved.Length > _data.Length) return false;
        _data.AsSpan((int)start, interleaved.Length).CopyTo(interleaved);
        return true;
    }

    public override string ToString() => name;
}
