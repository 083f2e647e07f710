using Microsoft.Extensions.Configuration;
using Tavik.Backend.Functions.Game;

namespace Tavik.Server;

/// <summary>
/// The settings a deployment gives through the environment: the limits under
/// <c>Tavik__Limits__…</c> (such as <c>Tavik__Limits__MaxBodyBytes</c>), the game functions'
/// under <c>Tavik__Functions__…</c> (such as <c>Tavik__Functions__FriendInvites__Calls</c>) and
/// Kestrel's own under <c>Kestrel__…</c> (certificates for https addresses); and where the state
/// is kept, <c>Tavik__Postgres</c>, with the signing key every node shares, <c>Tavik__SigningKey</c>.
/// </summary>
internal static class ServerSettings
{
    public const string LimitsSection = "Tavik:Limits";
    public const string FunctionsSection = "Tavik:Functions";
    public const string PostgresSetting = "Tavik:Postgres";
    public const string SigningKeySetting = "Tavik:SigningKey";

    /// <summary>The PostgreSQL database of --postgres, else of the environment; null for the data folder's SQLite files.</summary>
    public static string? Postgres(ServerCommandLine commandLine, IConfiguration configuration) =>
        commandLine.Postgres ?? NonEmpty(configuration[PostgresSetting]);

    /// <summary>The shared signing key, or null to keep one where the state is.</summary>
    public static string? SigningKey(IConfiguration configuration) => NonEmpty(configuration[SigningKeySetting]);

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    /// <summary>The limits, each one given replacing its default.</summary>
    /// <exception cref="UsageException">A value cannot be read as its setting.</exception>
    public static ServerLimits Limits(IConfiguration configuration) => Read<ServerLimits>(configuration, LimitsSection);

    /// <summary>The game functions' code lifetime and rate limits, each one given replacing its default.</summary>
    /// <exception cref="UsageException">A value cannot be read as its setting.</exception>
    public static GameFunctionSettings Functions(IConfiguration configuration) => Read<GameFunctionSettings>(configuration, FunctionsSection);

    private static T Read<T>(IConfiguration configuration, string name)
        where T : new()
    {
        var section = configuration.GetSection(name);
        var variable = name.Replace(":", "__", StringComparison.Ordinal);
        var unknown = section.GetChildren().Select(child => child.Key).FirstOrDefault(key => typeof(T).GetProperty(key) is null);
        if (unknown is not null)
        {
            throw new UsageException($"{variable}__{unknown} is no setting; the settings there are {string.Join(", ", typeof(T).GetProperties().Select(property => property.Name))}.");
        }
        try
        {
            return section.Get<T>(options => options.ErrorOnUnknownConfiguration = true) ?? new T();
        }
        catch (InvalidOperationException e)
        {
            throw new UsageException($"A setting under {variable} cannot be read: {e.Message}");
        }
    }
}
