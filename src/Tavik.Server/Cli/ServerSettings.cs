using Microsoft.Extensions.Configuration;

namespace Tavik.Server;

/// <summary>
/// The settings a deployment gives through the environment: the limits under
/// <c>Tavik__Limits__…</c> (such as <c>Tavik__Limits__MaxBodyBytes</c>) and Kestrel's own under
/// <c>Kestrel__…</c> (certificates for https addresses).
/// </summary>
internal static class ServerSettings
{
    public const string LimitsSection = "Tavik:Limits";

    /// <summary>The limits, each one given replacing its default.</summary>
    /// <exception cref="UsageException">A value cannot be read as its setting.</exception>
    public static ServerLimits Limits(IConfiguration configuration)
    {
        var section = configuration.GetSection(LimitsSection);
        var unknown = section.GetChildren().Select(child => child.Key).FirstOrDefault(key => typeof(ServerLimits).GetProperty(key) is null);
        if (unknown is not null)
        {
            throw new UsageException($"{LimitsSection.Replace(":", "__", StringComparison.Ordinal)}__{unknown} is no setting; the limits are {string.Join(", ", typeof(ServerLimits).GetProperties().Select(property => property.Name))}.");
        }
        try
        {
            return section.Get<ServerLimits>() ?? new ServerLimits();
        }
        catch (InvalidOperationException e)
        {
            throw new UsageException($"A setting under {LimitsSection.Replace(":", "__", StringComparison.Ordinal)} cannot be read: {e.Message}");
        }
    }
}
