using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// The rectangle of an interface object, beside its <see cref="Transform"/>. Its size and place follow from the
/// parent's rectangle: the anchors (fractions of the parent, 0..1, y upwards) give a reference area, the size
/// delta is added to the anchored area's size and the anchored position moves the pivot away from the
/// anchors' reference point. The transform's local scale and rotation turn the rectangle about its pivot.
/// After each layout pass the transform's local position holds the pivot's place in the parent's space (and
/// writing the local position, as a position tween does, moves the anchored position by the same amount), so on
/// a screen canvas <see cref="Transform.position"/> is the pivot in screen pixels from the lower-left corner.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    // The local position this rectangle last wrote into its transform; a different value there means someone moved it.
    Vector2 _syncedLocal;
    bool _synced;

    /// <summary>Extra visual scale about the pivot (press feedback); it changes neither layout nor the transform.</summary>
    [NonSerialized] internal float visualScale = 1f;

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>Anchors at the parent's corners with no offset: the rectangle fills its parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>Sets anchors and pivot to the same point of the parent, keeping the size.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        anchorMin = anchorMax = pivot = anchor;
    }

    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect().size;
        if (axis == RectAxis.Horizontal) sizeDelta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
    }

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            Resolve(out _, out var r);
            return r;
        }
    }

    /// <summary>
    /// The rectangle on its root canvas, as the bounds of its four corners: screen pixels from the lower-left
    /// corner on a screen canvas, canvas units on a world canvas.
    /// </summary>
    public Rect screenRect
    {
        get
        {
            Resolve(out var m, out var r);
            return Bounds(m, r);
        }
    }

    /// <summary>Corners (lower-left, upper-left, upper-right, lower-right) on the root canvas.</summary>
    public void GetScreenCorners(Vector2[] corners)
    {
        Resolve(out var m, out var r);
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>True when the point (root-canvas space: screen pixels from the lower-left) lies in the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 point)
    {
        Resolve(out var m, out var r);
        return Matrix3x2.Invert(m, out var inv) && r.Contains(Vector2.Transform(point, inv));
    }

    /// <summary>Converts a point of the root canvas space to this rectangle's own space (pivot at the origin).</summary>
    public bool ScreenPointToLocal(Vector2 point, out Vector2 local)
    {
        Resolve(out var m, out _);
        if (!Matrix3x2.Invert(m, out var inv)) { local = default; return false; }
        local = Vector2.Transform(point, inv);
        return true;
    }

    /// <summary>
    /// Converts a pointer position (screen pixels from the lower-left, as in the event data) to this rectangle's own
    /// space; on a world canvas through the canvas's event camera. False when the point does not reach the canvas.
    /// </summary>
    public bool PointerToLocal(Vector2 screen, out Vector2 local)
    {
        var canvas = RootCanvas();
        if (canvas is not null && canvas.renderMode == RenderMode.WorldSpace)
        {
            if (!canvas.ScreenToCanvasPoint(screen, out var onCanvas, out _)) { local = default; return false; }
            screen = onCanvas;
        }
        return ScreenPointToLocal(screen, out local);
    }

    /// <summary>True when a pointer position (screen pixels from the lower-left) lies in the rectangle.</summary>
    public bool ContainsPointer(Vector2 screen) => PointerToLocal(screen, out var local) && rect.Contains(local);

    Canvas? RootCanvas()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && c.enabled) return c.rootCanvas;
        }
        return null;
    }

    /// <summary>A child rectangle by name, or a descendant by path "a/b".</summary>
    public RectTransform? FindChild(string path) => transform.Find(path)?.GetComponent<RectTransform>();

    public RectTransform? parentRect => transform.parent?.GetComponent<RectTransform>();

    internal static Rect Bounds(in Matrix3x2 m, in Rect r)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    Rect ParentRect()
    {
        var p = parentRect;
        return p is null ? new Rect(0, 0, 0, 0) : p.rect;
    }

    // ---- layout ----

    /// <summary>
    /// Works out this rectangle from the root canvas down: <paramref name="toRoot"/> maps this rectangle's own
    /// space to the root canvas space, <paramref name="local"/> is the rectangle in its own space.
    /// </summary>
    internal void Resolve(out Matrix3x2 toRoot, out Rect local)
    {
        var canvas = gameObject.GetComponent<Canvas>();
        var p = parentRect;
        if (canvas is not null && canvas.isActiveAndEnabledOrTemplate && canvas.IsRootOf(p))
        {
            canvas.PlaceRoot(this, out toRoot, out local);
            return;
        }
        if (p is null)
        {
            // A rectangle with no interface parent: its own size, placed at its transform.
            var size = sizeDelta;
            local = new Rect(-pivot * size, size);
            var lp = transform.localPosition;
            toRoot = LocalMatrix(new Vector2(lp.X, lp.Y));
            return;
        }
        p.Resolve(out var parentToRoot, out var parentLocal);
        p.gameObject.GetComponent<LayoutGroup>()?.ArrangeIfActive(parentLocal);
        Place(parentLocal, out toRoot, out local);
        toRoot *= parentToRoot;
    }

    /// <summary>Places this rectangle in its parent's rectangle; the matrix maps to the parent's space.</summary>
    internal void Place(in Rect parentLocal, out Matrix3x2 toParent, out Rect local) => Place(parentLocal, out toParent, out _, out local);

    /// <summary>As <see cref="Place(in Rect, out Matrix3x2, out Rect)"/>, also giving the matrix without the visual (press) scale, used for hit tests.</summary>
    internal void Place(in Rect parentLocal, out Matrix3x2 toParent, out Matrix3x2 hitToParent, out Rect local) =>
        Place(parentLocal, gameObject.GetComponent<ContentSizeFitter>(), out toParent, out hitToParent, out local);

    /// <summary>As above, with the object's size fitter (or null) already found.</summary>
    internal void Place(in Rect parentLocal, ContentSizeFitter? fitter, out Matrix3x2 toParent, out Matrix3x2 hitToParent, out Rect local)
    {
        fitter?.FitIfActive(this, parentLocal.size);
        var aMin = parentLocal.position + anchorMin * parentLocal.size;
        var aMax = parentLocal.position + anchorMax * parentLocal.size;

        var lpNow = transform.localPosition;
        if (_synced && (lpNow.X != _syncedLocal.X || lpNow.Y != _syncedLocal.Y))
            anchoredPosition += new Vector2(lpNow.X - _syncedLocal.X, lpNow.Y - _syncedLocal.Y);

        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        local = new Rect(-pivot * size, size);
        if (!_synced || pivotPos.X != lpNow.X || pivotPos.Y != lpNow.Y)
            transform.localPosition = new Vector3(pivotPos, lpNow.Z);
        _syncedLocal = pivotPos;
        _synced = true;
        hitToParent = LocalMatrix(pivotPos, false);
        toParent = visualScale == 1f ? hitToParent : LocalMatrix(pivotPos, true);
    }

    /// <summary>Scale and rotation of the transform (seen from the front) and the visual scale, then the move to the pivot.</summary>
    internal Matrix3x2 LocalMatrix(Vector2 pivotPos, bool withVisualScale = true)
    {
        var s = transform.localScale;
        var q = transform.localRotation;
        Matrix3x2 m;
        if (q.IsIdentity)
        {
            m = new Matrix3x2(s.X, 0, 0, s.Y, 0, 0);
        }
        else
        {
            var full = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q);
            m = new Matrix3x2(full.M11, full.M12, full.M21, full.M22, 0, 0);
        }
        if (withVisualScale && visualScale != 1f) m = Matrix3x2.CreateScale(visualScale) * m;
        m.M31 = pivotPos.X;
        m.M32 = pivotPos.Y;
        return m;
    }

    /// <summary>The rectangle's own rectangle object for an interface object, added when missing.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}

public enum RectAxis
{
    Horizontal,
    Vertical,
}
