using System.Numerics;
using Raylib_cs;

namespace Kestrin.Engine;

/// <summary>
/// Draws the interface with the window library's batcher: textured triangles for images, glyph quads from font
/// atlases for texts, scissor rectangles for masks. Screen canvases are drawn flat in window pixels; world canvases
/// in their own space under the camera's view and projection, tested against the scene's depth without writing it.
/// Used only by the windowed host's render step.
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
    (int x, int y, int w, int h) _scissorBox;

    // World canvases: vertices stay in the canvas's space; clip rectangles are projected to the target's pixels.
    bool _world;
    float _unitPixels = 1f;
    Matrix4x4 _canvasToClip;
    int _targetW, _targetH;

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
        _world = false;
        _unitPixels = 1f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        try
        {
            for (int li = 0; li < layers.Count; li++)
            {
                var layer = layers[li];
                if (layer.world) continue;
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

    /// <summary>World layers in the order given (far to near), inside a camera's 3D pass whose matrices are set.</summary>
    public void DrawWorldLayers(List<UiSystem.WorldLayer> layers, Camera camera, in Matrix4x4 view, in Matrix4x4 projection, int width, int height)
    {
        _world = true;
        _targetW = width;
        _targetH = height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        try
        {
            for (int li = 0; li < layers.Count; li++)
            {
                var layer = layers[li].layer;
                var canvasToWorld = layer.rootCanvas.transform.localToWorldMatrix;
                var canvasToView = canvasToWorld * view;
                _canvasToClip = canvasToView * projection;
                _unitPixels = UnitPixels(camera, canvasToWorld, layers[li].depth, height);
                // The batch is drawn with the matrices set when it is flushed: one canvas at a time.
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(canvasToView));
                var items = layer.items;
                for (int i = 0; i < items.Count; i++) DrawItem(items[i]);
                Rlgl.DrawRenderBatchActive();
            }
        }
        finally
        {
            SetScissor(false, default);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            _world = false;
            _unitPixels = 1f;
        }
    }

    /// <summary>Target pixels one canvas unit covers at the canvas's distance (for picking font and sprite sizes).</summary>
    static float UnitPixels(Camera camera, in Matrix4x4 canvasToWorld, float depth, int targetHeight)
    {
        float unitsX = new Vector3(canvasToWorld.M11, canvasToWorld.M12, canvasToWorld.M13).Length();
        float unitsY = new Vector3(canvasToWorld.M21, canvasToWorld.M22, canvasToWorld.M23).Length();
        float worldPerUnit = MathF.Sqrt(unitsX * unitsY);
        float viewHeight = camera.orthographic
            ? 2f * MathF.Max(1e-4f, camera.orthographicSize)
            : 2f * MathF.Max(depth, MathF.Max(1e-4f, camera.nearClipPlane)) * MathF.Tan(Mathf.Clamp(camera.fieldOfView, 0.01f, 179f) * Mathf.Deg2Rad * 0.5f);
        return worldPerUnit * targetHeight / viewHeight;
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

    /// <summary>Clips to a rectangle of the root canvas's space (screen pixels from the lower-left, or canvas units).</summary>
    void SetScissor(bool on, Rect r)
    {
        var box = default((int x, int y, int w, int h));
        if (on && !(_world ? ProjectedBox(r, out box) : ScreenBox(r, out box))) on = false;
        if (on == _scissor && (!on || box == _scissorBox)) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Raylib.BeginScissorMode(box.x, box.y, box.w, box.h);
        else Raylib.EndScissorMode();
        _scissor = on;
        _scissorBox = box;
    }

    /// <summary>A rectangle of screen pixels from the lower-left as the window's box from the top-left.</summary>
    bool ScreenBox(Rect r, out (int x, int y, int w, int h) box)
    {
        int x = (int)MathF.Floor(r.xMin), y = (int)MathF.Floor(_screenH - r.yMax);
        int w = (int)MathF.Ceiling(r.xMax) - x, h = (int)MathF.Ceiling(_screenH - r.yMin) - y;
        box = (x, y, Math.Max(0, w), Math.Max(0, h));
        return true;
    }

    /// <summary>
    /// The target's pixel box (from the top-left) around a rectangle of a world canvas, exact for a canvas facing the
    /// camera squarely. False when a corner is behind the camera: the mask is then not applied.
    /// </summary>
    bool ProjectedBox(Rect r, out (int x, int y, int w, int h) box)
    {
        box = default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector2(k is 0 or 1 ? r.xMin : r.xMax, k is 0 or 3 ? r.yMin : r.yMax);
            var clip = Vector4.Transform(new Vector4(corner, 0f, 1f), _canvasToClip);
            if (clip.W <= 1e-6f) return false;
            float px = (clip.X / clip.W * 0.5f + 0.5f) * _targetW;
            float py = (0.5f - clip.Y / clip.W * 0.5f) * _targetH;
            x0 = MathF.Min(x0, px); x1 = MathF.Max(x1, px);
            y0 = MathF.Min(y0, py); y1 = MathF.Max(y1, py);
        }
        int x = (int)MathF.Floor(x0), y = (int)MathF.Floor(y0);
        box = (x, y, Math.Max(0, (int)MathF.Ceiling(x1) - x), Math.Max(0, (int)MathF.Ceiling(y1) - y));
        return true;
    }

    /// <summary>A point of an item's space where the batch wants it: window pixels (y down) or canvas units (y up).</summary>
    Vector2 ToWindow(in Matrix3x2 m, Vector2 p)
    {
        var q = Vector2.Transform(p, m);
        return _world ? q : new Vector2(q.X, _screenH - q.Y);
    }

    /// <summary>Screen vertices lie on the 2D plane; world ones on the canvas's plane, z = 0 of its space.</summary>
    void Emit(Vector2 p)
    {
        if (_world) Rlgl.Vertex3f(p.X, p.Y, 0f);
        else Rlgl.Vertex2f(p.X, p.Y);
    }

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Triangles of a graphic, coloured, from a texture (or plain white).</summary>
    public void DrawMesh(UiMesh mesh, Texture2D? texture, in UiItem item, Vector2 offset, Color color)
    {
        if (mesh.indices.Count == 0 || color.a <= 0f) return;
        uint tex = texture is null ? Rlgl.GetTextureIdDefault() : _mips.For(texture, PixelScale(item.toRoot) * _unitPixels, mesh).Id;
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
                Emit(p);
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

    void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Emit(p);
    }

    static float PixelScale(in Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);

    public unsafe void DrawText(TextLayout layout, Font font, in UiItem item, Vector2 offset, Color? colorOverride, Color baseColor)
    {
        var m = item.toRoot;
        float pixelScale = PixelScale(m) * _unitPixels;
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
