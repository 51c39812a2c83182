namespace Kestrin.Engine;

/// <summary>
/// An RGBA8 image kept in memory and uploaded to the graphics card when first drawn (and again after
/// <see cref="Apply"/>). Sprites, icons and material textures are made of these.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    public string name { get; set; }
    public int width { get; }
    public int height { get; }

    /// <summary>Rows from the top, 4 bytes (R, G, B, A) a pixel.</summary>
    public byte[] pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int revision { get; private set; }

    /// <summary>Bilinear filtering (true) or nearest pixel.</summary>
    public bool filter { get; set; } = true;

    /// <summary>The renderer's handle of the uploaded copy, 0 until uploaded.</summary>
    internal uint gpuId;
    internal int gpuRevision = -1;

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r);
        pixels[i + 1] = ToByte(c.g);
        pixels[i + 2] = ToByte(c.b);
        pixels[i + 3] = ToByte(c.a);
    }

    public void Apply() => revision++;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
