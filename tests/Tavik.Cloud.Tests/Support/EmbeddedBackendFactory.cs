using Tavik.Backend;

namespace Tavik.Cloud.Tests;

/// <summary>The embedded backend: a store on an SQLite file in a temp folder, clients over the in-process connection.</summary>
public sealed class EmbeddedBackendFactory : IBackendFactory
{
    public async Task<ITestBackend> StartAsync(DatabaseStoreOptions? options = null)
    {
        var folder = new TempFolder();
        var database = await EmbeddedDatabase.OpenAsync(folder.Path, options);
        return new EmbeddedTestBackend(folder, database, options);
    }

    private sealed class EmbeddedTestBackend(TempFolder folder, EmbeddedDatabase database, DatabaseStoreOptions? options) : ITestBackend
    {
        private readonly List<DatabaseClient> _clients = [];

        public DatabaseClient Connect(DatabaseCaller? caller = null)
        {
            var client = database.Store.CreateClient(caller);
            _clients.Add(client);
            return client;
        }

        public async Task RestartAsync()
        {
            await CloseAsync();
            database = await EmbeddedDatabase.OpenAsync(folder.Path, options);
        }

        public async ValueTask DisposeAsync()
        {
            await CloseAsync();
            folder.Dispose();
        }

        private async Task CloseAsync()
        {
            foreach (var client in _clients)
            {
                await client.DisposeAsync();
            }
            _clients.Clear();
            await database.DisposeAsync();
        }
    }
}
