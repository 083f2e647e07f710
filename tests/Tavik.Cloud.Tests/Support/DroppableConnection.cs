using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Backend.Embedded;

namespace Tavik.Cloud.Tests.Support;

/// <summary>
/// An embedded connection that the test can drop and restore, as a network connection drops;
/// it also records the requests the client sent, can hold them on the way as a slow network does,
/// and can lose acknowledgements on the way back; it records those that reach the client.
/// </summary>
internal sealed class DroppableConnection(DatabaseStore store) : IDatabaseConnection, IConnectionReceiver
{
    private IConnectionReceiver? _client;
    private EmbeddedConnection? _current;
    private readonly List<ClientMessage> _held = [];
    private bool _holding;

    public List<ClientMessage> Sent { get; } = [];

    /// <summary>The request ids of the write acknowledgements that reached the client.</summary>
    public List<long> Acknowledged { get; } = [];

    /// <summary>While true, the backend's acknowledgements do not reach the client, as when the connection drops just before them.</summary>
    public bool LoseAcknowledgements { get; set; }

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
            if (_holding)
            {
                _held.Add(message);
                return;
            }
        }
        _current?.Send(message);
    }

    /// <summary>Keeps the requests sent from now on from the backend until <see cref="ReleaseRequests"/>.</summary>
    public void HoldRequests()
    {
        lock (Sent)
        {
            _holding = true;
        }
    }

    /// <summary>Lets the held requests through in the order they were sent, and the next ones at once.</summary>
    public void ReleaseRequests()
    {
        List<ClientMessage> held;
        lock (Sent)
        {
            _holding = false;
            held = [.. _held];
            _held.Clear();
        }
        held.ForEach(message => _current?.Send(message));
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
        _current.Open(this);
    }

    void IConnectionReceiver.OnConnected() => _client!.OnConnected();

    void IConnectionReceiver.OnMessage(ServerMessage message)
    {
        if (message is WriteAck ack)
        {
            if (LoseAcknowledgements)
            {
                return;
            }
            lock (Acknowledged)
            {
                Acknowledged.Add(ack.RequestId);
            }
        }
        _client!.OnMessage(message);
    }

    void IConnectionReceiver.OnDisconnected() => _client!.OnDisconnected();

    public ValueTask DisposeAsync() => _current?.DisposeAsync() ?? ValueTask.CompletedTask;
}
