namespace Kestrin;

/// <summary>Makes the game's built-by-code content loadable: icons, sounds, skins, and the game scene.</summary>
public static class GameContent
{
    static bool s_registered;

    public static void Register()
    {
        if (s_registered) return;
        s_registered = true;
        IconSet.Register();
        GameSounds.Register();
        SkinCatalogue.Register();
    }
}
