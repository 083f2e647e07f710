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
}
