using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tavik.Cloud;

/// <summary>
/// Where a database client keeps, for the user signed in, the values it saw and the writes the
/// backend has not yet acknowledged, so that both outlive the app: one file per user in
/// <see cref="Folder"/>, which should be the folder of one backend, readable by its owner alone.
/// </summary>
public sealed record DatabaseCacheOptions(string Folder)
{
    /// <summary>The most the values may take on disk, in bytes; past it the values used longest ago go first. Unsent writes never go.</summary>
    public long MaxBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Where the cache says what it set aside or could not open.</summary>
    public ILogger Log { get; init; } = NullLogger.Instance;
}
