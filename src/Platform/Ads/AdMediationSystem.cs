using Kestrin.Engine;

namespace Kestrin.Platform;

/// <summary>
/// Runs the mediation stand-in in the frame loop: after the frame steps it advances the SDK on the real
/// (unscaled) clock and routes pointer presses to the overlays; in the window it draws the overlays above the
/// game and its interface (order 200, the interface draws at 100). Headless runs never reach the drawing.
/// </summary>
public sealed class AdMediationSystem : EngineSystem
{
    static readonly List<AdScreenImage> s_images = new();

    public AdMediationSystem() => Input.pointerBlocker = AdOverlay.BlocksPointer;

    public override int Order => 200;

    internal static void Ensure() => EngineSystems.Get<AdMediationSystem>();

    internal static List<AdScreenImage> images => s_images;

    internal static bool hasFullScreenImage
    {
        get
        {
            for (int i = 0; i < s_images.Count; i++)
                if (s_images[i].kind == AdScreenImageKind.FullScreen) return true;
            return false;
        }
    }

    internal static void Register(AdScreenImage image)
    {
        Ensure();
        if (!s_images.Contains(image)) s_images.Add(image);
    }

    internal static void Unregister(AdScreenImage image) => s_images.Remove(image);

    protected override void AfterUpdate()
    {
        MediationSdk.Tick(Time.unscaledDeltaTime);
        AdOverlay.HandleInput();
    }

    /// <summary>The frame from which the advert fonts are loaded, one a frame, ahead of the first advert.</summary>
    const int FontWarmFrame = 3;

    protected override void Render()
    {
        if (Time.frameCount >= FontWarmFrame) AdFonts.LoadNext();
        AdOverlayRenderer.Draw(s_images);
    }

    protected override void OnReset()
    {
        MediationSdk.ResetState();
        ConsentService.Reset();
        MediationDebugger.Reset();
        MediationCallbacks.Clear();
        AdOverlay.Reset();
        s_images.Clear();
    }
}
