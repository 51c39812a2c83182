using System.IO.Compression;

namespace Kestrin.Engine;

/// <summary>
/// An RGBA8 image kept in memory and uploaded to the graphics card when first drawn (and again after
/// <see cref="Apply"/>). Sprites, icons and material textures are made of these.
/// </summary>
public sealed class Texture2D
{
    byte[] _pixels;
    int _revision;
    Action<Texture2D>? _painter;
    readonly object? _painting;
    bool _inPaint;
    // A deferred texture remembers its painter and the revision its painting left, so it can give its pixels back
    // while they are still exactly what the painter made (ReleasePixels) and paint them again when next read.
    Action<Texture2D>? _repaint;
    int _paintedRevision;
    volatile bool _released;
    bool _keep; // painted again once: it is read at more than one size, so it keeps its pixels from then on
    // Painted ahead of use and held compressed until first read (PaintPacked): the pixels come back from these bytes.
    byte[]? _packed;

    public Texture2D(int width, int height, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        this.name = name;
        _pixels = new byte[width * height * 4];
    }

    Texture2D(int width, int height, string name, Action<Texture2D> painter)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        this.name = name;
        _pixels = [];
        _painter = painter;
        _painting = new object();
    }

    /// <summary>
    /// A texture whose pixels are painted by <paramref name="painter"/> (into the cleared texture) the first time
    /// they, or the <see cref="revision"/>, are asked for, or when <see cref="Paint"/> is called. Painting on one
    /// thread while another asks is safe: the second waits and both see the same pixels. A painter that fails
    /// leaves the texture transparent, with one error line.
    /// </summary>
    public static Texture2D Deferred(int width, int height, string name, Action<Texture2D> painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        return new Texture2D(width, height, name, painter);
    }

    public string name { get; set; }
    public int width { get; }
    public int height { get; }

    /// <summary>False while a <see cref="Deferred"/> texture has not been painted yet (true again after <see cref="ReleasePixels"/>).</summary>
    public bool isPainted => _released || Volatile.Read(ref _painter) is null;

    /// <summary>
    /// Paints a deferred texture now, or waits while another thread paints it; nothing for one already painted
    /// (also when it has released its pixels since: reading them paints them again).
    /// </summary>
    public void Paint()
    {
        if (!_released) PaintNow();
    }

    /// <summary>
    /// Paints a deferred texture ahead of use, like <see cref="Paint"/>, and holds the result compressed until its
    /// pixels are first read: a picture painted ahead that is never shown keeps a fraction of its size, and the
    /// first read gets the very same pixels back without painting again. Painting and packing happen under one
    /// lock, so no reader sees the pixels in between. Nothing for a texture already painted (or being painted).
    /// </summary>
    public void PaintPacked()
    {
        if (_painting is null || Volatile.Read(ref _painter) is null) return;
        lock (_painting)
        {
            if (_painter is null || _inPaint || _released) return;
            PaintNow();
            if (_painter is not null || _revision != _paintedRevision) return;
            _packed = Pack(_pixels);
            _released = true;
            // The painter comes back first, so a reader that finds no painter still holds the unpacked pixels.
            Volatile.Write(ref _painter, _repaint);
            _pixels = [];
        }
    }

    /// <summary>True while the pixels are held compressed (see <see cref="PaintPacked"/>).</summary>
    public bool isPacked => Volatile.Read(ref _packed) is not null;

    /// <summary>The pixels, painting or unpacking them first when needed, read under the painting lock when it is taken.</summary>
    byte[] PixelsNow(bool keepAfterRepaint = true)
    {
        var pixels = Volatile.Read(ref _pixels);
        if (Volatile.Read(ref _painter) is null) return pixels;
        lock (_painting!)
        {
            PaintNow(keepAfterRepaint);
            return _pixels;
        }
    }

    /// <summary>
    /// Replaces every pixel with <paramref name="rgba"/> (rows from the top, 4 bytes a pixel) and marks the texture
    /// changed, like writing them and calling <see cref="Apply"/>. A <see cref="Deferred"/> texture keeps a compressed
    /// copy as its painter from then on, so once the card has the pixels it can give them back
    /// (<see cref="ReleasePixels"/>) and gets the same ones from the copy when they are read again: for a picture set
    /// once and shown for good (a rendered portrait). A plain texture keeps its pixels, as always.
    /// </summary>
    public void SetPixelsPacked(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes are not the {width} × {height} × 4 of '{name}'.", nameof(rgba));
        if (_painting is null)
        {
            rgba.CopyTo(_pixels);
            Apply();
            return;
        }
        var packed = Pack(rgba);
        lock (_painting)
        {
            _pixels = rgba.ToArray();
            _packed = null;
            _revision++;
            _paintedRevision = _revision;
            _repaint = t => Inflate(packed, t._pixels);
            _keep = false;
            _released = false;
            Volatile.Write(ref _painter, null);
        }
    }

    static byte[] Pack(ReadOnlySpan<byte> pixels)
    {
        var packed = new MemoryStream(pixels.Length / 8);
        using (var deflate = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(pixels);
        return packed.ToArray();
    }

    static void Inflate(byte[] packed, byte[] pixels)
    {
        using var inflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        inflate.ReadExactly(pixels);
    }

    void Unpack(byte[] packed)
    {
        var pixels = new byte[width * height * 4];
        Inflate(packed, pixels);
        _pixels = pixels;
        _packed = null;
        _released = false;
        Volatile.Write(ref _painter, null);
    }

    void PaintNow(bool keepAfterRepaint = true)
    {
        if (Volatile.Read(ref _painter) is null) return;
        lock (_painting!)
        {
            var painter = _painter;
            if (painter is null || _inPaint) return; // the painter itself reading the pixels
            if (_packed is { } packed)
            {
                // The same pixels as painted, under the same revision; unpacking is no repaint, so nothing is kept for it.
                Unpack(packed);
                return;
            }
            _inPaint = true;
            _pixels = new byte[width * height * 4];
            try { painter(this); }
            catch (Exception e)
            {
                Array.Clear(_pixels);
                Log.Error($"The picture '{name}' could not be painted, it stays transparent: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                _inPaint = false;
                // Painted again after a release: the same pixels as before, so the same revision (nothing that
                // cached them, an upload or smaller copies, has to be made again).
                if (_released)
                {
                    _revision = _paintedRevision;
                    if (keepAfterRepaint) _keep = true;
                }
                _repaint = painter;
                _paintedRevision = _revision;
                _released = false;
                Volatile.Write(ref _painter, null);
            }
        }
    }

    /// <summary>
    /// Lets go of the pixels of a <see cref="Deferred"/> texture while they are still exactly what its painter made
    /// (no <see cref="Apply"/> since), for a caller that has taken what it needs from them (the graphics card's copy,
    /// a smaller copy): the painter paints them again, the same, if they are read later, and the
    /// <see cref="revision"/> stays as it was. A texture painted again that way keeps its pixels from then on, so one
    /// drawn at two sizes is painted at most twice. False, and nothing changes, for any other texture.
    /// </summary>
    public bool ReleasePixels()
    {
        if (_painting is null || Volatile.Read(ref _painter) is not null) return false;
        lock (_painting)
        {
            if (_painter is not null || _inPaint || _repaint is null || _keep || _revision != _paintedRevision) return false;
            _released = true;
            Volatile.Write(ref _painter, _repaint);
            _pixels = [];
            return true;
        }
    }

    /// <summary>Rows from the top, 4 bytes (R, G, B, A) a pixel.</summary>
    public byte[] pixels => PixelsNow();

    /// <summary>
    /// The pixels, read once to make a copy that is kept (a smaller copy): painting them again for it does not make
    /// the texture keep them, so <see cref="ReleasePixels"/> after the copy lets them go again.
    /// </summary>
    internal byte[] PixelsForCopy() => PixelsNow(keepAfterRepaint: false);

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int revision
    {
        get
        {
            Paint();
            return _revision;
        }
    }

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

    public void Apply()
    {
        if (_released) PaintNow(); // a bump on released pixels is a bump on the pixels as painted
        _revision++;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
