namespace Kestrin;

/// <summary>Makes the game's built-by-code content loadable: icons, sounds, skins, and the game scene.</summary>
public static class GameContent
{
    /// <summary>
    /// Registers every asset lazily (each is built on its first load). Calling it again is harmless and
    /// registers the content anew after the resources were reset.
    /// </summary>
    public static void Register()
    {
        IconSet.Register();
        GameSounds.Register();
        SkinCatalogue.Register();
    }
}
