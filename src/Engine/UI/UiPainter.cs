using System.Numerics;
using Raylib_cs;

namespace Kestrin.Engine;

/// <summary>
/// Draws the interface with the window library's batcher: textured triangles for images, glyph quads from font
/// atlases for texts. Screen canvases are drawn flat in window pixels and masked by scissor rectangles; world
/// canvases in their own space under the camera's view and projection, tested against the scene's depth without
/// writing it, and masked by cutting their triangles to the mask's rectangle in the canvas's plane. Used only by the windowed host's render step.
/// </summary>
internal sealed class UiPainter
{
    // rlgl's RL_QUADS. Triangles are sent as quads with the last corner repeated: changing the batch's mode would
    // drop the texture set for it.
    const int Quads = 7;

    static readonly int AtlasProbe = FrameProbe.Key("font atlas made");

    static readonly int[] s_atlasSizes = [16, 24, 32, 48, 64, 96, 128, 192];

    /// <summary>The pixel sizes font atlases are made at.</summary>
    internal static IReadOnlyList<int> AtlasSizes => s_atlasSizes;

    readonly Dictionary<(FontFace face, int size), Raylib_cs.Font> _atlases = new();
    readonly MipCache _mips = new();
    int _screenH;
    bool _scissor;
    (int x, int y, int w, int h) _scissorBox;

    // World canvases: vertices stay in the canvas's space, masked items are cut to their clip rectangle there.
    bool _world;
    float _unitPixels = 1f;
    bool _cutting;
    Rect _cut;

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
        MakeAhead();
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
    public void DrawWorldLayers(List<UiSystem.WorldLayer> layers, Camera camera, in Matrix4x4 view, in Matrix4x4 projection, int height)
    {
        _world = true;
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
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            _world = false;
            _cutting = false;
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
        if (_world)
        {
            _cutting = item.clipped;
            _cut = item.clip;
        }
        else SetScissor(item.clipped, item.clip);
        if (item.clipped && (item.clip.width <= 0 || item.clip.height <= 0)) return;
        // The walk saw whether the object has a shadow or outline: the others need no look through their components.
        var comps = g.gameObject._components;
        int pass = 0;
        for (int c = 0; item.shadowed && c < comps.Count; c++)
        {
            if (comps[c] is not Shadow s || !s.enabled) continue;
            for (int k = 0; k < s.OffsetCount; k++)
            {
                var col = s.effectColor;
                if (s.useGraphicAlpha) col.a *= g.color.a * item.tint.a;
                Paint(g, item, s.Offset(k), col, ++pass);
            }
        }
        Paint(g, item, Vector2.Zero, null, 0);
    }

    /// <summary>
    /// Off while a paint is checked against one worked out afresh: every screen paint is then worked out anew and
    /// nothing is kept.
    /// </summary>
    internal static bool keepPaints = true;

    // The kept paint being filled while a graphic paints (screen canvases only).
    PaintedPass? _recording;

    /// <summary>
    /// One paint of a graphic. On a screen canvas, what it sends to the batch is kept with the graphic, and sent again
    /// as it was while the item's placement, rectangle, colours, the offset, the window's height and the graphic's
    /// content stamp (its mesh or text layout, and texture) stay the same.
    /// </summary>
    void Paint(Graphic g, in UiItem item, Vector2 offset, Color? colorOverride, int pass)
    {
        long content;
        uint texture = 0;
        if (_world || !keepPaints || (content = g.PaintContent(this, item, colorOverride, out texture)) < 0)
        {
            g.Paint(this, item, offset, colorOverride);
            return;
        }
        var kept = (g._painted ??= new PaintedPasses()).For(pass);
        var key = new PaintKey(this, item, offset, colorOverride, content, texture, _screenH);
        if (kept.valid && kept.key.Equals(key))
        {
            Replay(kept);
            return;
        }
        kept.Clear();
        _recording = kept;
        try { g.Paint(this, item, offset, colorOverride); }
        finally { _recording = null; }
        kept.key = key;
        kept.valid = true;
    }

    /// <summary>Sends a kept paint: the same calls, in the same order, as the paint that made it.</summary>
    static void Replay(PaintedPass kept)
    {
        var recorder = ScreenQuadRecorder.current;
        var corners = kept.corners;
        for (int r = 0; r < kept.runCount; r++)
        {
            ref readonly var run = ref kept.runs[r];
            Rlgl.CheckRenderBatchLimit(run.limit);
            Rlgl.SetTexture(run.texture);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(run.r, run.g, run.b, run.a);
            recorder?.Begin(run.texture, run.r, run.g, run.b, run.a);
            int end = run.first + run.count;
            for (int i = run.first; i < end; i++)
            {
                var v = corners[i];
                recorder?.Vertex(new Vector2(v.X, v.Y), new Vector2(v.Z, v.W));
                Rlgl.TexCoord2f(v.Z, v.W);
                Rlgl.Vertex2f(v.X, v.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>The start of a run of quads in one texture and colour, after asking the batch for room for <paramref name="limit"/> vertices.</summary>
    void BeginRun(uint texture, Color color, int limit)
    {
        byte r = B(color.r), gr = B(color.g), b = B(color.b), a = B(color.a);
        Rlgl.CheckRenderBatchLimit(limit);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(r, gr, b, a);
        ScreenQuadRecorder.current?.Begin(texture, r, gr, b, a);
        _recording?.BeginRun(texture, r, gr, b, a, limit);
    }

    static void EndRun()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The texture a mesh of <paramref name="item"/> is drawn from: <paramref name="texture"/> at the level its size on screen wants, or plain white.</summary>
    internal uint TextureFor(Texture2D? texture, in UiItem item, UiMesh mesh) =>
        texture is null ? Rlgl.GetTextureIdDefault() : _mips.For(texture, PixelScale(item.toRoot) * _unitPixels, mesh).Id;

    /// <summary>Clips to a rectangle of screen pixels from the lower-left.</summary>
    void SetScissor(bool on, Rect r)
    {
        int x = 0, y = 0, w = 0, h = 0;
        if (on)
        {
            x = (int)MathF.Floor(r.xMin);
            y = (int)MathF.Floor(_screenH - r.yMax);
            w = Math.Max(0, (int)MathF.Ceiling(r.xMax) - x);
            h = Math.Max(0, (int)MathF.Ceiling(_screenH - r.yMin) - y);
        }
        var box = (x, y, w, h);
        if (on == _scissor && (!on || box == _scissorBox)) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Raylib.BeginScissorMode(x, y, w, h);
        else Raylib.EndScissorMode();
        _scissor = on;
        _scissorBox = box;
    }

    /// <summary>A point of an item's space where the batch wants it: window pixels (y down) or canvas units (y up).</summary>
    Vector2 ToWindow(in Matrix3x2 m, Vector2 p)
    {
        var q = Vector2.Transform(p, m);
        return _world ? q : new Vector2(q.X, _screenH - q.Y);
    }

    /// <summary>Screen vertices lie on the 2D plane; world ones on the canvas's plane, z = 0 of its space.</summary>
    void Emit(Vector2 p, Vector2 uv)
    {
        if (!_world)
        {
            ScreenQuadRecorder.current?.Vertex(p, uv);
            _recording?.Corner(p, uv);
        }
        Rlgl.TexCoord2f(uv.X, uv.Y);
        if (_world) Rlgl.Vertex3f(p.X, p.Y, 0f);
        else Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A quad (corners in order) of the current batch, cut to the mask on a world canvas.</summary>
    void Quad(Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc, Vector2 d, Vector2 ud)
    {
        if (_cutting)
        {
            Span<Vector2> p = stackalloc Vector2[4];
            Span<Vector2> uv = stackalloc Vector2[4];
            p[0] = a; p[1] = b; p[2] = c; p[3] = d;
            uv[0] = ua; uv[1] = ub; uv[2] = uc; uv[3] = ud;
            Cut(p, uv);
            return;
        }
        Emit(a, ua); Emit(b, ub); Emit(c, uc); Emit(d, ud);
    }

    /// <summary>A triangle, sent as a quad with its last corner repeated.</summary>
    void Triangle(Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc)
    {
        if (_cutting)
        {
            Span<Vector2> p = stackalloc Vector2[3];
            Span<Vector2> uv = stackalloc Vector2[3];
            p[0] = a; p[1] = b; p[2] = c;
            uv[0] = ua; uv[1] = ub; uv[2] = uc;
            Cut(p, uv);
            return;
        }
        Emit(a, ua); Emit(b, ub); Emit(c, uc); Emit(c, uc);
    }

    /// <summary>Cuts a convex polygon to the mask rectangle (one side at a time) and sends what is left as a fan.</summary>
    void Cut(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs)
    {
        const int Max = 12;
        Span<Vector2> p = stackalloc Vector2[Max];
        Span<Vector2> uv = stackalloc Vector2[Max];
        Span<Vector2> q = stackalloc Vector2[Max];
        Span<Vector2> quv = stackalloc Vector2[Max];
        points.CopyTo(p);
        uvs.CopyTo(uv);
        int n = points.Length;
        for (int side = 0; side < 4 && n > 0; side++)
        {
            n = CutSide(p[..n], uv[..n], q, quv, side);
            q[..n].CopyTo(p);
            quv[..n].CopyTo(uv);
        }
        if (n < 3) return;
        Rlgl.CheckRenderBatchLimit((n - 2) * 4);
        for (int k = 1; k + 1 < n; k++)
        {
            Emit(p[0], uv[0]); Emit(p[k], uv[k]); Emit(p[k + 1], uv[k + 1]); Emit(p[k + 1], uv[k + 1]);
        }
    }

    /// <summary>Keeps the part of a polygon inside one side of the mask (0 left, 1 right, 2 bottom, 3 top).</summary>
    int CutSide(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> uv, Span<Vector2> outP, Span<Vector2> outUv, int side)
    {
        int m = 0;
        for (int i = 0; i < p.Length; i++)
        {
            int j = i + 1 == p.Length ? 0 : i + 1;
            float da = Inside(p[i], side), db = Inside(p[j], side);
            if (da >= 0f) { outP[m] = p[i]; outUv[m] = uv[i]; m++; }
            if ((da >= 0f) != (db >= 0f))
            {
                float t = da / (da - db);
                outP[m] = Vector2.Lerp(p[i], p[j], t);
                outUv[m] = Vector2.Lerp(uv[i], uv[j], t);
                m++;
            }
        }
        return m;
    }

    /// <summary>How far inside one side of the mask a point is (negative: outside).</summary>
    float Inside(Vector2 v, int side) => side switch
    {
        0 => v.X - _cut.xMin,
        1 => _cut.xMax - v.X,
        2 => v.Y - _cut.yMin,
        _ => _cut.yMax - v.Y,
    };

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Triangles of a graphic, coloured, from a texture (or plain white).</summary>
    public void DrawMesh(UiMesh mesh, Texture2D? texture, in UiItem item, Vector2 offset, Color color)
    {
        if (mesh.indices.Count == 0 || color.a <= 0f) return;
        uint tex = TextureFor(texture, item, mesh);
        var m = item.toRoot;
        BeginRun(tex, color, mesh.indices.Count / 3 * 4);
        for (int i = 0; i + 2 < mesh.indices.Count; i += 3)
        {
            int a = mesh.indices[i], b = mesh.indices[i + 1], c = mesh.indices[i + 2];
            Triangle(ToWindow(m, mesh.positions[a] + offset), mesh.uvs[a],
                ToWindow(m, mesh.positions[b] + offset), mesh.uvs[b],
                ToWindow(m, mesh.positions[c] + offset), mesh.uvs[c]);
        }
        EndRun();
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
        BeginRun(Rlgl.GetTextureIdDefault(), color, 4);
        Quad(a, new Vector2(0, 1), b, Vector2.Zero, c, new Vector2(1, 0), d, Vector2.One);
        EndRun();
    }

    internal static float PixelScale(in Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);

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
            BeginRun(atlas.Texture.Id, col, 4);
            Quad(a, new Vector2(u0, v1), b, new Vector2(u0, v0), c, new Vector2(u1, v0), d, new Vector2(u1, v1));
            EndRun();
        }
    }

    /// <summary>
    /// The characters of <see cref="Codepoints"/> whose outline fits in an atlas row of <paramref name="size"/> pixels.
    /// The few that do not (a capital with both an accent and a descender, such as U+0134, which none of the
    /// interface's languages writes) are left out: the window library would otherwise clip them and warn about each.
    /// </summary>
    internal static int[] FittingCodepoints(FontFace face, int size)
    {
        var all = Codepoints;
        var fitting = new List<int>(all.Length);
        foreach (int c in all)
            if (face.BitmapHeight(c, size) <= size) fitting.Add(c);
        return fitting.ToArray();
    }

    internal static int Bucket(float pixelHeight)
    {
        for (int i = 0; i < s_atlasSizes.Length; i++)
            if (s_atlasSizes[i] >= pixelHeight * 0.95f) return s_atlasSizes[i];
        return s_atlasSizes[^1];
    }

    Raylib_cs.Font Atlas(FontFace face, int size)
    {
        if (_atlases.TryGetValue((face, size), out var f)) return f;
        long mark = FrameProbe.Start();
        f = Upload(face, size, AtlasesAhead.Take(face, size));
        FrameProbe.Stop(AtlasProbe, mark);
        return f;
    }

    /// <summary>Sends a rasterised atlas to the graphics card and keeps the font; an empty one gets one warning line.</summary>
    Raylib_cs.Font Upload(FontFace face, int size, FontAtlas? atlas)
    {
        var f = atlas?.Upload() ?? default;
        if (f.GlyphCount > 0) Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        else Log.Warning($"[Font] The font '{face.path}' could not be turned into a {size}px atlas.");
        _atlases[(face, size)] = f;
        return f;
    }

    /// <summary>Atlases this painter has made (sizes in use), for checks.</summary>
    internal int atlasCount => _atlases.Count;

    bool _aheadAsked;

    /// <summary>
    /// Once the first frame is on screen, asks for the atlases the next screens are likely to need, drawn on the
    /// worker: for each face in use, every size between the smallest and the one above the largest in use (a
    /// screen's title is a step larger than the home screen's largest text; an entrance animation passes through
    /// the sizes below). Each frame after that, one finished atlas is sent to the graphics card, so no frame sends
    /// more than one and the screen that first uses the size finds it made.
    /// </summary>
    void MakeAhead()
    {
        if (!_aheadAsked)
        {
            if (!FirstFrame.presented || _atlases.Count == 0) return;
            _aheadAsked = true;
            AtlasesAhead.Ask(AheadSizes(_atlases.Keys));
            return;
        }
        if (AtlasesAhead.TakeFinished() is not { } done) return;
        if (_atlases.ContainsKey((done.face, done.size))) { done.Free(); return; }
        long mark = FrameProbe.Start();
        Upload(done.face, done.size, done);
        FrameProbe.Stop(AheadProbe, mark);
    }

    static readonly int AheadProbe = FrameProbe.Key("font atlas sent ahead made");

    /// <summary>The sizes to make ahead for the atlases in use: per face, the sizes in use up to one size above the largest, less those in use.</summary>
    internal static List<(FontFace face, int size)> AheadSizes(IEnumerable<(FontFace face, int size)> inUse)
    {
        var ahead = new List<(FontFace, int)>();
        foreach (var group in inUse.GroupBy(a => a.face))
        {
            int low = Array.IndexOf(s_atlasSizes, group.Min(a => a.size));
            int high = Math.Min(s_atlasSizes.Length - 1, Array.IndexOf(s_atlasSizes, group.Max(a => a.size)) + 1);
            // The size above the largest first: it is the one a new screen's title needs.
            for (int i = high; i >= low && i >= 0; i--)
                if (!group.Any(a => a.size == s_atlasSizes[i])) ahead.Add((group.Key, s_atlasSizes[i]));
        }
        return ahead;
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
