using Tavik.Backend;
using Tavik.Backend.Database;

namespace Tavik.Cloud.Tests.Support;

/// <summary>Starts the backend a conformance suite runs against: one implementation per kind of connection.</summary>
public interface IBackendFactory
{
    Task<ITestBackend> StartAsync(DatabaseStoreOptions? options = null);
}
