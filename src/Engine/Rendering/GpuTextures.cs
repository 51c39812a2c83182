using Raylib_cs;

namespace Kestrin.Engine;

/// <summary>
/// Uploads <see cref="Texture2D"/> images to the graphics card on first use and after each
/// <see cref="Texture2D.Apply"/>. Only the windowed host's render step calls this; headless runs never do.
/// </summary>
internal static class GpuTextures
{
    static readonly Dictionary<uint, Raylib_cs.Texture2D> s_uploaded = new();

    /// <summary>The card's copy of <paramref name="texture"/>, uploading it when it is new or changed.</summary>
    public static unsafe Raylib_cs.Texture2D Get(Texture2D texture)
    {
        if (texture.gpuId != 0 && texture.gpuRevision == texture.revision && s_uploaded.TryGetValue(texture.gpuId, out var ready))
            return ready;
        fixed (byte* data = texture.pixels)
        {
            if (texture.gpuId != 0 && s_uploaded.TryGetValue(texture.gpuId, out var existing) &&
                existing.Width == texture.width && existing.Height == texture.height)
            {
                Raylib.UpdateTexture(existing, data);
                texture.gpuRevision = texture.revision;
                texture.ReleasePixels();
                return existing;
            }
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = texture.width,
                Height = texture.height,
                Format = PixelFormat.UncompressedR8G8B8A8,
                Mipmaps = 1,
            };
            var uploaded = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(uploaded, texture.filter ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(uploaded, TextureWrap.Clamp);
            s_uploaded[uploaded.Id] = uploaded;
            texture.gpuId = uploaded.Id;
            texture.gpuRevision = texture.revision;
            // The card has its copy; a picture its painter can make again needs no second one in memory.
            texture.ReleasePixels();
            return uploaded;
        }
    }

    /// <summary>Frees every uploaded copy (before the window closes).</summary>
    public static void UnloadAll()
    {
        foreach (var t in s_uploaded.Values) Raylib.UnloadTexture(t);
        s_uploaded.Clear();
    }
}
