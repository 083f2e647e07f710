using System.Collections.Concurrent;
using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Support;

/// <summary>Sends raw requests to a store through a session of its own and collects the answers.</summary>
internal sealed class StoreWriter : IDisposable
{
    private readonly StoreSession _session;

    /// <summary>A session acting for <paramref name="caller"/> (nobody when null) that names itself <paramref name="clientId"/> when given.</summary>
    public StoreWriter(DatabaseStore store, DatabaseCaller? caller = null, string? clientId = null)
    {
        _session = store.Connect(caller ?? DatabaseCaller.Anonymous, Received.Add);
        if (clientId is not null)
        {
            _session.Handle(new HelloRequest(0, clientId));
        }
    }

    public BlockingCollection<ServerMessage> Received { get; } = [];

    /// <summary>Sends each request and waits (10 s at most) for its acknowledgement or refusal.</summary>
    public static async Task<List<ServerMessage>> WriteAsync(DatabaseStore store, params ClientMessage[] requests)
    {
        using var writer = new StoreWriter(store);
        var answers = new List<ServerMessage>();
        foreach (var request in requests)
        {
            answers.Add(await writer.SendAsync(request));
        }
        return answers;
    }

    /// <summary>Sends a request and returns its answer (acknowledgement, refusal, read result, listen start or authentication), skipping other messages.</summary>
    public Task<ServerMessage> SendAsync(ClientMessage request)
    {
        _session.Handle(request);
        return Task.Run(() =>
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            while (true)
            {
                var message = Received.Take(timeout.Token);
                if (message is WriteAck { RequestId: var ack } && ack == request.RequestId
                    || message is Refusal { RequestId: var refused } && refused == request.RequestId
                    || message is ReadResult { RequestId: var read } && read == request.RequestId
                    || message is ListenStarted { RequestId: var listen } && listen == request.RequestId
                    || message is Authenticated { RequestId: var authenticated } && authenticated == request.RequestId)
                {
                    return message;
                }
            }
        });
    }

    public void Dispose() => _session.Dispose();
}
