using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The game's sound resources: every effect under "Sounds/Effects/NAME" and the music loop under
/// "Sounds/Musics/NAME".
/// </summary>
public static class GameSounds
{
    /// <summary>One sound: its name, its resource folder and how it is made.</summary>
    public readonly record struct Entry(string name, string folder, Func<AudioClip> build)
    {
        public string path => folder + "/" + name;
    }

    public static readonly IReadOnlyList<Entry> All =
    [
        new(SoundNames.Win, SoundNames.EffectsFolder, RunSounds.Win),
        new(SoundNames.LoseHit, SoundNames.EffectsFolder, RunSounds.LoseHit),
        new(SoundNames.LoseNoHit, SoundNames.EffectsFolder, RunSounds.LoseNoHit),
        new(SoundNames.StopTime, SoundNames.EffectsFolder, RunSounds.StopTime),
        new(SoundNames.ResumeTime, SoundNames.EffectsFolder, RunSounds.ResumeTime),
        new(SoundNames.Splash, SoundNames.EffectsFolder, RunSounds.Splash),
        new(SoundNames.Click, SoundNames.EffectsFolder, InterfaceSounds.Click),
        new(SoundNames.Coin, SoundNames.EffectsFolder, InterfaceSounds.Coin),
        new(SoundNames.ChestOpen, SoundNames.EffectsFolder, InterfaceSounds.ChestOpen),
        new(SoundNames.Unlock, SoundNames.EffectsFolder, InterfaceSounds.Unlock),
        new(SoundNames.Reward, SoundNames.EffectsFolder, InterfaceSounds.Reward),
        new(SoundNames.Theme, SoundNames.MusicsFolder, ThemeMusic.Theme),
    ];

    /// <summary>
    /// Makes every sound loadable through <see cref="Resources"/>. A loaded sound is a deferred clip: it is
    /// synthesised when first played (or read), unless the sound manager has had it made in the background first.
    /// </summary>
    public static void Register()
    {
        foreach (var e in All)
        {
            var (name, build) = (e.name, e.build);
            Resources.RegisterLazy(e.path, () => AudioClip.Deferred(name, build));
        }
    }
}
