using Tavik.Backend;

namespace Tavik.Cloud.Tests;

/// <summary>
/// An embedded connection that the test can drop and restore, as a network connection drops;
/// it also records the requests the client sent.
/// </summary>
internal sealed class DroppableConnection(DatabaseStore store) : IDatabaseConnection
{
    private IConnectionReceiver? _client;
    private EmbeddedConnection? _current;

    public List<ClientMessage> Sent { get; } = [];

    public void Open(IConnectionReceiver receiver)
    {
        _client = receiver;
        Reconnect();
    }

    public void Send(ClientMessage message)
    {
        lock (Sent)
        {
            Sent.Add(message);
        }
        _current?.Send(message);
    }

    public async Task DropAsync()
    {
        var current = _current!;
        _current = null;
        await current.DisposeAsync();
        _client!.OnDisconnected();
    }

    public void Reconnect()
    {
        _current = new EmbeddedConnection(store, DatabaseCaller.Anonymous);
        _current.Open(_client!);
    }

    public ValueTask DisposeAsync() => _current?.DisposeAsync() ?? ValueTask.CompletedTask;
}
