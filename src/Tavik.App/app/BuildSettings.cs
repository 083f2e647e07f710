using System.Reflection;

/// <summary>Settings fixed when the app is built.</summary>
public static class BuildSettings
{
    /// <summary>This build's client version, checked against the remote list of allowed clients.</summary>
    public const string ClientVersion = "2019.1";

    /// <summary>The public version name shown in the side menu.</summary>
    public const string PublicVersion = "Tavik 2019.1";

    /// <summary>This build's version, the project's <c>Version</c>, shown after the public name in the side menu.</summary>
    public static string BuildVersion { get; } =
        typeof(BuildSettings).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "";

    /// <summary>A development build fetches the remote configuration at every start instead of caching it.</summary>
#if DEBUG
    public const bool Development = true;
#else
    public const bool Development = false;
#endif

    /// <summary>The cloud file storage bucket that holds images.</summary>
    public const string StorageBucket = "tavik://images";
}
