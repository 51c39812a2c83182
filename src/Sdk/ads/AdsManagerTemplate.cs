/*
 * Builds the advert manager under the hub and gives it two child images, both created inactive, so
 * nothing covers the screen until the manager activates one.
 */
using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse;

/// <summary>The advert manager's part of the hub template: the manager with its cover image and banner strip.</summary>
public static class AdsManagerTemplate
{
    public static AdsManager Build(Transform hub)
    {
        var ads = KSManagerTemplate.AddManager<AdsManager>(hub);
        // AdsManager skips a null image silently, so without this assignment a delayed
        // interstitial would wait with no cover and no error.
        ads.iInterstitial = AddImage(ads.transform, "InterstitialCover", AdScreenImageKind.FullScreen, new Color(0.04f, 0.04f, 0.07f, 0.92f), "Advert");
        ads.iBanner = AddImage(ads.transform, "BannerStrip", AdScreenImageKind.BannerStrip, Color.white, null);
        return ads;
    }

    static AdScreenImage AddImage(Transform parent, string name, AdScreenImageKind kind, Color color, string? caption)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent, false);
        // ShowInterstitial activates the cover's object when its delay is 0 or more.
        go.SetActive(false);
        var image = go.AddComponent<AdScreenImage>();
        image.kind = kind;
        image.color = color;
        image.caption = caption;
        return image;
    }
}
