using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>
/// Keeps the attribution services, starts them once the advert SDK is up (<see cref="Init"/>, called by the
/// advert manager) and forwards named events and consent to each.
/// </summary>
[ExecutionPriority(-15)]
public sealed class MmpManager : BaseManager
{
    /// <summary>The Tenjin service, an inactive child in the hub template until <see cref="Init"/>.</summary>
    public TenjinManager? tenjinManager;

    [NonSerialized] readonly List<MmpBaseManager> _mmps = new();
    [NonSerialized] bool _isInit;

    /// <summary>Raised once every service was started.</summary>
    public event Action? OnMmpsInit;

    public IReadOnlyList<MmpBaseManager> services => _mmps;

    protected override void Awake()
    {
        ksManager.mmpManager = this;
        if (ksManager.ksConfig.MmpTenjin && tenjinManager != null)
        {
            TenjinManager.Configure(ksManager.ksConfig);
            _mmps.Add(tenjinManager);
        }
    }

    /// <summary>Activates and starts every service, then raises <see cref="OnMmpsInit"/>.</summary>
    public void Init()
    {
        for (int i = 0; i < _mmps.Count; i++)
        {
            var service = _mmps[i];
            if (service == null) continue;
            service.gameObject.SetActive(true);
            try { service.Init(); }
            catch (Exception e) { Log.Error($"[Toolhouse] The attribution service {service.GetType().Name} failed to start: {e.Message}"); }
        }
        var handlers = OnMmpsInit;
        if (handlers is not null)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try { ((Action)handler)(); }
                catch (Exception e) { Log.Error($"[Toolhouse] An attribution start-up listener failed: {e.Message}"); }
            }
        }
        _isInit = true;
    }

    /// <summary>Sends the event to every service, started or not (a service not started drops it).</summary>
    public void SendEvent(string eventName)
    {
        for (int i = 0; i < _mmps.Count; i++) if (_mmps[i] != null) _mmps[i].SendEvent(eventName);
    }

    public void SetConsent(bool consent)
    {
        for (int i = 0; i < _mmps.Count; i++) if (_mmps[i] != null) _mmps[i].SetConsent(consent);
    }

    public bool IsInit() => _isInit;
}
