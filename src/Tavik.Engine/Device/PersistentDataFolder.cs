namespace Tavik.Engine.Device;

/// <summary>The folder where the app keeps what must persist on this device.</summary>
public static class PersistentDataFolder
{
    /// <summary>
    /// <paramref name="overridePath"/> when given (the <c>--data</c> option), else the XDG data home's
    /// "tavik" folder (~/.local/share/tavik by default). The folder is created.
    /// </summary>
    public static string Resolve(string? overridePath = null)
    {
        var path = overridePath;
        if (string.IsNullOrEmpty(path))
        {
            var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
            {
                dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            }

            path = Path.Combine(dataHome, "tavik");
        }
        path = Path.GetFullPath(path);
        Directory.CreateDirectory(path);
        return path;
    }
}
