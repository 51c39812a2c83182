namespace Kestrin.Engine;

/// <summary>
/// Plays sound in the scene: its own <see cref="clip"/> (started, paused, resumed, stopped, optionally looping,
/// with a play position), plus any number of overlapping one-shots of other clips. Volume, pitch and mute
/// apply to everything on the source; with a spatial blend above 0 the sound fades with its distance from
/// the <see cref="AudioListener"/> and pans to its side.
/// Playback advances with real (unscaled) time at the source's pitch, so the game's time scale never slows
/// sound down. The state machine is the same with or without an audio device: headless runs and machines
/// without a sound card keep every source's state and position exactly, they just make no sound.
/// Disabling the source (or its object) stops everything on it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>One-shots beyond this many on one source push out the oldest.</summary>
    public const int MaxOneShots = 32;

    AudioClip? _clip;
    float _volume = 1f;
    float _pitch = 1f;
    float _spatialBlend;
    float _panStereo;

    public bool loop;
    /// <summary>Starts <see cref="clip"/> whenever the source becomes enabled.</summary>
    public bool playOnAwake = true;
    /// <summary>Silences the source while it keeps playing.</summary>
    public bool mute;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    /// <summary>The curve of <see cref="AudioRolloffMode.Custom"/>.</summary>
    public RolloffCurve? customRolloff;

    [NonSerialized] internal AudioPlayState _state;
    [NonSerialized] internal double _position;
    [NonSerialized] internal int _startFrame = -1;
    /// <summary>Bumped when the clip starts over or is moved to another position, so the device follows.</summary>
    [NonSerialized] internal int _playGeneration;
    [NonSerialized] internal readonly List<AudioVoice> _oneShots = new(4);
    [NonSerialized] internal float _spatialGain = 1f;
    [NonSerialized] internal float _spatialPan;
    [NonSerialized] internal NativeAudio.StreamPlayer? _stream;

    /// <summary>The source's own clip. Changing it stops that clip (one-shots carry on).</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _state = AudioPlayState.Stopped;
            _position = 0;
            _playGeneration++;
        }
    }

    public float volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    /// <summary>Playback speed, which also shifts the pitch: 1 normal, 0.5 an octave down, 2 an octave up (0..3).</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : _pitch;
    }

    /// <summary>0 plays flat in both ears, 1 is fully positioned in the scene.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _spatialBlend;
    }

    /// <summary>Left (-1) to right (1) placement of the unpositioned part of the sound.</summary>
    public float panStereo
    {
        get => _panStereo;
        set => _panStereo = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : _panStereo;
    }

    /// <summary>True while the clip or any one-shot is playing and not paused.</summary>
    public bool isPlaying
    {
        get
        {
            if (_state == AudioPlayState.Playing) return true;
            for (int i = 0; i < _oneShots.Count; i++)
                if (!_oneShots[i].paused) return true;
            return false;
        }
    }

    /// <summary>True while the clip is paused (it resumes with <see cref="UnPause"/>).</summary>
    public bool isPaused => _state == AudioPlayState.Paused;

    /// <summary>Number of one-shots still sounding or paused.</summary>
    public int oneShotCount => _oneShots.Count;

    /// <summary>
    /// Play position of the clip in seconds. Setting it while the clip plays or is paused moves it there;
    /// while stopped, the next <see cref="Play"/> starts there.
    /// </summary>
    public float time
    {
        get => (float)_position;
        set
        {
            if (!float.IsFinite(value)) return;
            float length = _clip?.length ?? 0f;
            _position = Math.Clamp(value, 0f, length);
            _playGeneration++;
        }
    }

    /// <summary>Volume actually heard, after mute, the master volume and the distance to the listener.</summary>
    public float effectiveVolume => mute ? 0f : _volume * AudioListener.volume * _spatialGain;

    /// <summary>Where the sound is heard, -1 left … 1 right.</summary>
    public float effectivePan => _spatialPan;

    /// <summary>
    /// Starts the clip: from the beginning when it was already playing or paused, from <see cref="time"/> when
    /// it was stopped.
    /// </summary>
    public void Play()
    {
        if (_clip is null) return;
        if (!isActiveAndEnabled)
        {
            Log.Warning("Can not play a disabled audio source.", this);
            return;
        }
        if (_state != AudioPlayState.Stopped) _position = 0;
        _state = AudioPlayState.Playing;
        _startFrame = CurrentFrame;
        _playGeneration++;
    }

    /// <summary>
    /// Plays <paramref name="oneShot"/> once on top of whatever the source is playing, at the source's volume
    /// times <paramref name="volumeScale"/>. Leaves <see cref="clip"/> and <see cref="loop"/> untouched.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            Log.Warning("PlayOneShot was called with no clip.", this);
            return;
        }
        if (!isActiveAndEnabled)
        {
            Log.Warning("Can not play a disabled audio source.", this);
            return;
        }
        if (_oneShots.Count >= MaxOneShots)
        {
            NativeAudio.StopVoice(_oneShots[0]);
            _oneShots.RemoveAt(0);
        }
        _oneShots.Add(new AudioVoice
        {
            clip = oneShot,
            volumeScale = float.IsFinite(volumeScale) ? Math.Max(volumeScale, 0f) : 1f,
            startFrame = CurrentFrame,
        });
    }

    /// <summary>Holds the clip and every one-shot where they are.</summary>
    public void Pause()
    {
        if (_state == AudioPlayState.Playing) _state = AudioPlayState.Paused;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var v = _oneShots[i];
            v.paused = true;
            _oneShots[i] = v;
        }
    }

    /// <summary>Resumes what <see cref="Pause"/> held.</summary>
    public void UnPause()
    {
        if (_state == AudioPlayState.Paused) _state = AudioPlayState.Playing;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var v = _oneShots[i];
            v.paused = false;
            _oneShots[i] = v;
        }
    }

    /// <summary>Stops the clip (back to the start) and every one-shot.</summary>
    public void Stop()
    {
        _state = AudioPlayState.Stopped;
        _position = 0;
        _playGeneration++;
        for (int i = 0; i < _oneShots.Count; i++) NativeAudio.StopVoice(_oneShots[i]);
        _oneShots.Clear();
    }

    static int CurrentFrame => Lifecycle.InFrame ? Time.frameCount : -1;

    /// <summary>Moves playback on by <paramref name="dt"/> real seconds; sound started in this frame waits for the next.</summary>
    internal void Advance(float dt, int frame)
    {
        if (_state == AudioPlayState.Playing && _startFrame != frame && _clip is not null)
        {
            _position += dt * _pitch;
            double length = _clip.length;
            if (_position >= length)
            {
                if (loop && length > 0) _position %= length;
                else
                {
                    _state = AudioPlayState.Stopped;
                    _position = 0;
                }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            if (v.paused || v.startFrame == frame) continue;
            v.position += dt * _pitch;
            if (v.position >= v.clip.length)
            {
                NativeAudio.ReleaseVoice(v);
                _oneShots.RemoveAt(i);
                continue;
            }
            _oneShots[i] = v;
        }
    }

    internal void StopForDisable()
    {
        Stop();
        NativeAudio.ReleaseSource(this);
    }

    internal override void EngineEnable()
    {
        EngineSystems.Get<AudioSystem>().AddSource(this);
        if (playOnAwake && _clip is not null) Play();
    }

    internal override void EngineDisable() => EngineSystems.Get<AudioSystem>().RemoveSource(this);
}
