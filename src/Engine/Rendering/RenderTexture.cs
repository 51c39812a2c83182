using RL = Raylib_cs;

namespace Kestrin.Engine;

/// <summary>
/// A picture on the graphics card that a camera draws into (<see cref="Camera.targetTexture"/>), read back into a
/// <see cref="Texture2D"/> with <see cref="ReadPixels()"/>. It is made on the card when first drawn into; without a
/// window there is no card and nothing is drawn.
/// </summary>
public sealed class RenderTexture
{
    [NonSerialized] RL.RenderTexture2D _native;
    [NonSerialized] bool _created;

    public RenderTexture(int width, int height, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        this.name = name;
    }

    public int width { get; }
    public int height { get; }
    public string name { get; set; }

    /// <summary>True once the card holds it.</summary>
    public bool isCreated => _created;

    /// <summary>The card's render target, created on first use (window runs only).</summary>
    internal bool TryGetNative(out RL.RenderTexture2D native)
    {
        if (!RenderBackend.isReady)
        {
            native = default;
            return false;
        }
        if (!_created)
        {
            _native = RL.Raylib.LoadRenderTexture(width, height);
            _created = RL.Raylib.IsRenderTextureValid(_native);
            if (!_created)
            {
                Log.Error($"The render texture '{name}' ({width}×{height}) could not be made on the graphics card.");
                native = default;
                return false;
            }
            RenderBackend.Track(this);
        }
        native = _native;
        return true;
    }

    /// <summary>A new CPU texture with the picture, rows from the top; null without a window or before anything was drawn.</summary>
    public Texture2D? ReadPixels()
    {
        var texture = new Texture2D(width, height, name);
        return ReadPixels(texture) ? texture : null;
    }

    /// <summary>Copies the picture into <paramref name="into"/> (same size), rows from the top, and applies it.</summary>
    public unsafe bool ReadPixels(Texture2D into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (into.width != width || into.height != height) throw new ArgumentException($"The texture must be {width}×{height}.", nameof(into));
        if (!_created || !RenderBackend.isReady) return false;
        var image = RL.Raylib.LoadImageFromTexture(_native.Texture);
        try
        {
            // Render targets are stored bottom row first.
            RL.Raylib.ImageFlipVertical(&image);
            if (image.Format != RL.PixelFormat.UncompressedR8G8B8A8) RL.Raylib.ImageFormat(&image, RL.PixelFormat.UncompressedR8G8B8A8);
            new ReadOnlySpan<byte>(image.Data, width * height * 4).CopyTo(into.pixels);
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
        into.Apply();
        return true;
    }

    /// <summary>Frees the card's copy; it is made again when next drawn into.</summary>
    public void Release()
    {
        if (!_created) return;
        ReleaseNative();
        RenderBackend.Untrack(this);
    }

    internal void ReleaseNative()
    {
        if (_created && RenderBackend.isReady) RL.Raylib.UnloadRenderTexture(_native);
        _native = default;
        _created = false;
    }

    public override string ToString() => $"{name} (RenderTexture {width}×{height})";
}
