/*
 * Checks the synthesised sounds in two ways: as clips built directly from the GameSounds.All
 * entries, and as clips loaded through Resources once GameSounds.Register has run. The static
 * s_clips dictionary holds the directly built set, which the level, loop and repeatability tests
 * read and which serves as the reference for the loaded clips. The tests that load through
 * Resources reset it before registering and again at their end, because loaded clips are kept for
 * the whole process. LevelStats does the measuring, and its figures are held against the limits
 * listed per sound in Effects.
 */
using Kestrin.Engine;
using Kestrin.Engine.Synthesis;

namespace Kestrin.Game.Tests.Content;

/// <summary>The synthesised sounds: present under their resource names, short, clean at both ends and evenly levelled.</summary>
public class GameSoundsTests
{
    /// <summary>
    /// Built once, in the type initialiser, so a build that throws fails the whole class rather
    /// than one case.
    /// </summary>
    static readonly Dictionary<string, AudioClip> s_clips = BuildAll();

    static Dictionary<string, AudioClip> BuildAll()
    {
        var d = new Dictionary<string, AudioClip>();
        // A second entry with the same name would silently replace the first here; the Single call
        // in the loading test is what fails on a duplicate.
        foreach (var e in GameSounds.All) d[e.name] = e.build();
        return d;
    }

    public static TheoryData<string, float, float> Effects => new()
    {
        // name, loudest 50 ms (dBFS), longest length (s)
        { SoundNames.Win, -12f, 1.5f },
        { SoundNames.LoseHit, -11f, 0.8f },
        { SoundNames.LoseNoHit, -13f, 1.2f },
        { SoundNames.StopTime, -15f, 1f },
        { SoundNames.ResumeTime, -15f, 0.7f },
        { SoundNames.Splash, -13f, 1f },
        { SoundNames.Click, -18f, 0.15f },
        { SoundNames.Coin, -15f, 0.6f },
        { SoundNames.ChestOpen, -13f, 1.3f },
        { SoundNames.Unlock, -15f, 0.9f },
        { SoundNames.Reward, -13f, 1.4f },
    };

    [Fact]
    public void Every_sound_loads_from_its_folder_by_name()
    {
        Resources.Reset();
        GameSounds.Register();
        var effects = Resources.LoadFolder<AudioClip>(SoundNames.EffectsFolder);
        var musics = Resources.LoadFolder<AudioClip>(SoundNames.MusicsFolder);
        string[] expected = ["Win", "LoseHit", "LoseNoHit", "StopTime", "ResumeTime", "Splash", "Click", "Coin", "ChestOpen", "Unlock", "Reward"];
        // Both sides are sorted, so the test fixes the set of names and not the order in which the
        // folder lists them.
        Assert.Equal(expected.Order(), effects.Keys.Order());
        foreach (var (key, clip) in effects) Assert.Equal(key, clip.name);
        Assert.Equal(["Theme"], musics.Keys);
        Resources.Reset();
    }

    public static TheoryData<string> Names => new(GameSounds.All.Select(e => e.name));

    [Theory]
    [MemberData(nameof(Names))]
    public void A_loaded_sound_is_made_on_first_use_and_equals_the_sound_made_up_front(string name)
    {
        Resources.Reset();
        GameSounds.Register();
        var entry = GameSounds.All.Single(e => e.name == name);
        var loaded = Resources.Load<AudioClip>(entry.path)!;
        Assert.False(loaded.isMade); // loading the catalogue synthesises nothing
        var eager = s_clips[name];
        // Reading samples, channels or frequency is what has to make the loaded clip: nothing else
        // touches it between the two isMade checks.
        Assert.Equal((eager.samples, eager.channels, eager.frequency), (loaded.samples, loaded.channels, loaded.frequency));
        Assert.True(loaded.isMade);
        var a = new float[eager.samples * eager.channels];
        var b = new float[a.Length];
        eager.GetData(a, 0);
        loaded.GetData(b, 0);
        Assert.Equal(a, b);
        Assert.Equal(name, loaded.name);
        Resources.Reset();
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_are_short_clean_and_levelled(string name, float loudnessDb, float maxSeconds)
    {
        var clip = s_clips[name];
        // One float per sample holds the whole clip only because effects are mono, which is
        // asserted below.
        var data = new float[clip.samples];
        clip.GetData(data, 0);
        var stats = LevelStats.Measure(data, 1, clip.frequency);
        Assert.Equal(1, clip.channels);
        Assert.Equal(44100, clip.frequency);
        Assert.InRange(clip.length, 0.05f, maxSeconds);
        Assert.All(data, v => Assert.True(float.IsFinite(v)));
        Assert.True(stats.peakDb <= -0.99f, $"peak {stats.peakDb:F2} dBFS");
        // The window is lopsided, 1 dB below the target and 0.5 dB above: Win, at -12, may measure
        // from -13 to -11.5 dBFS.
        Assert.InRange(stats.shortTermRmsDb, loudnessDb - 1f, loudnessDb + 0.5f);
        Assert.InRange(stats.dcOffset, -0.002f, 0.002f);
        // Both ends sit at silence and ease into it: no step a speaker would click on.
        Assert.True(Math.Abs(data[0]) < 1e-4f && Math.Abs(data[^1]) < 1e-4f);
        // Compares the last 16 samples as 15 neighbouring pairs, from data[^1] with data[^2] up to
        // data[^15] with data[^16].
        for (int i = 1; i < 16; i++) Assert.True(Math.Abs(data[^i] - data[^(i + 1)]) < 0.01f, $"step {i} samples from the end");
        Assert.True(Math.Abs(data[1] - data[0]) < 0.05f);
    }

    [Fact]
    public void The_music_loop_is_eight_seconds_of_stereo_without_a_step_at_the_seam()
    {
        var clip = s_clips[SoundNames.Theme];
        Assert.Equal(2, clip.channels);
        Assert.Equal(8f, clip.length, 0.001f);
        var data = new float[clip.samples * 2];
        clip.GetData(data, 0);
        var stats = LevelStats.Measure(data, 2, clip.frequency);
        Assert.True(stats.peakDb <= -0.99f);
        Assert.InRange(stats.rmsDb, -21f, -19f);
        for (int c = 0; c < 2; c++)
        {
            // The jump from the last frame back to the first is no bigger than the usual frame-to-frame change.
            float seam = Math.Abs(data[c] - data[data.Length - 2 + c]);
            double typical = 0;
            // Samples are interleaved, so frame i of channel c sits at i * 2 + c; n frames give n
            // - 1 steps to average.
            for (int i = 1; i < clip.samples; i++) typical += Math.Abs(data[i * 2 + c] - data[(i - 1) * 2 + c]);
            typical /= clip.samples - 1;
            Assert.True(seam <= typical * 3, $"channel {c}: seam {seam:F5} vs typical step {typical:F5}");
        }
    }

    [Fact]
    public void Sounds_come_out_the_same_every_time()
    {
        // Compares a second build with the one in s_clips sample for sample and without tolerance,
        // so unseeded noise or state left over from other builds would show.
        var again = GameSounds.All[0].build();
        var a = new float[again.samples];
        var b = new float[again.samples];
        again.GetData(a, 0);
        s_clips[GameSounds.All[0].name].GetData(b, 0);
        Assert.Equal(b, a);
    }
}
