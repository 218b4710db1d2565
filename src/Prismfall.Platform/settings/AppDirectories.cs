namespace Prismfall.Platform;

/// <summary>Where the game's data, cache and log live on this desktop.</summary>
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
        var root = Path.Combine(Environment.GetFolderPath(other), "Prismfall");
        return sub == null ? root : Path.Combine(root, sub);
    }
}
