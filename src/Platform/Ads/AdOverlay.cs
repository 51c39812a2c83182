using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Platform;

/// <summary>
/// The pointer side of the advert overlays. While a full-screen advert, the consent form, the mediation
/// debugger or a full-screen cover is on screen, <see cref="isBlockingInput"/> is true and the game and its
/// interface must ignore the pointer; a press that an overlay took stays blocked until it is released.
/// <see cref="BlocksPointer"/> adds the banner's area. Presses come from <see cref="Input"/> (mouse button 0 or
/// a touch that began), so tests inject them like any other input.
/// </summary>
public static class AdOverlay
{
    static bool s_pressTaken;

    static AdOverlay() => AdMediationSystem.Ensure();

    /// <summary>True while an advert overlay owns the pointer: the game below must not react to it.</summary>
    public static bool isBlockingInput =>
        s_pressTaken || MediationSdk.IsFullscreenAdShowing() || ConsentService.isShowing ||
        MediationDebugger.isShowing || AdMediationSystem.hasFullScreenImage;

    /// <summary>True when a pointer at <paramref name="position"/> (window pixels) belongs to an advert overlay.</summary>
    public static bool BlocksPointer(Vector2 position) => isBlockingInput || IsOverBanner(position);

    /// <summary>True when <paramref name="position"/> falls on a banner on screen.</summary>
    public static bool IsOverBanner(Vector2 position)
    {
        var banners = MediationSdk.banners;
        for (int i = 0; i < banners.Count; i++)
            if (banners[i].isDrawn && BannerRect(banners[i]).Contains(position)) return true;
        return false;
    }

    internal static ScreenRect BannerRect(BannerAd banner) =>
        AdOverlayLayout.Banner(Screen.width, Screen.height, banner.configuration.position);

    /// <summary>Gives this frame's press, if any, to the topmost overlay under it.</summary>
    internal static void HandleInput()
    {
        if (s_pressTaken && !PointerHeld()) s_pressTaken = false;
        if (!PressedThisFrame(out var p)) return;
        float w = Screen.width, h = Screen.height;
        int frame = Time.frameCount;

        if (MediationDebugger.isShowing)
        {
            if (frame == MediationDebugger.shownFrame) return;
            s_pressTaken = true;
            if (AdOverlayLayout.CloseButton(w, h).Contains(p)) MediationDebugger.Hide();
            return;
        }
        if (ConsentService.isShowing)
        {
            if (frame == ConsentService.shownFrame) return;
            s_pressTaken = true;
            if (AdOverlayLayout.ConsentAccept(w, h).Contains(p)) ConsentService.Answer(true);
            else if (AdOverlayLayout.ConsentReject(w, h).Contains(p)) ConsentService.Answer(false);
            return;
        }
        if (MediationSdk.fullScreen is { } ad)
        {
            if (frame == ad.shownFrame) return;
            s_pressTaken = true;
            if (ad.canClose && AdOverlayLayout.CloseButton(w, h).Contains(p)) MediationSdk.CloseFullScreen();
            else MediationSdk.ClickFullScreen();
            return;
        }
        if (AdMediationSystem.hasFullScreenImage)
        {
            s_pressTaken = true;
            return;
        }
        var banners = MediationSdk.banners;
        for (int i = 0; i < banners.Count; i++)
        {
            var banner = banners[i];
            if (!banner.isDrawn || !BannerRect(banner).Contains(p)) continue;
            s_pressTaken = true;
            MediationSdk.ClickBanner(banner);
            return;
        }
    }

    static bool PressedThisFrame(out Vector2 position)
    {
        if (Input.GetMouseButtonDown(0))
        {
            position = Input.mousePosition;
            return true;
        }
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase != TouchPhase.Began) continue;
            position = t.position;
            return true;
        }
        position = default;
        return false;
    }

    static bool PointerHeld()
    {
        for (int b = 0; b < 3; b++)
            if (Input.GetMouseButton(b)) return true;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var phase = Input.GetTouch(i).phase;
            if (phase != TouchPhase.Ended && phase != TouchPhase.Canceled) return true;
        }
        return false;
    }

    internal static void Reset() => s_pressTaken = false;
}
