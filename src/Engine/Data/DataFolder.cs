namespace Kestrin.Engine;

/// <summary>
/// The folder for the player's data (preferences, logs, outboxes): $XDG_DATA_HOME/kestrin, else
/// ~/.local/share/kestrin on Linux, the application-data folder elsewhere. The command line can override it.
/// </summary>
public static class DataFolder
{
    static string? s_path;

    public static string path
    {
        get => s_path ??= DefaultPath();
        set => s_path = Path.GetFullPath(value);
    }

    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kestrin");
        if (OperatingSystem.IsLinux())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share", "kestrin");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "kestrin");
    }

    public static string Combine(string fileName)
    {
        Directory.CreateDirectory(path);
        return Path.Combine(path, fileName);
    }
}
