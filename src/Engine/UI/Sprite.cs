using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// A picture cut from a <see cref="Texture2D"/>: a pixel rectangle of the texture (x from the left, y from the
/// top, like the texture's rows), a border for nine-slice drawing (left, bottom, right, top, in pixels) and the
/// pixels per interface unit (100 = one unit per pixel at a multiplier of 1). Sprites are shared, never copied.
/// </summary>
public sealed class Sprite
{
    Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        this.name = name;
    }

    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top borders in pixels.</summary>
    public Vector4 border { get; }

    public string name { get; set; }

    public static Sprite Create(Texture2D texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = rect ?? new Rect(0, 0, texture.width, texture.height);
        if (r.width <= 0 || r.height <= 0 || r.x < 0 || r.y < 0 || r.xMax > texture.width || r.yMax > texture.height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"The sprite rectangle {r} is outside the {texture.width}x{texture.height} texture.");
        return new Sprite(texture, r, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit > 0 ? pixelsPerUnit : 100f, border, name ?? texture.name);
    }

    /// <summary>Texture coordinates of the rectangle: u from the left, v from the top.</summary>
    public Vector4 uv => new(rect.x / texture.width, rect.y / texture.height, rect.xMax / texture.width, rect.yMax / texture.height);

    public override string ToString() => name;
}
