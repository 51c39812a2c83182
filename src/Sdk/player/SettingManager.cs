using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>
/// Creates the SDK's settings window once, at start-up and hidden, and shows it on request (the home
/// screen's settings button). The configuration may replace the default window with a template of its own.
/// </summary>
[ExecutionPriority(-10)]
public sealed class SettingManager : BaseManager
{
    /// <summary>The window used unless the configuration replaces it.</summary>
    public SettingsWindow? defaultSettingsWindowTemplate;

    /// <summary>The window instance, a child of this manager.</summary>
    public SettingsWindow? settingsWindow;

    protected override void Awake()
    {
        ksManager.settingManager = this;
        InstantiateWindow();
    }

    public void Show()
    {
        if (settingsWindow != null) settingsWindow.Show();
    }

    /// <summary>Builds the window from the configured template (or the default one) under this manager and initialises it.</summary>
    public void InstantiateWindow()
    {
        var template = ChooseTemplate();
        if (template == null)
        {
            Log.Error("[Toolhouse] SettingManager : no settings window template is set; the settings window is not available.", gameObject);
            return;
        }
        settingsWindow = Instantiate(template, transform);
        settingsWindow.gameObject.name = template.gameObject.name; // a stable path for input scripts
        settingsWindow.Init();
    }

    SettingsWindow? ChooseTemplate()
    {
        var config = ksManager?.ksConfig;
        if (config is not null && config.overrideSettingsWindow && config.newSettingsWindowTemplate != null)
        {
            var replacement = config.newSettingsWindowTemplate.GetComponent<SettingsWindow>();
            if (replacement != null) return replacement;
            Log.Warning("[Toolhouse] SettingManager : the replacement settings window has no SettingsWindow component; the default window is used.", gameObject);
        }
        return defaultSettingsWindowTemplate;
    }
}
