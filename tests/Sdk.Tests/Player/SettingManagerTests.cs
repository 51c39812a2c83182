/*
 * Starts a full hub and checks that its setting manager owns one settings window, hidden until
 * Show, and that the configuration can swap the template the window is built from.
 */
using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests.Player;

public sealed class SettingManagerTests : IDisposable
{
    SettingsTestHub? _hub;

    public void Dispose() => _hub?.Dispose();

    [Fact]
    public void The_manager_registers_and_builds_one_hidden_window_under_itself()
    {
        _hub = new SettingsTestHub();
        var manager = _hub.hub.settingManager!;
        Assert.NotNull(manager.settingsWindow);
        Assert.Same(manager.transform, manager.settingsWindow.transform.parent);
        Assert.False(manager.settingsWindow.gameObject.activeSelf);

        manager.Show();
        Assert.True(manager.settingsWindow.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_configuration_can_replace_the_window_template(bool overrideOn, bool replaced)
    {
        var replacement = SettingsWindowTemplate.Build();
        replacement.gameObject.name = "GameSettings";
        // The template is set in both cases, so the flag alone decides. Both go in through the
        // callback because the window already exists when this constructor returns.
        _hub = new SettingsTestHub(c =>
        {
            c.overrideSettingsWindow = overrideOn;
            c.newSettingsWindowTemplate = replacement.gameObject;
        });
        // Only the start of the name is compared, so a suffix on the instantiated copy does not
        // matter.
        Assert.StartsWith(replaced ? "GameSettings" : "SettingsWindow", _hub.window.gameObject.name, StringComparison.Ordinal);
    }
}
