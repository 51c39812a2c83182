using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>
/// Builds the hub template "KSManager": the hub with its configuration, and one child object per manager.
/// The template lives outside every scene; <see cref="KSBootstrapper"/> instantiates it.
/// </summary>
public static class KSManagerTemplate
{
    public const string ResourceName = "KSManager";

    /// <summary>
    /// One builder per manager child, in the order the children appear under the hub. The advert, sound,
    /// haptics, settings and localisation managers add their builders here.
    /// </summary>
    static readonly Action<Transform>[] s_managerBuilders =
    [
        hub => AddManager<KSDataManager>(hub),
        hub => AddManager<ABTestingManager>(hub),
        hub => AddManager<RequestManager>(hub),
        hub => AddManager<AnalyticsManager>(hub),
        BuildAttribution,
        hub => AddManager<FBManager>(hub),
        hub => AddManager<FirebaseManager>(hub),
        hub => AddManager<PushNotificationManager>(hub),
        SoundAndHapticsTemplate.AddTo,
        hub => AdsManagerTemplate.Build(hub),
        PlayerManagersTemplate.AddLocalisation,
        PlayerManagersTemplate.AddSettings,
    ];

    /// <summary>Builds the template with the configuration of the resource "KSConfigData" and registers it.</summary>
    public static GameObject Register()
    {
        var template = Build(LoadConfig());
        Resources.Register(ResourceName, template);
        return template;
    }

    /// <summary>The configuration asset, or the defaults with a warning when the game ships none.</summary>
    public static KSConfig LoadConfig()
    {
        var config = KSConfig.Create();
        if (config is not null) return config;
        KSConfig.LogWarning($" No resource '{KSConfig.ResourceName}' was found; the SDK runs on its default settings.");
        return new KSConfig();
    }

    public static GameObject Build(KSConfig config)
    {
        // Values set by code pass the same range checks as the shipped file (no line when they are in range).
        config.Validate(KSConfig.ResourceName);
        var root = GameObject.CreateTemplate(ResourceName);
        var hub = root.AddComponent<KSManager>();
        hub.ksConfig = config;
        foreach (var build in s_managerBuilders) build(root.transform);
        return root;
    }

    /// <summary>Adds a child object named after <typeparamref name="T"/> under <paramref name="parent"/> with that component.</summary>
    public static T AddManager<T>(Transform parent) where T : Component, new()
    {
        var child = GameObject.CreateTemplate(typeof(T).Name);
        child.transform.SetParent(parent, false);
        return child.AddComponent<T>();
    }

    /// <summary>The attribution manager with its Tenjin service as an inactive child, started when the advert SDK is up.</summary>
    static void BuildAttribution(Transform hub)
    {
        var mmp = AddManager<MmpManager>(hub);
        var tenjin = AddManager<TenjinManager>(mmp.transform);
        tenjin.gameObject.SetActive(false);
        mmp.tenjinManager = tenjin;
    }
}
