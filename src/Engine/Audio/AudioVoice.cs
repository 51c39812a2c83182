namespace Kestrin.Engine;

/// <summary>One one-shot sound playing on a source, beside the source's own clip.</summary>
internal struct AudioVoice
{
    public AudioClip clip;
    /// <summary>Seconds of the clip already played.</summary>
    public double position;
    public float volumeScale;
    public bool paused;
    /// <summary>Frame the voice started in; it starts advancing from the next frame.</summary>
    public int startFrame;
    /// <summary>The device's sound playing this voice, and the claim on it (windowed runs only).</summary>
    public NativeAudio.SoundSlot? slot;
    public int claim;
}

internal enum AudioPlayState
{
    Stopped,
    Playing,
    Paused,
}
