using System.Numerics;

namespace Kestrin.Engine;

public enum RenderMode
{
    /// <summary>Drawn over the 3D scene, sized to the window.</summary>
    ScreenSpaceOverlay,
    /// <summary>
    /// A flat panel placed in the 3D scene by its transform (one canvas unit is one unit of its local space, x to the
    /// right, y up), drawn by each camera that sees its layer and hidden behind nearer surfaces. It reads the right
    /// way round from its −Z side, that is by a camera looking along the canvas's forward.
    /// </summary>
    WorldSpace,
}

/// <summary>
/// The root of an interface tree. Screen canvases are drawn over the 3D scene in ascending
/// <see cref="sortingOrder"/> (ties: the order they were enabled); a canvas inside another one draws as part of its
/// parent unless it sets <see cref="overrideSorting"/>, which makes it a layer of its own.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public bool overrideSorting;

    /// <summary>The camera that turns pointer positions into points on a world canvas; the main camera when unset.</summary>
    public Camera? worldCamera;

    float _scaleFactor = 1f;
    [NonSerialized] internal int enableSequence;

    /// <summary>Interface units to screen pixels: the scaler's factor when one is on the canvas, else the value set here.</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = gameObject.GetComponent<CanvasScaler>();
            return scaler is not null && scaler.enabled ? scaler.ComputeScale(Screen.width, Screen.height) : _scaleFactor;
        }
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    /// <summary>True when no canvas is above this one.</summary>
    public bool isRootCanvas => FindParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = FindParentCanvas(); p is not null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The order this canvas draws in: its own when it is a root or overrides sorting, else its parent canvas's.</summary>
    public int effectiveSortingOrder => isRootCanvas || overrideSorting ? sortingOrder : FindParentCanvas()!.effectiveSortingOrder;

    internal Canvas? FindParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && c.enabled) return c;
        }
        return null;
    }

    internal bool isActiveAndEnabledOrTemplate => enabled;

    /// <summary>The camera pointer positions go through on a world canvas: <see cref="worldCamera"/> while it is enabled, else the main camera.</summary>
    public Camera? eventCamera => worldCamera is not null && !worldCamera.IsDestroyed && worldCamera.isActiveAndEnabled ? worldCamera : Camera.main;

    /// <summary>
    /// Where a screen point (pixels from the lower-left) lands in this canvas's space. A screen canvas's space is the
    /// screen itself; on a world canvas the point is followed from the event camera to the canvas's plane, and
    /// <paramref name="distance"/> is how far ahead of the camera it meets it. False when the plane is not in front of
    /// the camera (or edge-on) or there is no camera.
    /// </summary>
    public bool ScreenToCanvasPoint(Vector2 screen, out Vector2 point, out float distance)
    {
        var root = rootCanvas;
        if (root.renderMode != RenderMode.WorldSpace)
        {
            point = screen;
            distance = 0f;
            return true;
        }
        point = default;
        distance = 0f;
        var cam = root.eventCamera;
        if (cam is null || !Matrix4x4.Invert(root.transform.localToWorldMatrix, out var worldToCanvas)) return false;
        // Two points under the pixel one unit of depth apart, in the canvas's space: its plane is z = 0.
        float near = MathF.Max(1e-4f, cam.nearClipPlane);
        float top = cam.pixelHeight - screen.Y;
        var a = Vector3.Transform(cam.ScreenToWorldPoint(new Vector3(screen.X, top, near)), worldToCanvas);
        var b = Vector3.Transform(cam.ScreenToWorldPoint(new Vector3(screen.X, top, near + 1f)), worldToCanvas);
        float dz = b.Z - a.Z;
        if (MathF.Abs(dz) < 1e-9f) return false;
        float s = -a.Z / dz;
        if (s < 0f) return false;
        var hit = a + (b - a) * s;
        point = new Vector2(hit.X, hit.Y);
        distance = near + s;
        return true;
    }

    internal bool IsRootOf(RectTransform? parentRect) => parentRect is null || FindParentCanvas() is null;

    /// <summary>Lays out a root canvas: a screen canvas covers the window in units of 1 / scale factor pixels.</summary>
    internal void PlaceRoot(RectTransform rt, out Matrix3x2 toRoot, out Rect local)
    {
        if (renderMode == RenderMode.WorldSpace)
        {
            var size = rt.sizeDelta;
            local = new Rect(-rt.pivot * size, size);
            toRoot = Matrix3x2.Identity;
            return;
        }
        float scale = scaleFactor;
        var screen = new Vector2(Screen.width, Screen.height);
        var units = screen / scale;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = units;
        rt.anchoredPosition = Vector2.Zero;
        local = new Rect(-rt.pivot * units, units);
        var pivotOnScreen = rt.pivot * screen;
        toRoot = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(pivotOnScreen);
        if (transform.parent is null)
        {
            var p = new Vector3(pivotOnScreen, 0);
            if (transform.localPosition != p) transform.localPosition = p;
            var s = new Vector3(scale, scale, scale);
            if (transform.localScale != s) transform.localScale = s;
        }
    }

    /// <summary>Applies every layout group and size fitter now (they run on their own before each input pass and each drawing).</summary>
    public static void ForceUpdateCanvases() => UiSystem.Instance.Walk();

    internal override void EngineEnable()
    {
        base.EngineEnable();
        UiSystem.Instance.AddCanvas(this);
    }

    internal override void EngineDisable()
    {
        UiSystem.Instance.RemoveCanvas(this);
        base.EngineDisable();
    }
}

public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    MatchWidthOrHeight,
    Expand,
    Shrink,
}

/// <summary>
/// Scales a screen canvas so layouts made for a reference screen fit the window. With a width-or-height match m,
/// the factor is 2^((1 − m)·log2(w / refW) + m·log2(h / refH)): m = 0 follows the width, 1 the height.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1248f, 2688f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public float matchWidthOrHeight;
    public float scaleFactor = 1f;

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return scaleFactor > 0 ? scaleFactor : 1f;
        float w = MathF.Max(1, screenWidth) / referenceResolution.X;
        float h = MathF.Max(1, screenHeight) / referenceResolution.Y;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(w, h);
            case ScreenMatchMode.Shrink: return MathF.Max(w, h);
            default:
                float m = Mathf.Clamp01(matchWidthOrHeight);
                return MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(w), MathF.Log2(h), m));
        }
    }
}

/// <summary>Fades, disables or lets clicks through a whole branch of the interface.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}
