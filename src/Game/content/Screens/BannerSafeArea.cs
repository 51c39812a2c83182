using System.Numerics;
using Kestrin.Toolhouse;

namespace Kestrin;

/// <summary>
/// Keeps a screen's full-screen root clear of the advert banner at the bottom of the window: the root's lower edge
/// is raised by the banner's height (read from the SDK hub in window pixels, turned into canvas units), so
/// everything anchored in the screen lays out in the part of the window the banner leaves free. It follows the
/// banner and the window's size when the screen is shown and after each frame's updates; the rectangle is only
/// written when the height changed.
/// </summary>
public sealed class BannerSafeArea : KSBehaviour
{
    [NonSerialized] RectTransform? _rect;
    [NonSerialized] Canvas? _canvas;
    [NonSerialized] float _applied = float.NaN;

    /// <summary>The bottom inset now applied, in canvas units.</summary>
    public float inset => float.IsNaN(_applied) ? 0f : _applied;

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    /// <summary>The banner's height in window pixels; 0 with no hub, no advert manager or no banner on.</summary>
    public static float BannerPixels()
    {
        var hub = KSMANAGER ?? KSManager.instance;
        var ads = hub != null ? hub.adsManager : null;
        return ads != null ? ads.GetBannerHeight() : 0f;
    }

    /// <summary>Moves the root's lower edge to the banner's upper edge when the banner's height changed.</summary>
    public void Apply()
    {
        _rect ??= GetComponent<RectTransform>();
        _canvas ??= GetComponentInParent<Canvas>(true);
        if (_rect is null) return;
        float scale = _canvas is not null ? _canvas.rootCanvas.scaleFactor : 1f;
        float units = scale > 0f ? BannerPixels() / scale : 0f;
        if (units == _applied) return;
        _applied = units;
        _rect.offsetMin = new Vector2(_rect.offsetMin.X, units);
    }
}
