namespace Prismfall.Platform;

/// <summary>
/// Where the game's data, cache and log live on this desktop. Windows: the save and records roam with the player
/// (%APPDATA%\Prismfall); the cache and the log stay on this computer (%LOCALAPPDATA%\Prismfall\cache and \log).
/// </summary>
public static class AppDirectories
{
    public static string Data(string? overridden) => overridden ?? Base("XDG_DATA_HOME", ".local/share", Environment.SpecialFolder.ApplicationData);
    public static string Cache(string? overridden) => overridden ?? Base("XDG_CACHE_HOME", ".cache", Environment.SpecialFolder.LocalApplicationData, "cache");
    public static string State() => Base("XDG_STATE_HOME", ".local/state", Environment.SpecialFolder.LocalApplicationData, "log");

    private static string Base(string xdg, string homeRelative, Environment.SpecialFolder other, string? sub = null)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var x = Environment.GetEnvironmentVariable(xdg);
            if (!string.IsNullOrEmpty(x) && Path.IsPathRooted(x)) return Path.Combine(x, "prismfall");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, homeRelative, "prismfall");
        }
        var folder = Environment.GetFolderPath(other, Environment.SpecialFolderOption.Create);
        // A profile that has no such folder would otherwise put the files in whatever folder the game started from.
        if (!Path.IsPathFullyQualified(folder))
            folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "AppData", other == Environment.SpecialFolder.ApplicationData ? "Roaming" : "Local");
        var root = Path.Combine(folder, "Prismfall");
        return sub == null ? root : Path.Combine(root, sub);
    }
}
