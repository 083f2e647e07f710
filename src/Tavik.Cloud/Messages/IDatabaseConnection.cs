namespace Tavik.Cloud;

/// <summary>
/// Carries messages between one <see cref="DatabaseClient"/> and a backend: in process, or over
/// the network. It sends requests in the order given and delivers the backend's messages in the
/// order sent; it keeps no database state of its own.
/// </summary>
public interface IDatabaseConnection : IAsyncDisposable
{
    /// <summary>Starts the connection; from now on it reports to <paramref name="receiver"/>, from any thread but one call at a time.</summary>
    void Open(IConnectionReceiver receiver);

    /// <summary>Sends a request; requests made while disconnected may be dropped, as the client sends them again on reconnect.</summary>
    void Send(ClientMessage message);

    /// <summary>Where the connection stands now. A connection in process is always connected, which is what this default says.</summary>
    ConnectionState State => ConnectionState.Connected;

    /// <summary>
    /// Calls <paramref name="observer"/> with the state now, then with each change, in order, on
    /// the <see cref="SynchronizationContext"/> current here; disposing the subscription stops it
    /// (a report already on its way may still arrive). This default, for a connection that is
    /// always connected, reports <see cref="ConnectionState.Connected"/> once.
    /// </summary>
    IDisposable ObserveState(Action<ConnectionState> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        var once = new ContextHandlers<ConnectionState>();
        EventHandler<ConnectionState> handler = (_, state) => observer(state);
        once.Add(handler, this, () => ConnectionState.Connected);
        return new Subscription(() => once.Remove(handler));
    }
}
