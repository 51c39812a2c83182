using System.Numerics;

namespace Kestrin.Platform;

/// <summary>A rectangle in window pixels, origin at the top left.</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}

/// <summary>
/// Where the advert overlays put their parts in a window of a given size. The drawing and the click
/// handling both read it, so what is drawn is what is clicked; tests use it to aim injected clicks.
/// Sizes follow a 360-pixel-wide phone layout scaled to the window's width; the banner follows a phone's
/// 360 × 640 layout scaled to fit the window both ways, so it stays a thin strip in a wide window.
/// </summary>
public static class AdOverlayLayout
{
    public static float Scale(float width) => Math.Clamp(width / 360f, 0.75f, 4f);

    /// <summary>The banner's share of the window height is at most this.</summary>
    public const float MaxBannerHeightShare = 0.1f;

    /// <summary>The banner's scale: the 360 × 640 phone layout fitted to the window, and never taller than a tenth of it.</summary>
    public static float BannerScale(float width, float height)
    {
        float s = Math.Clamp(MathF.Min(width / 360f, height / 640f), 0.5f, 4f);
        return MathF.Max(0f, MathF.Min(s, height * MaxBannerHeightShare / 50f));
    }

    /// <summary>The close button of a full-screen advert and of the debugger, at the top right.</summary>
    public static ScreenRect CloseButton(float width, float height)
    {
        float s = Scale(width), size = 40f * s, margin = 12f * s;
        return new ScreenRect(width - margin - size, margin, size, size);
    }

    /// <summary>A 320 × 50 banner, centred at the bottom (or the top) of the window.</summary>
    public static ScreenRect Banner(float width, float height, BannerPosition position = BannerPosition.BottomCenter)
    {
        float s = BannerScale(width, height), w = MathF.Min(width, 320f * s), h = 50f * s;
        return new ScreenRect((width - w) * 0.5f, position == BannerPosition.BottomCenter ? height - h : 0f, w, h);
    }

    /// <summary>The backdrop strip behind a bottom banner: the window's whole width, the banner's height.</summary>
    public static ScreenRect BannerStrip(float width, float height)
    {
        var b = Banner(width, height);
        return new ScreenRect(0f, b.y, width, b.height);
    }

    public static ScreenRect ConsentPanel(float width, float height)
    {
        float s = Scale(width), w = MathF.Min(width * 0.88f, 340f * s), h = MathF.Min(height * 0.7f, 280f * s);
        return new ScreenRect((width - w) * 0.5f, (height - h) * 0.5f, w, h);
    }

    public static ScreenRect ConsentReject(float width, float height) => ConsentButton(width, height, 0);

    public static ScreenRect ConsentAccept(float width, float height) => ConsentButton(width, height, 1);

    static ScreenRect ConsentButton(float width, float height, int index)
    {
        var panel = ConsentPanel(width, height);
        float s = Scale(width), pad = 16f * s, h = 44f * s;
        float w = (panel.width - 3f * pad) * 0.5f;
        return new ScreenRect(panel.x + pad + index * (w + pad), panel.y + panel.height - pad - h, w, h);
    }
}
