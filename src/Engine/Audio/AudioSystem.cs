namespace Kestrin.Engine;

/// <summary>
/// Runs every enabled <see cref="AudioSource"/> once a frame, after the late-frame steps (so positions are
/// final): advances playback by the frame's real time, works out distance fade and pan from the active
/// <see cref="AudioListener"/>, and, when an audio device is open, hands the result to the device.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    readonly List<AudioSource> _sources = new();
    readonly List<AudioListener> _listeners = new();

    public override int Order => 100;

    /// <summary>The listener sounds are heard from: the most recently enabled one, or none.</summary>
    public AudioListener? activeListener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>Enabled sources, for diagnostics.</summary>
    public int sourceCount => _sources.Count;

    internal void AddSource(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void RemoveSource(AudioSource source)
    {
        _sources.Remove(source);
        source.StopForDisable();
    }

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    protected internal override void AfterLateUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        int frame = Time.frameCount;
        var listener = activeListener;
        bool device = NativeAudio.isReady;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            s.Advance(dt, frame);
            UpdateSpatial(s, listener);
            if (device) NativeAudio.Sync(s);
        }
    }

    static void UpdateSpatial(AudioSource s, AudioListener? listener)
    {
        float blend = s.spatialBlend;
        if (listener is null || blend <= 0f)
        {
            s._spatialGain = 1f;
            s._spatialPan = s.panStereo;
            return;
        }
        var lt = listener.transform;
        var at = s.transform.position;
        float distance = (at - lt.position).Length();
        float fade = AudioSpatial.Attenuation(s.rolloffMode, distance, s.minDistance, s.maxDistance, s.customRolloff);
        float side = AudioSpatial.Side(lt.position, lt.right, at);
        s._spatialGain = 1f + (fade - 1f) * blend;
        s._spatialPan = s.panStereo + (side - s.panStereo) * blend;
    }

    protected internal override void OnReset()
    {
        for (int i = 0; i < _sources.Count; i++) _sources[i].StopForDisable();
        _sources.Clear();
        _listeners.Clear();
        AudioListener.ResetVolume();
    }
}
