using System.Text.Json;

namespace Tavik.Cloud;

/// <summary>Where a <see cref="RemoteConfigClient"/> fetches the backend's configuration values: in process, or over HTTP.</summary>
public interface IRemoteConfigSource
{
    /// <summary>Every value the backend holds, key to value.</summary>
    /// <exception cref="RemoteConfigException">The backend could not be reached or answered something else.</exception>
    Task<IReadOnlyDictionary<string, JsonElement>> FetchAsync(CancellationToken cancellationToken = default);
}
