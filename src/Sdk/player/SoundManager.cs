using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>
/// Plays named sound effects and one music track. Each play key (the sound name followed by the caller's
/// key) owns one reusable effect player, made from <see cref="pfSoundElement"/> on first use; one-shots of a
/// key overlap on its player, and a guard interval in game time drops repeats that come too soon. Whether
/// anything plays, and how loud, follows the configuration's switches and the player's stored settings.
/// </summary>
[ExecutionPriority(-12)]
public sealed class SoundManager : BaseManager
{
    const string Tag = "[SOUNDMANAGER] ";

    /// <summary>What one effect play asks for.</summary>
    public struct SoundEffectSetup
    {
        /// <summary>Seconds of game time before the same play key may play again.</summary>
        public float delta = 0.03f;
        /// <summary>Suffix of the play key.</summary>
        public string key = "";
        /// <summary>Requested volume, multiplied by the stored effects volume.</summary>
        public float volume = 1f;
        public float pitch = 1f;
        /// <summary>Loop the clip on the player instead of playing it once.</summary>
        public bool loop;
        /// <summary>When set, the sound is positioned in 3D at this node.</summary>
        public Transform? spacialParent;
        /// <summary>Audible distance of positioned sounds.</summary>
        public float spacialMaxDistance = 10f;

        public SoundEffectSetup() { }
    }

    /// <summary>Template of an effect player (set on the hub template).</summary>
    public SoundElement? pfSoundElement;

    [NonSerialized] AudioSource? _audioSourceMusics;
    [NonSerialized] readonly Dictionary<string, SoundElement> _effects = new(StringComparer.Ordinal);
    [NonSerialized] readonly List<string> _deadKeys = new();
    [NonSerialized] SoundResourcesManager? _rc;
    [NonSerialized] float _targetMusicVolume;

    KSDataManager data => ksManager.dataManager!;
    KSConfig config => ksManager.ksConfig;

    /// <summary>Effect players by play key, for diagnostics.</summary>
    public int effectPlayerCount => _effects.Count;

    protected override void Awake()
    {
        ksManager.soundManager = this;
        _rc = AddChildObject<SoundResourcesManager>();
    }

    /// <summary>A new object named <paramref name="n"/> (the type's name when empty) under this manager, carrying a <typeparamref name="T"/>.</summary>
    T AddChildObject<T>(string n = "") where T : Component, new()
    {
        var child = new GameObject(n.Length == 0 ? typeof(T).Name : n);
        child.transform.SetParent(transform, false);
        return child.AddComponent<T>();
    }

    // ---- effects ----

    public AudioSource? PlayEffect(string soundName, float volume, float pitch, Transform? spacialParent, float spacialMaxDistance, bool loop = false, string key = "", float delta = 0.03f) =>
        _PlayEffect(soundName, new SoundEffectSetup { volume = volume, pitch = pitch, spacialParent = spacialParent, spacialMaxDistance = spacialMaxDistance, loop = loop, key = key, delta = delta });

    public AudioSource? PlayEffect(string soundName, float volume = 1f, string key = "", float delta = 0.03f) =>
        _PlayEffect(soundName, new SoundEffectSetup { volume = volume, key = key, delta = delta });

    public AudioSource? PlayEffect(string soundName, float volume, float pitch, string key = "", float delta = 0.03f) =>
        _PlayEffect(soundName, new SoundEffectSetup { volume = volume, pitch = pitch, key = key, delta = delta });

    public AudioSource? PlayEffect(string soundName, float volume, float pitch, bool loop, string key = "", float delta = 0.03f) =>
        _PlayEffect(soundName, new SoundEffectSetup { volume = volume, pitch = pitch, loop = loop, key = key, delta = delta });

    public AudioSource? _PlayEffect(string soundName, SoundEffectSetup setup)
    {
        ClearDestroyedEffectObjects();
        if (!CanEffects()) return null;
        if (_rc == null || !_rc.effects.TryGetValue(soundName, out var clip))
        {
            Log.Error(Tag + "EFFECT NOT FOUND " + soundName);
            return null;
        }
        string playKey = soundName + setup.key;
        _effects.TryGetValue(playKey, out var element);
        if (element != null && Time.time < element.time) return null;
        if (element == null)
        {
            element = Instantiate(pfSoundElement!, transform);
            element.gameObject.name = "AudioSourceEffects-" + soundName;
            element.onDestroyAction += () => _effects.Remove(playKey);
            _effects[playKey] = element;
        }
        element.time = Time.time + setup.delta;
        var source = element.audioSource!;
        source.volume = setup.volume * GetEffectsVolume();
        source.pitch = setup.pitch;
        if (setup.spacialParent != null)
        {
            source.transform.SetParent(setup.spacialParent, false);
            source.transform.localPosition = Vector3.Zero;
            source.maxDistance = setup.spacialMaxDistance;
            source.spatialBlend = 1f;
            source.rolloffMode = AudioRolloffMode.Custom;
        }
        if (setup.loop)
        {
            source.clip = clip;
            source.loop = true;
            source.Play();
        }
        else
        {
            source.PlayOneShot(clip);
        }
        return source;
    }

    /// <summary>Pauses a looping effect played with no key.</summary>
    public void PauseEffect(string soundName)
    {
        if (!_effects.TryGetValue(soundName, out var element)) return;
        var source = element != null ? element.audioSource : null;
        if (source != null && source.loop) source.Pause();
        else Log.Error(Tag + "EFFECT NOT FOUND OR NOT LOOPING " + soundName);
    }

    /// <summary>Resumes a looping effect played with no key.</summary>
    public void UnPauseEffect(string soundName)
    {
        if (!_effects.TryGetValue(soundName, out var element)) return;
        var source = element != null ? element.audioSource : null;
        if (source != null && source.loop) source.UnPause();
        else Log.Error(Tag + "EFFECT NOT FOUND OR NOT LOOPING " + soundName);
    }

    /// <summary>Stops an effect played with no key, with every one-shot on its player.</summary>
    public void StopEffect(string soundName)
    {
        if (_effects.TryGetValue(soundName, out var element) && element != null && element.audioSource != null)
            element.audioSource.Stop();
        else
            Log.Error(Tag + "EFFECT NOT FOUND " + soundName);
    }

    /// <summary>The player of an effect played with no key, or none (with a log line) when it was never played.</summary>
    public AudioSource? GetEffectAudioSource(string soundName)
    {
        if (_effects.TryGetValue(soundName, out var element) && element != null && element.audioSource != null)
            return element.audioSource;
        Log.Error(Tag + "EFFECT NOT FOUND " + soundName);
        return null;
    }

    /// <summary>The player of an effect played with no key, or none when it was never played; unlike <see cref="GetEffectAudioSource"/> it logs nothing, for callers that only ask whether there is one.</summary>
    public AudioSource? FindEffectAudioSource(string soundName) =>
        _effects.TryGetValue(soundName, out var element) && element != null && element.audioSource != null ? element.audioSource : null;

    public AudioClip? GetEffectAudioClip(string soundName) =>
        _rc != null && _rc.effects.TryGetValue(soundName, out var clip) ? clip : null;

    public AudioClip? GetMusicAudioClip(string soundName) =>
        _rc != null && _rc.musics.TryGetValue(soundName, out var clip) ? clip : null;

    public bool CanEffects() => config.SoundEffect && AreEffectsEnabled() && GetEffectsVolume() > 0f;

    public bool AreEffectsEnabled() => data.GetSoundEffect();

    public float GetEffectsVolume() => data.GetSoundEffectVolume();

    /// <summary>Stores the flag; players already sounding are left as they are.</summary>
    public void EnableEffects(bool enabled) => data.SetSoundEffect(enabled);

    /// <summary>Stores the volume; it applies from the next play.</summary>
    public void SetEffectsVolume(float volume) => data.SetSoundEffectVolume(volume);

    public void ToggleEffects() => data.ToggleSoundEffect();

    /// <summary>Forgets the play keys whose player or audio source has been destroyed.</summary>
    public void ClearDestroyedEffectObjects()
    {
        foreach (var (key, element) in _effects)
            if (element == null || element.audioSource == null) _deadKeys.Add(key);
        if (_deadKeys.Count == 0) return;
        foreach (var key in _deadKeys) _effects.Remove(key);
        _deadKeys.Clear();
    }

    // ---- music ----

    public bool CanMusic() => config.SoundMusic && data.GetSoundMusic() && data.GetSoundMusicVolume() > 0f;

    /// <summary>
    /// Plays the named music in a loop at <paramref name="volume"/> times the stored music volume. The music
    /// player is made on the first permitted call and kept.
    /// </summary>
    public void PlayMusic(string musicName, float volume = 0.5f)
    {
        if (!CanMusic()) return;
        if (_audioSourceMusics == null)
        {
            var player = AddChildObject<AudioSource>("AudioSourceMusics");
            player.playOnAwake = false;
            player.loop = true;
            _audioSourceMusics = player;
        }
        _targetMusicVolume = volume;
        if (_rc != null && _rc.musics.TryGetValue(musicName, out var clip))
        {
            _audioSourceMusics.clip = clip;
            SetMusicVolume(-1f);
            _audioSourceMusics.Play();
        }
        else
        {
            Log.Error(Tag + "MUSIC NOT FOUND " + musicName);
        }
    }

    public void PauseMusic()
    {
        if (_audioSourceMusics != null) _audioSourceMusics.Pause();
    }

    public void UnPauseMusic()
    {
        if (_audioSourceMusics != null && CanMusic()) _audioSourceMusics.UnPause();
    }

    /// <summary>Takes the clip off the music player; the player itself stays.</summary>
    public void StopMusic()
    {
        if (_audioSourceMusics != null) _audioSourceMusics.clip = null;
    }

    public AudioSource? GetMusicAudiosource() => _audioSourceMusics;

    /// <summary>Resumes the music when the stored flag is on, pauses it otherwise.</summary>
    public void CheckStartStopMusic()
    {
        if (_audioSourceMusics == null) return;
        if (data.GetSoundMusic()) _audioSourceMusics.UnPause();
        else _audioSourceMusics.Pause();
    }

    public void ToggleMusic()
    {
        data.ToggleSoundMusic();
        CheckStartStopMusic();
    }

    /// <summary>Stores the flag only; the player is neither paused nor resumed.</summary>
    public void EnableMusic(bool enabled) => data.SetSoundMusic(enabled);

    /// <summary>Stores <paramref name="volume"/> when it is 0 or more (-1 only re-applies the stored one), then sets the player's volume.</summary>
    public void SetMusicVolume(float volume = -1f)
    {
        if (volume >= 0f) data.SetSoundMusicVolume(volume);
        if (_audioSourceMusics != null) _audioSourceMusics.volume = _targetMusicVolume * data.GetSoundMusicVolume();
    }

    public bool IsMusicEnabled() => data.GetSoundMusic();

    public float GetMusicVolume() => data.GetSoundMusicVolume();
}
