using System.Globalization;

namespace Kestrin.Platform;

/// <summary>
/// The pretend demand behind the stand-in: decides whether a load fills and makes up the advert that fills it
/// (network, placement, creative id, a small plausible revenue).
/// </summary>
internal sealed class TestAdNetwork
{
    static readonly string[] s_networks = ["AppLovin", "Google AdMob", "Unity Ads", "Liftoff Monetize", "Mintegral"];

    readonly Random _random;
    int _creatives;

    public TestAdNetwork(int seed) => _random = seed != 0 ? new Random(seed) : new Random();

    public bool DrawFill(AdUnitTestSettings unit, float fillRate) => unit.fill switch
    {
        FillMode.Always => true,
        FillMode.Never => false,
        _ => _random.NextDouble() < fillRate,
    };

    public AdInfo MakeAd(string adUnitId, string format, AdUnitTestSettings unit)
    {
        _creatives++;
        int network = _random.Next(s_networks.Length);
        return new AdInfo
        {
            adUnitIdentifier = adUnitId,
            adFormat = format,
            networkName = unit.networkName ?? s_networks[network],
            networkPlacement = string.Create(CultureInfo.InvariantCulture, $"test_{format.ToLowerInvariant()}_{network + 1}"),
            creativeIdentifier = string.Create(CultureInfo.InvariantCulture, $"kt-{format.ToLowerInvariant()}-{_creatives:D5}"),
            revenue = unit.revenue >= 0 ? unit.revenue : DrawRevenue(format),
        };
    }

    /// <summary>A log-uniform draw in the format's range; banners often pay less than 0.0001 dollars.</summary>
    double DrawRevenue(string format)
    {
        var (low, high) = format switch
        {
            AdFormats.Interstitial => (0.002, 0.02),
            AdFormats.Rewarded => (0.005, 0.04),
            _ => (0.00002, 0.0004),
        };
        double u = _random.NextDouble();
        return Math.Exp(Math.Log(low) + u * (Math.Log(high) - Math.Log(low)));
    }
}
