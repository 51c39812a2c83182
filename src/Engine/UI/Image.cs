using System.Numerics;

namespace Kestrin.Engine;

public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,
    /// <summary>Only a part, given by <see cref="Image.fillAmount"/>, is drawn.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>Start of a fill: Horizontal uses Left/Right (0, 1), Vertical Bottom/Top (0, 1), radial fills 0..3 as named here.</summary>
public enum FillOrigin
{
    /// <summary>Horizontal: left; Vertical: bottom; Radial90: bottom-left; Radial180 and Radial360: bottom.</summary>
    First = 0,
    /// <summary>Horizontal: right; Vertical: top; Radial90: top-left; Radial180 and Radial360: left for 180, right for 360.</summary>
    Second = 1,
    /// <summary>Radial90: top-right; Radial180 and Radial360: top.</summary>
    Third = 2,
    /// <summary>Radial90: bottom-right; Radial180: right; Radial360: left.</summary>
    Fourth = 3,
}

/// <summary>
/// Draws a sprite (or a plain rectangle in <see cref="Graphic.color"/> when it has none): simple, nine-slice, or
/// filled, the fill amount kept within 0..1.
/// </summary>
public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    public bool fillCenter = true;
    public float pixelsPerUnitMultiplier = 1f;

    float _fillAmount = 1f;

    [NonSerialized] readonly UiMesh _mesh = new();
    // What the painted mesh was built from; it is built again only when one of these differs.
    [NonSerialized] MeshInputs _meshInputs;
    [NonSerialized] bool _meshBuilt;
    // How many times the painted mesh has been built: a kept paint of an older mesh is stale.
    [NonSerialized] long _meshBuilds;

    /// <summary>Fraction drawn by a filled image, clamped to 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Sizes the rectangle to the sprite's pixels at its pixels-per-unit.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var rt = rectTransform;
        float k = 100f / sprite.pixelsPerUnit;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(sprite.rect.width * k, sprite.rect.height * k);
    }

    internal override void Paint(UiPainter painter, in UiItem item, Vector2 offset, Color? colorOverride)
    {
        painter.DrawMesh(PaintedMesh(item.rect), sprite?.texture, item, offset, colorOverride ?? color * item.tint);
    }

    internal override long PaintContent(UiPainter painter, in UiItem item, Color? colorOverride, out uint texture)
    {
        var mesh = PaintedMesh(item.rect);
        // As the paint itself: the texture is looked up (and sent to the card when it changed) only for a mesh it draws.
        bool drawn = mesh.indices.Count > 0 && (colorOverride ?? color * item.tint).a > 0f;
        texture = drawn ? painter.TextureFor(sprite?.texture, item, mesh) : 0;
        return _meshBuilds;
    }

    /// <summary>
    /// The mesh drawn for rectangle <paramref name="r"/>: the one built last time while the rectangle and every
    /// setting the mesh depends on are unchanged, else built anew.
    /// </summary>
    internal UiMesh PaintedMesh(Rect r)
    {
        var inputs = new MeshInputs(this, r);
        if (_meshBuilt && inputs.Same(_meshInputs)) return _mesh;
        BuildMesh(r, _mesh);
        _meshInputs = inputs;
        _meshBuilt = true;
        _meshBuilds++;
        return _mesh;
    }

    /// <summary>Everything <see cref="BuildMesh"/> reads: the rectangle, the sprite and its texture's size, and the image's settings.</summary>
    readonly struct MeshInputs
    {
        readonly Rect _rect;
        readonly Sprite? _sprite;
        readonly Vector4 _uv;
        readonly ImageType _type;
        readonly FillMethod _fillMethod;
        readonly int _fillOrigin;
        readonly bool _fillClockwise;
        readonly bool _preserveAspect;
        readonly bool _fillCenter;
        readonly float _pixelsPerUnitMultiplier;
        readonly float _fillAmount;

        public MeshInputs(Image image, Rect rect)
        {
            _rect = rect;
            _sprite = image.sprite;
            _uv = image.sprite?.uv ?? default;
            _type = image.type;
            _fillMethod = image.fillMethod;
            _fillOrigin = image.fillOrigin;
            _fillClockwise = image.fillClockwise;
            _preserveAspect = image.preserveAspect;
            _fillCenter = image.fillCenter;
            _pixelsPerUnitMultiplier = image.pixelsPerUnitMultiplier;
            _fillAmount = image._fillAmount;
        }

        public bool Same(in MeshInputs o) =>
            _rect.Equals(o._rect) && ReferenceEquals(_sprite, o._sprite) && _uv.Equals(o._uv) && _type == o._type &&
            _fillMethod == o._fillMethod && _fillOrigin == o._fillOrigin && _fillClockwise == o._fillClockwise &&
            _preserveAspect == o._preserveAspect && _fillCenter == o._fillCenter &&
            _pixelsPerUnitMultiplier.Equals(o._pixelsPerUnitMultiplier) && _fillAmount.Equals(o._fillAmount);
    }

    internal override float PreferredSize(RectAxis axis, float otherAxisSize)
    {
        if (sprite is null) return -1f;
        float k = 100f / sprite.pixelsPerUnit;
        return axis == RectAxis.Horizontal ? sprite.rect.width * k : sprite.rect.height * k;
    }

    /// <summary>The triangles to draw for rectangle <paramref name="r"/> (own space).</summary>
    public void BuildMesh(Rect r, UiMesh mesh)
    {
        mesh.Clear();
        var uv = sprite?.uv ?? new Vector4(0, 0, 1, 1);
        if (preserveAspect && sprite is not null && type != ImageType.Sliced) r = FitAspect(r, sprite.rect.width / sprite.rect.height);
        switch (type)
        {
            case ImageType.Sliced when sprite is not null && sprite.border != Vector4.Zero:
                BuildSliced(r, uv, mesh);
                break;
            case ImageType.Filled:
                BuildFilled(r, uv, mesh);
                break;
            default:
                mesh.AddQuad(r, uv);
                break;
        }
    }

    static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width <= 0 || r.height <= 0) return r;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.center.X - w * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.center.Y - h * 0.5f, r.width, h);
    }

    void BuildSliced(Rect r, Vector4 uv, UiMesh mesh)
    {
        var s = sprite!;
        float unitsPerPixel = 100f / s.pixelsPerUnit / MathF.Max(0.01f, pixelsPerUnitMultiplier);
        // Border sizes in units: left, bottom, right, top; shrunk together when the rectangle is too small.
        float l = s.border.X * unitsPerPixel, b = s.border.Y * unitsPerPixel, rr = s.border.Z * unitsPerPixel, t = s.border.W * unitsPerPixel;
        if (l + rr > r.width && l + rr > 0) { float k = r.width / (l + rr); l *= k; rr *= k; }
        if (b + t > r.height && b + t > 0) { float k = r.height / (b + t); b *= k; t *= k; }
        float tw = s.texture.width, th = s.texture.height;
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - rr, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b, r.yMax - t, r.yMax];
        Span<float> us = [uv.X, uv.X + s.border.X / tw, uv.Z - s.border.Z / tw, uv.Z];
        // v runs from the top of the texture: the bottom row of the rectangle uses the largest v.
        Span<float> vs = [uv.W, uv.W - s.border.Y / th, uv.Y + s.border.W / th, uv.Y];
        for (int iy = 0; iy < 3; iy++)
        {
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !fillCenter) continue;
                mesh.AddQuad(Rect.MinMaxRect(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]), new Vector4(us[ix], vs[iy + 1], us[ix + 1], vs[iy]));
            }
        }
    }

    void BuildFilled(Rect r, Vector4 uv, UiMesh mesh)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * f;
                var part = fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                mesh.AddQuad(part, MapUv(r, part, uv));
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * f;
                var part = fillOrigin == 1 ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                mesh.AddQuad(part, MapUv(r, part, uv));
                return;
            }
        }
        if (f >= 1f) { mesh.AddQuad(r, uv); return; }

        // Radial fills: the part of the rectangle inside a sector around a centre. The sector runs from
        // angle lo to lo + sweep (degrees, counter-clockwise from +x); a clockwise fill grows from its upper end.
        Vector2 centre;
        float lo, sweep;
        int o = fillOrigin & 3;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                centre = o switch { 0 => r.min, 1 => new(r.xMin, r.yMax), 2 => r.max, _ => new(r.xMax, r.yMin) };
                lo = o switch { 0 => 0f, 1 => -90f, 2 => 180f, _ => 90f };
                sweep = 90f;
                break;
            case FillMethod.Radial180:
                centre = o switch { 0 => new(r.center.X, r.yMin), 1 => new(r.xMin, r.center.Y), 2 => new(r.center.X, r.yMax), _ => new(r.xMax, r.center.Y) };
                lo = o switch { 0 => 0f, 1 => -90f, 2 => 180f, _ => 90f };
                sweep = 180f;
                break;
            default:
                centre = r.center;
                // Bottom, right, top, left; the full turn starts and ends there.
                lo = o switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f } - (fillClockwise ? 360f : 0f);
                sweep = 360f;
                break;
        }
        float a0 = fillClockwise ? lo + sweep - sweep * f : lo;
        float a1 = fillClockwise ? lo + sweep : lo + sweep * f;
        AddSector(r, uv, centre, a0, a1, mesh);
    }

    static Vector4 MapUv(Rect full, Rect part, Vector4 uv)
    {
        float Lx(float x) => uv.X + (uv.Z - uv.X) * ((x - full.xMin) / full.width);
        float Ly(float y) => uv.W + (uv.Y - uv.W) * ((y - full.yMin) / full.height);
        return new Vector4(Lx(part.xMin), Ly(part.yMax), Lx(part.xMax), Ly(part.yMin));
    }

    static Vector2 UvAt(Rect full, Vector2 p, Vector4 uv) =>
        new(uv.X + (uv.Z - uv.X) * ((p.X - full.xMin) / full.width), uv.W + (uv.Y - uv.W) * ((p.Y - full.yMin) / full.height));

    /// <summary>Fan from the centre over the rectangle's boundary between two angles (degrees, a0 ≤ a1).</summary>
    static void AddSector(Rect r, Vector4 uv, Vector2 c, float a0, float a1, UiMesh mesh)
    {
        if (r.width <= 0 || r.height <= 0) return;
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = a0;
        Span<Vector2> corners = [r.min, new(r.xMax, r.yMin), r.max, new(r.xMin, r.yMax)];
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - c;
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            while (a < a0) a += 360f;
            while (a - 360f >= a0) a -= 360f;
            if (a > a0 && a < a1) angles[n++] = a;
        }
        angles[n++] = a1;
        angles[..n].Sort();
        int ci = mesh.AddVertex(c, UvAt(r, c, uv));
        int prev = -1;
        for (int i = 0; i < n; i++)
        {
            var p = RayToBoundary(r, c, angles[i]);
            int vi = mesh.AddVertex(p, UvAt(r, p, uv));
            if (prev >= 0) mesh.AddTriangle(ci, prev, vi);
            prev = vi;
        }
    }

    static Vector2 RayToBoundary(Rect r, Vector2 c, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.xMax - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.xMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.yMax - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.yMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = c + d * t;
        return new Vector2(Mathf.Clamp(p.X, r.xMin, r.xMax), Mathf.Clamp(p.Y, r.yMin, r.yMax));
    }
}
