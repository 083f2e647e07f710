using Tavik.Backend;

namespace Tavik.Cloud.Tests;

/// <summary>Starts the backend a conformance suite runs against: one implementation per kind of connection.</summary>
public interface IBackendFactory
{
    Task<ITestBackend> StartAsync(DatabaseStoreOptions? options = null);
}
