using Kestrin.Engine;
using Raylib_cs;

// Loads a font file the way the interface painter does: through the engine's reader (which refuses files the
// native rasteriser could trip over) and then through the native rasteriser at every atlas size the painter
// uses, with the characters the painter puts in each atlas. The rasteriser's warnings are printed on standard
// output. Exit codes: 0 loaded, 3 refused by the engine's reader, 64 usage; a crash shows as a signal.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: FontProbe FILE");
    return 64;
}
Log.toConsole = false;
var bytes = File.ReadAllBytes(args[0]);
var face = FontFace.Parse(args[0], bytes);
if (face is null) return 3;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
unsafe
{
    fixed (byte* data = bytes)
    {
        foreach (int size in UiPainter.AtlasSizes)
        {
            var codepoints = UiPainter.FittingCodepoints(face, size);
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
                if (glyphs is null) continue;
                Rectangle* rects = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &rects, codepoints.Length, size, 2, 0);
                Raylib.UnloadImage(atlas);
                Raylib.MemFree(rects);
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
    }
}
return 0;
