using Tavik.Backend;
using Tavik.Backend.Database;

namespace Tavik.Cloud.Tests.Support;

/// <summary>A tavik-server on 127.0.0.1 at a port the system picks, over a temp folder, its state kept there; clients over the WebSocket connection.</summary>
public class ServerBackendFactory : IBackendFactory
{
    /// <summary>Where the server keeps its state.</summary>
    protected virtual TestStore Store => TestStore.Sqlite;

    public async Task<ITestBackend> StartAsync(DatabaseStoreOptions? options = null)
    {
        var folder = new TempFolder();
        return new ServerTestBackend(folder, await StartServerAsync(folder, options, Store), options, Store);
    }

    private static Task<TestServer> StartServerAsync(TempFolder folder, DatabaseStoreOptions? options, TestStore store) =>
        TestServer.StartAsync(folder.Path, new TavikBackendOptions
        {
            Time = options?.Time ?? TimeProvider.System,
            Database = options ?? new DatabaseStoreOptions(),
        }, store: store);

    private sealed class ServerTestBackend(TempFolder folder, TestServer server, DatabaseStoreOptions? options, TestStore store) : ITestBackend
    {
        private readonly List<DatabaseClient> _clients = [];

        /// <summary>Only signed-out callers: over a socket the caller comes from a token, which these suites do not use.</summary>
        public DatabaseClient Connect(DatabaseCaller? caller = null)
        {
            if (caller is not null && caller != DatabaseCaller.Anonymous)
            {
                throw new NotSupportedException("A server's callers come from their tokens.");
            }
            var client = server.CreateClient(options?.Time ?? TimeProvider.System);
            _clients.Add(client);
            return client;
        }

        public async Task RestartAsync()
        {
            await CloseAsync();
            server = await StartServerAsync(folder, options, store);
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
            await server.DisposeAsync();
        }
    }
}
