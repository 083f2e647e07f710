using Tavik.Backend.Database;
using Tavik.Backend.Services;
using Tavik.Cloud;

namespace Tavik.Backend.Embedded;

/// <summary>
/// Connects a database client to a <see cref="DatabaseStore"/> in the same process:
/// the same messages and JSON values a network connection carries, handed over directly. With
/// <paramref name="services"/> it also carries function calls and push messages.
/// </summary>
public sealed class EmbeddedConnection(DatabaseStore store, DatabaseCaller caller, BackendServices? services = null) : IDatabaseConnection
{
    private ClientSession? _session;

    /// <inheritdoc/>
    public void Open(IConnectionReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (_session is not null)
        {
            throw new InvalidOperationException("The connection is already open.");
        }
        _session = new ClientSession(store, caller, services, receiver.OnMessage);
        receiver.OnConnected();
    }

    /// <inheritdoc/>
    public void Send(ClientMessage message) =>
        (_session ?? throw new InvalidOperationException("The connection is not open.")).Handle(message);

    /// <inheritdoc/>
    public ValueTask DisposeAsync()
    {
        _session?.Dispose();
        return ValueTask.CompletedTask;
    }
}
