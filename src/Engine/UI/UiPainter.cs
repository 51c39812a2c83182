using System.Numerics;
using Raylib_cs;

namespace Kestrin.Engine;

/// <summary>
/// Draws the interface with the window library's 2D batcher: textured triangles for images, glyph quads from
/// font atlases for texts, scissor rectangles for masks. Used only by the windowed host's render step.
/// </summary>
internal sealed class UiPainter
{
    // rlgl's RL_QUADS. Triangles are sent as quads with the last corner repeated: changing the batch's mode would
    // drop the texture set for it.
    const int Quads = 7;

    static readonly int[] s_atlasSizes = [16, 24, 32, 48, 64, 96, 128, 192];

    readonly Dictionary<(FontFace face, int size), Raylib_cs.Font> _atlases = new();
    readonly MipCache _mips = new();
    int _screenH;
    bool _scissor;
    Rect _scissorRect;

    public static int[] Codepoints { get; } = BuildCodepoints();

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);       // Latin-1 and Latin Extended-A (Turkish, Polish, Czech…)
        for (int c = 0x400; c < 0x460; c++) list.Add(c);   // Cyrillic
        for (int c = 0x370; c < 0x3D0; c++) list.Add(c);   // Greek
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x25B2, 0x25B6, 0x25BC, 0x25C0]);
        return list.ToArray();
    }

    public void DrawScreenLayers(IReadOnlyList<UiSystem.Layer> layers)
    {
        _screenH = Screen.height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        try
        {
            for (int li = 0; li < layers.Count; li++)
            {
                var layer = layers[li];
                if (layer.canvas.renderMode == RenderMode.WorldSpace) continue;
                var items = layer.items;
                for (int i = 0; i < items.Count; i++) DrawItem(items[i]);
            }
        }
        finally
        {
            SetScissor(false, default);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            // Outside a 3D pass raylib keeps the depth test off; 2D drawn after the interface (advert overlays) relies on it.
            Rlgl.DisableDepthTest();
        }
    }

    void DrawItem(in UiItem item)
    {
        var g = item.graphic;
        if (g.IsDestroyed) return;
        SetScissor(item.clipped, item.clip);
        if (item.clipped && (item.clip.width <= 0 || item.clip.height <= 0)) return;
        var comps = g.gameObject._components;
        for (int c = 0; c < comps.Count; c++)
        {
            if (comps[c] is not Shadow s || !s.enabled) continue;
            for (int k = 0; k < s.OffsetCount; k++)
            {
                var col = s.effectColor;
                if (s.useGraphicAlpha) col.a *= g.color.a * item.tint.a;
                g.Paint(this, item, s.Offset(k), col);
            }
        }
        g.Paint(this, item, Vector2.Zero, null);
    }

    void SetScissor(bool on, Rect r)
    {
        if (on == _scissor && (!on || r == _scissorRect)) return;
        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            int x = (int)MathF.Floor(r.xMin), y = (int)MathF.Floor(_screenH - r.yMax);
            int w = (int)MathF.Ceiling(r.xMax) - x, h = (int)MathF.Ceiling(_screenH - r.yMin) - y;
            Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
        }
        else Raylib.EndScissorMode();
        _scissor = on;
        _scissorRect = r;
    }

    Vector2 ToWindow(in Matrix3x2 m, Vector2 p)
    {
        var q = Vector2.Transform(p, m);
        return new Vector2(q.X, _screenH - q.Y);
    }

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Triangles of a graphic, coloured, from a texture (or plain white).</summary>
    public void DrawMesh(UiMesh mesh, Texture2D? texture, in UiItem item, Vector2 offset, Color color)
    {
        if (mesh.indices.Count == 0 || color.a <= 0f) return;
        uint tex = texture is null ? Rlgl.GetTextureIdDefault() : _mips.For(texture, PixelScale(item.toRoot), mesh).Id;
        var m = item.toRoot;
        Rlgl.CheckRenderBatchLimit(mesh.indices.Count / 3 * 4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(B(color.r), B(color.g), B(color.b), B(color.a));
        for (int i = 0; i + 2 < mesh.indices.Count; i += 3)
        {
            for (int k = 0; k < 4; k++)
            {
                int vi = mesh.indices[i + Math.Min(k, 2)];
                var uv = mesh.uvs[vi];
                var p = ToWindow(m, mesh.positions[vi] + offset);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A plain rectangle in the item's space (carets, selections).</summary>
    public void DrawRect(Rect r, in UiItem item, Color color)
    {
        if (r.width <= 0 || r.height <= 0 || color.a <= 0f) return;
        var m = item.toRoot;
        var a = ToWindow(m, r.min);
        var b = ToWindow(m, new Vector2(r.xMin, r.yMax));
        var c = ToWindow(m, r.max);
        var d = ToWindow(m, new Vector2(r.xMax, r.yMin));
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(B(color.r), B(color.g), B(color.b), B(color.a));
        Vertex(a, 0, 1); Vertex(b, 0, 0); Vertex(c, 1, 0); Vertex(d, 1, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static float PixelScale(in Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);

    public unsafe void DrawText(TextLayout layout, Font font, in UiItem item, Vector2 offset, Color? colorOverride, Color baseColor)
    {
        var m = item.toRoot;
        float pixelScale = PixelScale(m);
        var glyphs = layout.glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.codepoint <= ' ') continue;
            Color col;
            if (colorOverride is { } o) col = o;
            else if (g.hasColor) col = g.color.WithAlpha(g.color.a * baseColor.a);
            else col = baseColor;
            if (col.a <= 0f) continue;
            var face = font.Face(g.bold);
            Raylib_cs.Font atlas;
            float k, top;
            if (face is null)
            {
                atlas = Raylib.GetFontDefault();
                k = g.size / atlas.BaseSize;
                top = g.baseline + Font.FallbackAscender * g.size;
            }
            else
            {
                float heightEm = face.ascender - face.descender;
                int bucket = Bucket(g.size * pixelScale * heightEm);
                atlas = Atlas(face, bucket);
                if (atlas.GlyphCount == 0) continue;
                k = g.size * heightEm / bucket;
                top = g.baseline + (int)(face.ascender * bucket / heightEm) * k;
            }
            int index = Raylib.GetGlyphIndex(atlas, g.codepoint);
            var rec = atlas.Recs[index];
            var info = atlas.Glyphs[index];
            float pad = atlas.GlyphPadding;
            float x0 = g.x + (info.OffsetX - pad) * k + offset.X;
            float yTop = top - (info.OffsetY - pad) * k + offset.Y;
            float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
            float tw = atlas.Texture.Width, th = atlas.Texture.Height;
            float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
            var a = ToWindow(m, new Vector2(x0, yTop - h));
            var b = ToWindow(m, new Vector2(x0, yTop));
            var c = ToWindow(m, new Vector2(x0 + w, yTop));
            var d = ToWindow(m, new Vector2(x0 + w, yTop - h));
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(atlas.Texture.Id);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(B(col.r), B(col.g), B(col.b), B(col.a));
            Vertex(a, u0, v1); Vertex(b, u0, v0); Vertex(c, u1, v0); Vertex(d, u1, v1);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    static int Bucket(float pixelHeight)
    {
        for (int i = 0; i < s_atlasSizes.Length; i++)
            if (s_atlasSizes[i] >= pixelHeight * 0.95f) return s_atlasSizes[i];
        return s_atlasSizes[^1];
    }

    Raylib_cs.Font Atlas(FontFace face, int size)
    {
        if (_atlases.TryGetValue((face, size), out var f)) return f;
        var cps = Codepoints;
        f = Raylib.LoadFontFromMemory(".ttf", face.data, size, cps, cps.Length);
        if (f.GlyphCount > 0) Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        else Log.Warning($"The font '{face.path}' could not be turned into a {size}px atlas.");
        _atlases[(face, size)] = f;
        return f;
    }

    /// <summary>
    /// Smaller copies of sprite textures for sprites drawn at a fraction of their pixel size, so they stay smooth
    /// instead of sparkling (the textures themselves carry one level only).
    /// </summary>
    sealed class MipCache
    {
        readonly Dictionary<Texture2D, (int revision, List<Texture2D> levels)> _levels = new();

        public Raylib_cs.Texture2D For(Texture2D texture, float pixelScale, UiMesh mesh)
        {
            // How many texture pixels land on one screen pixel, estimated from the mesh's first triangle edge.
            float ratio = 1f;
            if (mesh.vertexCount >= 2)
            {
                var p0 = mesh.positions[0];
                var p1 = mesh.positions[1];
                var t0 = mesh.uvs[0];
                var t1 = mesh.uvs[1];
                float screen = Vector2.Distance(p0, p1) * pixelScale;
                float texels = Vector2.Distance(new Vector2(t0.X * texture.width, t0.Y * texture.height), new Vector2(t1.X * texture.width, t1.Y * texture.height));
                if (screen > 0.5f && texels > 0.5f) ratio = texels / screen;
            }
            int level = 0;
            while (ratio >= 2f && level < 4) { ratio *= 0.5f; level++; }
            if (level == 0 || texture.width < 8 || texture.height < 8) return GpuTextures.Get(texture);
            if (!_levels.TryGetValue(texture, out var entry) || entry.revision != texture.revision)
            {
                entry = (texture.revision, new List<Texture2D>());
                _levels[texture] = entry;
            }
            var list = entry.levels;
            while (list.Count < level)
            {
                var src = list.Count == 0 ? texture : list[^1];
                if (src.width < 4 || src.height < 4) break;
                list.Add(Graphics2D.PixelOps.Half(src));
            }
            return GpuTextures.Get(list[Math.Min(level, list.Count) - 1]);
        }
    }
}
