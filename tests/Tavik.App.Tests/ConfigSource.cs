/*
 * Hands every fetch the same task, so a test can settle the answer beforehand or complete it in
 * its own time, while Fetches counts the calls.
 */
using System.Text.Json;
using Tavik.Cloud;

namespace Tavik.App.Tests;

/// <summary>A configuration backend whose answer the test decides: given values, a failure, or one the test completes later.</summary>
internal sealed class ConfigSource(Task<IReadOnlyDictionary<string, JsonElement>> answer) : IRemoteConfigSource
{
    public int Fetches { get; private set; }

    public static ConfigSource Answering(string allowedClients) =>
        new(Task.FromResult(Values(allowedClients)));

    /// <summary>
    /// The task has already faulted, so the exception surfaces where the fetch is awaited, not
    /// where FetchAsync is called.
    /// </summary>
    public static ConfigSource Failing() =>
        new(Task.FromException<IReadOnlyDictionary<string, JsonElement>>(new RemoteConfigException("offline")));

    public static IReadOnlyDictionary<string, JsonElement> Values(string allowedClients) =>
        new Dictionary<string, JsonElement> { ["allowed_clients"] = JsonSerializer.SerializeToElement(allowedClients) };

    public Task<IReadOnlyDictionary<string, JsonElement>> FetchAsync(CancellationToken cancellationToken = default)
    {
        Fetches++;
        return answer;
    }
}
