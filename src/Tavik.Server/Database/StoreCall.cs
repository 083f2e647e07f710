using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>
/// One request to the store as one caller, over a session of its own: sends the message and
/// waits for its answer (a value, an acknowledgement or a refusal).
/// </summary>
internal static class StoreCall
{
    /// <summary>The store's answer to <paramref name="request"/>: the value read, or the revision of the write.</summary>
    /// <exception cref="DatabaseException">The store refused the request; nothing was written.</exception>
    public static async Task<ServerMessage> SendAsync(DatabaseStore store, DatabaseCaller caller, ClientMessage request, CancellationToken cancellationToken)
    {
        var answer = new TaskCompletionSource<ServerMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var session = store.Connect(caller, message =>
        {
            if (message is ReadResult or WriteAck or Refusal)
            {
                answer.TrySetResult(message);
            }
        });
        session.Handle(request);
        // A write is acknowledged once durable: a client that goes away does not take it back, so only the wait ends.
        var message = await answer.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        return message is Refusal refusal ? throw new DatabaseException(new DatabaseError(refusal.Code, refusal.Message)) : message;
    }
}
