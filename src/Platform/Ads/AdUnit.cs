namespace Kestrin.Platform;

/// <summary>What the mediation debugger shows for an ad unit.</summary>
public enum AdUnitState
{
    NotLoaded,
    Loading,
    Ready,
    Showing,
    Failed,
}

/// <summary>One ad unit of the stand-in: its load in progress and the advert it holds ready.</summary>
internal sealed class AdUnit
{
    public readonly string id;
    public readonly string format;

    float _remaining;
    bool _willFill;

    public AdUnit(string id, string format)
    {
        this.id = id;
        this.format = format;
    }

    public bool loading { get; private set; }

    /// <summary>The advert loaded and not yet shown.</summary>
    public AdInfo? loaded;

    public AdErrorInfo? lastError { get; private set; }

    public int loadCount { get; private set; }

    public void StartLoad(float latencySeconds, bool willFill)
    {
        loading = true;
        _remaining = latencySeconds;
        _willFill = willFill;
        loadCount++;
    }

    /// <summary>Advances a load in progress; true when it ended this frame, with whether it filled.</summary>
    public bool TickLoad(float dt, out bool filled)
    {
        filled = false;
        if (!loading) return false;
        _remaining -= dt;
        if (_remaining > 0f) return false;
        loading = false;
        filled = _willFill;
        return true;
    }

    public void Failed(AdErrorInfo error) => lastError = error;

    /// <summary>The load filled; <paramref name="ad"/> waits to be shown (banners pass null: they show at once).</summary>
    public void Filled(AdInfo? ad)
    {
        loaded = ad;
        lastError = null;
    }
}
