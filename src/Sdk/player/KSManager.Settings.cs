namespace Kestrin.Toolhouse;

public sealed partial class KSManager
{
    /// <summary>The localisation manager; it registers itself when it is created.</summary>
    public I18nManager? i18nManager { get; set; }

    /// <summary>The settings window's manager; it registers itself when it is created.</summary>
    public SettingManager? settingManager { get; set; }
}
