using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>The hub template's children for localisation and the settings window.</summary>
public static class PlayerManagersTemplate
{
    /// <summary>The translation catalogue and the localisation manager that reads it.</summary>
    public static void AddLocalisation(Transform hub)
    {
        var catalogue = KSManagerTemplate.AddManager<I18nResourcesManager>(hub);
        var manager = KSManagerTemplate.AddManager<I18nManager>(hub);
        manager.i18NResourcesManager = catalogue;
    }

    /// <summary>The settings manager with the default window template.</summary>
    public static void AddSettings(Transform hub)
    {
        SettingsIcons.Register();
        var manager = KSManagerTemplate.AddManager<SettingManager>(hub);
        manager.defaultSettingsWindowTemplate = SettingsWindowTemplate.Build();
    }
}
