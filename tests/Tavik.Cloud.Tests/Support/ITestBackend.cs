using Tavik.Backend;
using Tavik.Backend.Database;

namespace Tavik.Cloud.Tests.Support;

/// <summary>A running backend for the conformance suites, and the clients connected to it.</summary>
public interface ITestBackend : IAsyncDisposable
{
    /// <summary>A new client over this backend's kind of connection; disposed with the backend.</summary>
    DatabaseClient Connect(DatabaseCaller? caller = null);

    /// <summary>Stops the backend and starts it again from what it persisted; clients connected before are closed.</summary>
    Task RestartAsync();
}
