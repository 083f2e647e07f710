using Tavik.Backend;
using Tavik.Cloud;

namespace Tavik.App.Tests;

/// <summary>An embedded backend in a temporary folder, shared by the app hosts of one test.</summary>
internal sealed class TestBackend : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("tavik-app-backend-");
    private readonly List<DatabaseClient> _clients = [];

    public TestBackend() => Database = EmbeddedDatabase.OpenAsync(_folder.FullName).GetAwaiter().GetResult();

    public EmbeddedDatabase Database { get; }

    /// <summary>Installs a fresh client of this backend as the default of the host whose thread calls.</summary>
    public void InstallDefaults(RemoteConfigFetch? fetchRemoteConfig = null)
    {
        var client = Database.CreateClient();
        _clients.Add(client);
        CloudDefaults.Install(client, fetchRemoteConfig);
    }

    /// <summary>
    /// Writes content as the operator would, outside any player's session. It runs off the calling
    /// thread, whose host context would otherwise wait for the very thread that blocks here.
    /// </summary>
    public void Seed(string path, object value) => Task.Run(async () =>
    {
        await using var operatorClient = Database.CreateClient();
        await operatorClient.GetReference(path).SetValueAsync(value);
    }).GetAwaiter().GetResult();

    public void Dispose()
    {
        Task.Run(async () =>
        {
            foreach (var client in _clients)
                await client.DisposeAsync();
            await Database.DisposeAsync();
        }).GetAwaiter().GetResult();
        _folder.Delete(recursive: true);
    }
}
