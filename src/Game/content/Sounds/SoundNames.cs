namespace Kestrin;

/// <summary>The names of the game's sounds, as played through the SDK sound manager.</summary>
public static class SoundNames
{
    // Runs.
    public const string Win = "Win";
    public const string LoseHit = "LoseHit";
    public const string LoseNoHit = "LoseNoHit";
    public const string StopTime = "StopTime";
    public const string ResumeTime = "ResumeTime";
    public const string Splash = "Splash";

    // Screens.
    public const string Click = "Click";
    public const string Coin = "Coin";
    public const string ChestOpen = "ChestOpen";
    public const string Unlock = "Unlock";
    public const string Reward = "Reward";

    // Music.
    public const string Theme = "Theme";

    public const string EffectsFolder = "Sounds/Effects";
    public const string MusicsFolder = "Sounds/Musics";
}
