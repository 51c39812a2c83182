using Kestrin.Engine;

namespace Kestrin;

/// <summary>The materials characters draw with: one lit white material whose look comes from the vertex colours, shared by all.</summary>
public static class CharacterMaterials
{
    static Material? s_body;

    /// <summary>The material of every character's body and accessories.</summary>
    public static Material Body => s_body ??= Material.CreateLit(Color.white, "CharacterBody");

    /// <summary>A glowing orange skin for an invincible runner (tints the vertex colours and glows).</summary>
    public static Material CreateFireSkin()
    {
        var m = Material.CreateLit(new Color(1f, 0.55f, 0.2f), "FireSkin");
        m.SetColor("_EmissionColor", new Color(0.55f, 0.18f, 0.02f));
        return m;
    }
}
