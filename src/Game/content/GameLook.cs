namespace Kestrin;

/// <summary>The shared materials of the game's look: the sky, the plain default surface.</summary>
public static class GameLook
{
    public static readonly Color Horizon = Color.FromBytes(200, 232, 250);

    static Material? s_sky;
    static Material? s_default;

    /// <summary>The gradient sky every map tints ("_TintColor") and turns ("_Rotation").</summary>
    public static Material SkyMaterial => s_sky ??= Material.CreateSky(Color.FromBytes(90, 160, 235), Horizon, Color.FromBytes(240, 236, 220), "Sky");

    public static Material Default => s_default ??= Material.CreateLit(Color.FromBytes(235, 235, 240), "Default");
}
