namespace Countersteer.Engine.Storage;

/// <summary>Where the game keeps the player's data on this machine.</summary>
public static class DataFolders
{
    /// <summary>
    /// The game's folder under the user's data home (XDG data home on Linux, the local application
    /// data folder elsewhere), or <paramref name="profileOverride"/> when one is given.
    /// </summary>
    public static string UserData(string appFolderName, string? profileOverride = null)
    {
        if (!string.IsNullOrEmpty(profileOverride)) return Path.GetFullPath(profileOverride);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appFolderName);
        if (OperatingSystem.IsLinux())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", appFolderName);
        }
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(local, appFolderName);
    }
}
