using Tavik.Backend;
using Tavik.Backend.Database;

namespace Tavik.Cloud.Tests.Support;

/// <summary>The embedded backend: a store on an SQLite file in a temp folder, clients over the in-process connection.</summary>
public sealed class EmbeddedBackendFactory : IBackendFactory
{
    public async Task<ITestBackend> StartAsync(DatabaseStoreOptions? options = null) => new EmbeddedTestBackend(await TempDatabase.OpenAsync(options));

    private sealed class EmbeddedTestBackend(TempDatabase database) : ITestBackend
    {
        public DatabaseClient Connect(DatabaseCaller? caller = null) => database.Connect(caller);

        public Task RestartAsync() => database.RestartAsync();

        public ValueTask DisposeAsync() => database.DisposeAsync();
    }
}
