using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests.Player;

/// <summary>
/// A fresh engine with an SDK hub holding the player data, the translation catalogue and the localisation
/// manager, on a preferences file of its own and the repository's content folder (or another one).
/// <see cref="Relaunch"/> starts the process again on the same preferences.
/// </summary>
internal sealed class PlayerTestHub : IDisposable
{
    readonly string _prefsFile = Path.Combine(Path.GetTempPath(), "kestrin-player-" + Guid.NewGuid().ToString("N") + ".json");
    readonly string? _oldLocale = Environment.GetEnvironmentVariable("LC_ALL");

    public KSManager hub = null!;
    public KSDataManager data = null!;
    public I18nResourcesManager catalogue = null!;
    public I18nManager i18n = null!;
    public readonly CapturingLogSink log;

    public PlayerTestHub(string? systemLocale = "en_US.UTF-8", string? contentRoot = null)
    {
        log = new CapturingLogSink();
        Resources.contentRoot = contentRoot ?? RepositoryContent;
        SetLocale(systemLocale);
        Launch();
    }

    /// <summary>The content folder of the repository the tests are built from.</summary>
    public static string RepositoryContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, I18nResourcesManager.TablesFolder))) return candidate;
            }
            throw new DirectoryNotFoundException("No content folder with translation tables above " + AppContext.BaseDirectory);
        }
    }

    public static void SetLocale(string? locale) => Environment.SetEnvironmentVariable("LC_ALL", locale);

    /// <summary>Saves the preferences, forgets the whole engine and builds the hub again, as a new launch would.</summary>
    public void Relaunch()
    {
        PlayerPrefs.Save();
        Launch();
    }

    void Launch()
    {
        EngineRuntime.Reset();
        Resources.Reset();
        KSManager.ForgetInstance();
        PlayerPrefs.path = _prefsFile;

        var template = GameObject.CreateTemplate(KSManagerTemplate.ResourceName);
        template.AddComponent<KSManager>();
        KSManagerTemplate.AddManager<KSDataManager>(template.transform);
        var catalogueTemplate = KSManagerTemplate.AddManager<I18nResourcesManager>(template.transform);
        var i18nTemplate = KSManagerTemplate.AddManager<I18nManager>(template.transform);
        i18nTemplate.i18NResourcesManager = catalogueTemplate;

        var root = EngineObject.Instantiate(template);
        hub = root.GetComponent<KSManager>()!;
        data = root.GetComponentInChildren<KSDataManager>()!;
        catalogue = root.GetComponentInChildren<I18nResourcesManager>()!;
        i18n = root.GetComponentInChildren<I18nManager>()!;
    }

    public void Dispose()
    {
        log.Dispose();
        EngineRuntime.Reset();
        Resources.Reset();
        KSManager.ForgetInstance();
        Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        Environment.SetEnvironmentVariable("LC_ALL", _oldLocale);
        PlayerPrefs.path = Path.Combine(Path.GetTempPath(), "kestrin-player-unused.json");
        if (File.Exists(_prefsFile)) File.Delete(_prefsFile);
    }
}
