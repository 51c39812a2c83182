using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrin.Engine;

/// <summary>
/// Textures of coverage alone (text atlases): one byte a pixel on the card, read by the shaders as white with the
/// byte as alpha, the same colours a two-channel white-and-alpha texture gives at half its memory. The window
/// library uploads a one-channel image as opaque grey, so the channel mapping is set here, straight through the
/// system's OpenGL library, and read back. Where that cannot be done (no such library, or the driver keeps its
/// own mapping) the texture is uploaded with two channels instead, after one log line.
/// </summary>
internal static unsafe class AlphaTexture
{
    const int GlTexture2D = 0x0DE1;
    const int GlTextureSwizzleRgba = 0x8E46;
    const int GlOne = 1;
    const int GlRed = 0x1903;

    static bool s_looked, s_warned;
    static delegate* unmanaged<int, int, int*, void> s_setParam;
    static delegate* unmanaged<int, int, int*, void> s_getParam;

    /// <summary>Whether one-channel textures are in use (false until the first upload looks, or where they cannot be).</summary>
    public static bool oneChannel => s_setParam != null;

    /// <summary>
    /// Uploads <paramref name="image"/>, one byte of coverage a pixel (<see cref="PixelFormat.UncompressedGrayscale"/>),
    /// as a texture that reads white with that coverage as alpha. Graphics thread only; the image stays the caller's.
    /// </summary>
    public static Raylib_cs.Texture2D Load(Raylib_cs.Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayscale) throw new ArgumentException("A coverage image has one channel.", nameof(image));
        if (LookUp())
        {
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0 || MapToAlpha(texture.Id)) return texture;
            Raylib.UnloadTexture(texture);
            s_setParam = null;
            Warn("the driver kept its own channel mapping");
        }
        return LoadTwoChannels(image);
    }

    /// <summary>The two-channel upload: white in the first channel, the coverage as alpha.</summary>
    public static Raylib_cs.Texture2D LoadTwoChannels(Raylib_cs.Image image)
    {
        int pixels = image.Width * image.Height;
        var wide = (byte*)Raylib.MemAlloc((uint)(pixels * 2));
        var narrow = (byte*)image.Data;
        for (int i = 0; i < pixels; i++)
        {
            wide[2 * i] = 255;
            wide[2 * i + 1] = narrow[i];
        }
        var two = new Raylib_cs.Image { Data = wide, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(two);
        Raylib.MemFree(wide);
        return texture;
    }

    static bool MapToAlpha(uint id)
    {
        int* want = stackalloc int[4] { GlOne, GlOne, GlOne, GlRed };
        int* got = stackalloc int[4];
        Rlgl.EnableTexture(id);
        s_setParam(GlTexture2D, GlTextureSwizzleRgba, want);
        s_getParam(GlTexture2D, GlTextureSwizzleRgba, got);
        Rlgl.DisableTexture();
        for (int i = 0; i < 4; i++)
            if (got[i] != want[i]) return false;
        return true;
    }

    static bool LookUp()
    {
        if (s_looked) return s_setParam != null;
        s_looked = true;
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteriv", out var set) && NativeLibrary.TryGetExport(lib, "glGetTexParameteriv", out var get))
            {
                s_setParam = (delegate* unmanaged<int, int, int*, void>)set;
                s_getParam = (delegate* unmanaged<int, int, int*, void>)get;
                return true;
            }
        }
        Warn("no OpenGL library to set the channel mapping through");
        return false;
    }

    static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so"];

    static void Warn(string why)
    {
        if (s_warned) return;
        s_warned = true;
        Log.Warning($"[Font] Text atlases use two channels on the graphics card ({why}).");
    }

    /// <summary>
    /// The coverage of a white-and-alpha image (the window library's text atlas), top rows only: one byte a pixel,
    /// <paramref name="rows"/> rows. The source is freed; the result is the caller's (free with <c>UnloadImage</c>).
    /// </summary>
    public static Raylib_cs.Image CoverageOf(Raylib_cs.Image grayAlpha, int rows)
    {
        if (grayAlpha.Format != PixelFormat.UncompressedGrayAlpha) throw new ArgumentException("Expected a white-and-alpha image.", nameof(grayAlpha));
        rows = Math.Clamp(rows, 1, grayAlpha.Height);
        int pixels = grayAlpha.Width * rows;
        var narrow = (byte*)Raylib.MemAlloc((uint)pixels);
        var wide = (byte*)grayAlpha.Data;
        for (int i = 0; i < pixels; i++) narrow[i] = wide[2 * i + 1];
        Raylib.UnloadImage(grayAlpha);
        return new Raylib_cs.Image { Data = narrow, Width = grayAlpha.Width, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }
}
