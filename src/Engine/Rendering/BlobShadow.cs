using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// A soft dark disc on the ground under its object: a cheap shadow for characters. The disc lies at
/// <see cref="groundHeight"/> under the object and shrinks as the object rises, vanishing above
/// <see cref="fadeHeight"/>. All blob shadows are drawn together in one draw.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    public float radius = 0.45f;

    /// <summary>World height of the ground the shadow lies on.</summary>
    public float groundHeight;

    /// <summary>Height above the ground at which the shadow is gone.</summary>
    public float fadeHeight = 4f;

    /// <summary>Shift from the object's position in world axes (e.g. to put it under the feet).</summary>
    public Vector3 offset;

    [NonSerialized] internal int _registryIndex = -1;

    static Material? s_material;
    static Mesh? s_disc;

    /// <summary>The shared look of all blob shadows (its colour's alpha is their darkness).</summary>
    public static Material sharedMaterial => s_material ??= Material.CreateUnlit(new Color(0.05f, 0.07f, 0.12f, 0.5f), BlendMode.Transparent, "Blob shadow");

    /// <summary>A unit disc, opaque in the middle and clear at the rim.</summary>
    internal static Mesh disc
    {
        get
        {
            if (s_disc is not null) return s_disc;
            var b = new MeshBuilder();
            b.AddDisc(Vector3.Zero, 1f, 20, Color.white, Color.white.WithAlpha(0f));
            return s_disc = b.ToMesh("Blob shadow");
        }
    }

    /// <summary>Where the disc goes this frame; false when the object is too high above the ground.</summary>
    internal bool TryGetPlacement(out Matrix4x4 placement)
    {
        var p = transform.position + offset;
        float height = p.Y - groundHeight;
        if (height > fadeHeight || height < -0.5f || fadeHeight <= 0f)
        {
            placement = default;
            return false;
        }
        float s = radius * (1f - 0.6f * Mathf.Clamp01(height / fadeHeight));
        placement = Matrix4x4.CreateScale(s, 1f, s) * Matrix4x4.CreateTranslation(p.X, groundHeight + 0.02f, p.Z);
        return true;
    }

    internal override void EngineEnable() => EngineSystems.Get<RenderSystem>().Add(this);
    internal override void EngineDisable() => EngineSystems.Get<RenderSystem>().Remove(this);
}
