using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse;

// The bottom banner with its backdrop strip, the privacy entry, and advert revenue to analytics and to the
// app-analytics SDK (small amounts held back per format, network and country until they reach a threshold).
public sealed partial class AdsManager
{
    public const string BANNER_PLACEMENT = "MY_BANNER_PLACEMENT";

    /// <summary>Revenue below this many US dollars is held back and summed before it is reported.</summary>
    public const double REVENUE_THRESHOLD = 0.0001;

    /// <summary>The privacy-policy page; the configuration's address replaces it when it has one.</summary>
    public static string DATA_PRIVACY_URL = "https://kestrin.example/privacy";

    /// <summary>The banner's backdrop strip; assigned in the hub template.</summary>
    public AdScreenImage? iBanner;

    [NonSerialized] BooleanOverride _bannerTransparencyOverride = BooleanOverride.NoOverride;
    [NonSerialized] bool _isEnableBanner;
    [NonSerialized] bool _bannerSubscribed;
    [NonSerialized] Dictionary<string, double> _tooSmallRevenuesRR = new(StringComparer.Ordinal);

    /// <summary>Forces the strip transparent (True) or opaque (False); setting it applies the colour.</summary>
    public BooleanOverride bannerTransparencyOverride
    {
        get => _bannerTransparencyOverride;
        set
        {
            _bannerTransparencyOverride = value;
            SetBannerTransparency();
        }
    }

    /// <summary>The held-back revenue per format, network and country (read by tests and the debug tools).</summary>
    public IReadOnlyDictionary<string, double> heldBackRevenue => _tooSmallRevenuesRR;

    public void InitializeBannerAds()
    {
        SetBannerTransparency();
        SetStripColour(config.TransparentBannerBackground ? 0f : 1f);
        if (GetBannerKey().Length == 0) return;
        _isEnableBanner = true;
        CreateMaxBanner();
        var events = MediationCallbacks.Banner;
        events.OnAdClickedEvent += OnBannerClicked;
        events.OnAdLoadedEvent += OnBannerLoaded;
        events.OnAdRevenuePaidEvent += OnBannerRevenuePaid;
        _bannerSubscribed = true;
        if (config.UseBanners) HideBanner(false);
        events.OnAdRevenuePaidEvent += OnAdRevenuePaidEventFirebase;
    }

    public void CreateMaxBanner()
    {
        MediationSdk.CreateBanner(GetBannerKey(), new BannerConfiguration(BannerPosition.BottomCenter, false));
        MediationSdk.SetBannerPlacement(GetBannerKey(), BANNER_PLACEMENT);
    }

    public void HideBanner(bool hide)
    {
        if (!_isEnableBanner)
        {
            KSConfig.LogWarning("[Ads] not init");
            return;
        }
        if (hide) MediationSdk.HideBanner(GetBannerKey());
        else MediationSdk.ShowBanner(GetBannerKey());
        SetVisible(iBanner, !hide);
    }

    /// <summary>
    /// The height, in window pixels, of the band at the bottom of the window that the banner and its backdrop strip
    /// take while the banner is on (loaded or still loading: the strip keeps its place); 0 while it is hidden or
    /// there is no banner. It follows the window's size, so screens read it when they lay out.
    /// </summary>
    public float GetBannerHeight()
    {
        if (!_isEnableBanner) return 0f;
        var key = GetBannerKey();
        bool on = (iBanner != null && iBanner.gameObject.activeInHierarchy) || MediationSdk.IsBannerShowing(key);
        return on ? MediationSdk.GetBannerLayout(key).height : 0f;
    }

    /// <summary>Strip colour: fully transparent when the banner background is transparent, opaque white otherwise.</summary>
    public void SetBannerTransparency()
    {
        bool transparent = _bannerTransparencyOverride == BooleanOverride.True
            || (config.TransparentBannerBackground && _bannerTransparencyOverride != BooleanOverride.False);
        SetStripColour(transparent ? 0f : 1f);
    }

    void SetStripColour(float x)
    {
        if (iBanner != null) iBanner.color = new Color(x, x, x, x);
    }

    void OnBannerClicked(string adUnitId, AdInfo adInfo) => ksManager.analyticsManager?.BannerClick();

    void OnBannerLoaded(string adUnitId, AdInfo adInfo) => ksManager.analyticsManager?.BannerShow();

    void OnBannerRevenuePaid(string adUnitId, AdInfo adInfo) =>
        ksManager.analyticsManager?.AddBannerAdData(OnAdRevenuePaidEvent(adUnitId, adInfo));

    void UnsubscribeBanner()
    {
        if (!_bannerSubscribed) return;
        _bannerSubscribed = false;
        var events = MediationCallbacks.Banner;
        events.OnAdClickedEvent -= OnBannerClicked;
        events.OnAdLoadedEvent -= OnBannerLoaded;
        events.OnAdRevenuePaidEvent -= OnBannerRevenuePaid;
        events.OnAdRevenuePaidEvent -= OnAdRevenuePaidEventFirebase;
    }

    // ---- privacy ----

    /// <summary>Inside the GDPR region: the consent form, with the privacy page if it fails. Elsewhere: the privacy page.</summary>
    public void DisplayGDPR()
    {
        if (_sdkConfiguration?.consentFlowUserGeography != ConsentFlowUserGeography.Gdpr)
        {
            Application.OpenURL(DATA_PRIVACY_URL);
            return;
        }
        ConsentService.ShowConsentFormForExistingUser(OnConsentFormCompleted);
    }

    static void OnConsentFormCompleted(ConsentError? error)
    {
        if (error is not null) Application.OpenURL(DATA_PRIVACY_URL);
    }

    /// <summary>No app-tracking prompt exists on this platform.</summary>
    public string GetAppTrackingStatus() => "";

    // ---- revenue ----

    /// <summary>The analytics record of one advert's revenue.</summary>
    public AnalyticsManager.AdData OnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => new()
    {
        revenue = (float)adInfo.revenue,
        country_code = _sdkConfiguration?.countryCode,
        currency = null,
        network_name = adInfo.networkName,
        ad_unit_id = adInfo.adUnitIdentifier,
        network_placement = adInfo.networkPlacement,
        placement = adInfo.placement,
        creative_id = adInfo.creativeIdentifier,
    };

    /// <summary>
    /// Reports the revenue to app analytics as "ad_impression", adding what was held back for the same format,
    /// network and country; a total below <see cref="REVENUE_THRESHOLD"/> is held back and saved instead.
    /// </summary>
    public void OnAdRevenuePaidEventFirebase(string adUnitId, AdInfo adInfo)
    {
        double value = adInfo.revenue;
        string key = adInfo.adFormat + adInfo.networkName + _sdkConfiguration?.countryCode;
        if (_tooSmallRevenuesRR.TryGetValue(key, out double stored))
        {
            value += stored;
            if (value >= REVENUE_THRESHOLD) _tooSmallRevenuesRR.Remove(key);
            else
            {
                HoldBack(key, value);
                return;
            }
        }
        else if (value < REVENUE_THRESHOLD)
        {
            HoldBack(key, value);
            return;
        }
        AppAnalyticsSdk.LogEvent("ad_impression",
            new AppAnalyticsParameter("ad_platform", "AppLovin"),
            new AppAnalyticsParameter("ad_source", adInfo.networkName),
            new AppAnalyticsParameter("ad_unit_name", adUnitId),
            new AppAnalyticsParameter("ad_format", adInfo.adFormat),
            new AppAnalyticsParameter("value", value),
            new AppAnalyticsParameter("currency", "USD"));
        SaveHeldBackRevenue();
    }

    void HoldBack(string key, double value)
    {
        _tooSmallRevenuesRR[key] = value;
        SaveHeldBackRevenue();
    }

    void SaveHeldBackRevenue() => ksManager.dataManager?.SetBasaltRevenue(_tooSmallRevenuesRR);
}
