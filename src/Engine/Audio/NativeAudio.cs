using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrin.Engine;

/// <summary>
/// The audio device (raylib audio on miniaudio). Opened only by the windowed host; headless runs never
/// touch it, and when no device opens every call here does nothing, so sources keep their state silently.
/// One-shots play on pooled sound aliases that share one copy of each clip's samples; a source's own clip
/// is streamed from the clip's samples, which gives seamless loops and exact seeking.
/// </summary>
internal static unsafe class NativeAudio
{
    /// <summary>Frames per half of a streaming buffer (about 93 ms at 44.1 kHz): enough to ride out a slow frame.</summary>
    const int StreamFrames = 4096;
    const string Tag = "[Audio] ";
    const int MaxSoundsPerClip = 16;
    /// <summary>A one-shot whose first frame passed this long ago is not started late.</summary>
    const double LateStartLimit = 0.05;

    internal sealed class SoundSlot
    {
        public Sound sound;
        public int claim;
        public bool busy;
        public bool paused;
        public float volume = -1f, pitch = -1f, pan = -2f;
    }

    sealed class ClipSounds
    {
        public Sound original;
        public int revision;
        public readonly List<SoundSlot> slots = new();
    }

    internal sealed class StreamPlayer
    {
        public AudioStream stream;
        public int channels, frequency;
        public AudioClip? clip;
        public int generation = -1;
        public long cursor;
        public bool playing, paused;
        public float* buffer;
        public float volume = -1f, pitch = -1f, pan = -2f;
    }

    static readonly Dictionary<AudioClip, ClipSounds> s_clips = new(ReferenceEqualityComparer.Instance);
    static readonly List<StreamPlayer> s_streams = new();
    static int s_nextClaim;

    public static bool isReady { get; private set; }

    /// <summary>Opens the default output device; only in a windowed run. Logs one line either way.</summary>
    public static void Open()
    {
        if (isReady || Application.isHeadless) return;
        // The sound system's own complaints about a missing device stay off the console: the line below says it.
        AlsaErrors.Silence();
        RaylibLog.quietWarnings = true;
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            RaylibLog.quietWarnings = false;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info(Tag + "No audio device could be opened: the game runs without sound.");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        isReady = true;
        Log.Info(Tag + "Audio device ready.");
    }

    /// <summary>Frees every sound and stream, then closes the device.</summary>
    public static void Close()
    {
        if (!isReady) return;
        foreach (var p in s_streams)
        {
            Raylib.UnloadAudioStream(p.stream);
            NativeMemory.Free(p.buffer);
            p.buffer = null;
        }
        s_streams.Clear();
        foreach (var c in s_clips.Values) UnloadClip(c);
        s_clips.Clear();
        Raylib.CloseAudioDevice();
        isReady = false;
    }

    // ---- one-shots ----

    public static void StopVoice(in AudioVoice v)
    {
        if (!isReady || v.slot is null || v.slot.claim != v.claim) return;
        Raylib.StopSound(v.slot.sound);
        v.slot.busy = false;
    }

    /// <summary>A voice that ran its course gives its sound back (the sound's tail is left to finish).</summary>
    public static void ReleaseVoice(in AudioVoice v)
    {
        if (v.slot is null || v.slot.claim != v.claim) return;
        v.slot.busy = false;
    }

    /// <summary>Stops and forgets everything the source plays on the device.</summary>
    public static void ReleaseSource(AudioSource s)
    {
        var p = s._stream;
        if (p is null) return;
        s._stream = null;
        if (!isReady) return;
        Raylib.StopAudioStream(p.stream);
        Raylib.UnloadAudioStream(p.stream);
        NativeMemory.Free(p.buffer);
        p.buffer = null;
        s_streams.Remove(p);
    }

    /// <summary>Brings the device in line with the source's state; called once a frame per enabled source.</summary>
    public static void Sync(AudioSource s)
    {
        SyncStream(s);
        var voices = s._oneShots;
        float baseVolume = s.effectiveVolume;
        float pan = ToRaylibPan(s._spatialPan);
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            var slot = v.slot;
            if (slot is null)
            {
                if (v.paused || v.position > LateStartLimit) continue;
                slot = Claim(v.clip, out v.claim);
                if (slot is null) continue;
                v.slot = slot;
                voices[i] = v;
                Apply(slot, baseVolume * v.volumeScale, s.pitch, pan);
                Raylib.PlaySound(slot.sound);
                continue;
            }
            if (slot.claim != v.claim) continue; // taken over by a newer one-shot
            if (v.paused != slot.paused)
            {
                if (v.paused) Raylib.PauseSound(slot.sound);
                else Raylib.ResumeSound(slot.sound);
                slot.paused = v.paused;
            }
            Apply(slot, baseVolume * v.volumeScale, s.pitch, pan);
        }
    }

    static void Apply(SoundSlot slot, float volume, float pitch, float pan)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        pitch = Math.Max(pitch, 0.01f);
        if (volume != slot.volume) { Raylib.SetSoundVolume(slot.sound, volume); slot.volume = volume; }
        if (pitch != slot.pitch) { Raylib.SetSoundPitch(slot.sound, pitch); slot.pitch = pitch; }
        if (pan != slot.pan) { Raylib.SetSoundPan(slot.sound, pan); slot.pan = pan; }
    }

    // raylib 5.5 mixes pan as the left level: 1 is fully left, 0.5 the centre, 0 fully right.
    static float ToRaylibPan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    static SoundSlot? Claim(AudioClip clip, out int claim)
    {
        claim = 0;
        if (clip.samples == 0) return null;
        var sounds = SoundsOf(clip);
        SoundSlot? chosen = null;
        foreach (var slot in sounds.slots)
        {
            if (!slot.busy && !Raylib.IsSoundPlaying(slot.sound)) { chosen = slot; break; }
        }
        if (chosen is null && sounds.slots.Count < MaxSoundsPerClip)
        {
            chosen = new SoundSlot { sound = Raylib.LoadSoundAlias(sounds.original) };
            sounds.slots.Add(chosen);
        }
        if (chosen is null)
        {
            // Every sound of the clip is busy: the oldest one-shot gives way.
            chosen = sounds.slots[0];
            foreach (var slot in sounds.slots) if (slot.claim < chosen.claim) chosen = slot;
            Raylib.StopSound(chosen.sound);
        }
        chosen.busy = true;
        chosen.paused = false;
        chosen.claim = claim = ++s_nextClaim;
        return chosen;
    }

    static ClipSounds SoundsOf(AudioClip clip)
    {
        if (s_clips.TryGetValue(clip, out var existing))
        {
            if (existing.revision == clip.revision) return existing;
            UnloadClip(existing);
            s_clips.Remove(clip);
        }
        var made = new ClipSounds { revision = clip.revision };
        fixed (float* data = clip.data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples, // frames, despite the name
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = data,
            };
            made.original = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        s_clips[clip] = made;
        return made;
    }

    static void UnloadClip(ClipSounds c)
    {
        foreach (var slot in c.slots)
        {
            Raylib.StopSound(slot.sound);
            Raylib.UnloadSoundAlias(slot.sound);
            slot.claim = -1; // voices holding it no longer match
        }
        c.slots.Clear();
        Raylib.UnloadSound(c.original);
    }

    // ---- the source's own clip ----

    static void SyncStream(AudioSource s)
    {
        var clip = s.clip;
        var p = s._stream;
        bool wanted = s._state != AudioPlayState.Stopped && clip is not null && clip.samples > 0;
        if (!wanted)
        {
            if (p is not null && p.playing)
            {
                Raylib.StopAudioStream(p.stream);
                p.playing = false;
            }
            return;
        }
        if (p is null || p.channels != clip!.channels || p.frequency != clip.frequency)
        {
            ReleaseSource(s);
            p = new StreamPlayer
            {
                stream = Raylib.LoadAudioStream((uint)clip!.frequency, 32, (uint)clip.channels),
                channels = clip.channels,
                frequency = clip.frequency,
                buffer = (float*)NativeMemory.Alloc((nuint)(StreamFrames * clip.channels), sizeof(float)),
            };
            s_streams.Add(p);
            s._stream = p;
        }
        if (!p.playing || p.generation != s._playGeneration || !ReferenceEquals(p.clip, clip))
        {
            Raylib.StopAudioStream(p.stream); // marks both halves of the buffer free
            p.clip = clip;
            p.generation = s._playGeneration;
            p.cursor = (long)(s._position * clip.frequency);
            p.paused = false;
            Feed(p, s.loop);
            Raylib.PlayAudioStream(p.stream);
            p.playing = true;
        }
        bool paused = s._state == AudioPlayState.Paused;
        if (paused != p.paused)
        {
            if (paused) Raylib.PauseAudioStream(p.stream);
            else Raylib.ResumeAudioStream(p.stream);
            p.paused = paused;
        }
        if (!paused) Feed(p, s.loop);

        float volume = Math.Clamp(s.effectiveVolume, 0f, 1f);
        float pitch = Math.Max(s.pitch, 0.01f);
        float pan = ToRaylibPan(s._spatialPan);
        if (volume != p.volume) { Raylib.SetAudioStreamVolume(p.stream, volume); p.volume = volume; }
        if (pitch != p.pitch) { Raylib.SetAudioStreamPitch(p.stream, pitch); p.pitch = pitch; }
        if (pan != p.pan) { Raylib.SetAudioStreamPan(p.stream, pan); p.pan = pan; }
    }

    /// <summary>Refills every free half of the stream's buffer from the clip, wrapping when looping, silence past the end.</summary>
    static void Feed(StreamPlayer p, bool loop)
    {
        var clip = p.clip!;
        var data = clip.data;
        int ch = p.channels;
        long total = clip.samples;
        while (Raylib.IsAudioStreamProcessed(p.stream))
        {
            for (int f = 0; f < StreamFrames; f++)
            {
                if (p.cursor >= total && loop) p.cursor %= total;
                if (p.cursor < total)
                {
                    long at = p.cursor * ch;
                    for (int c = 0; c < ch; c++) p.buffer[f * ch + c] = data[at + c];
                    p.cursor++;
                }
                else
                {
                    for (int c = 0; c < ch; c++) p.buffer[f * ch + c] = 0f;
                }
            }
            Raylib.UpdateAudioStream(p.stream, p.buffer, StreamFrames);
        }
    }
}
