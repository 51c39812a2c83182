namespace Kestrin.Engine;

/// <summary>Scene-wide look: distance fog, ambient light, the sky material and the sun.</summary>
public static class RenderSettings
{
    public static bool fog { get; set; }
    public static Color fogColor { get; set; }

    /// <summary>Distance ahead of the camera where the fog starts; it is complete at <see cref="fogEndDistance"/>.</summary>
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; }

    /// <summary>Light that reaches every surface from everywhere.</summary>
    public static Color ambientLight { get; set; }

    /// <summary>The sky drawn by cameras that clear with <see cref="CameraClearFlags.Skybox"/>; null shows the background colour.</summary>
    public static Material? skybox { get; set; }

    /// <summary>The light used by the scene; null takes the first enabled light.</summary>
    public static Light? sun { get; set; }

    /// <summary>Colour saturation of the 3D scene (not the interface): 1 as authored, 0 grey.</summary>
    public static float sceneSaturation { get; set; }

    /// <summary>A colour the 3D scene (not the interface) is multiplied by; white leaves it as is.</summary>
    public static Color sceneTint { get; set; }

    static RenderSettings() => Reset();

    /// <summary>Back to the defaults: no fog, a soft grey ambient light, the default gradient sky.</summary>
    public static void Reset()
    {
        fog = false;
        fogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        ambientLight = new Color(0.42f, 0.44f, 0.50f, 1f);
        skybox = Material.CreateSky();
        sun = null;
        sceneSaturation = 1f;
        sceneTint = Color.white;
    }
}
