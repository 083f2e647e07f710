using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Backend.Content;

/// <summary>Applies writes to a store as one multi-path update at the root, as the backend itself.</summary>
internal static class AdminUpdate
{
    private const long RequestId = 1;

    /// <exception cref="DatabaseException">The store refused the update; nothing of it was written.</exception>
    public static async Task ApplyAsync(DatabaseStore store, IReadOnlyList<PathValue> writes, CancellationToken cancellationToken)
    {
        var answer = new TaskCompletionSource<ServerMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var session = store.Connect(DatabaseCaller.Admin, message =>
        {
            if (message is WriteAck { RequestId: RequestId } or Refusal { RequestId: RequestId })
            {
                answer.TrySetResult(message);
            }
        });
        session.Handle(new UpdateRequest(RequestId, "", writes));
        if (await answer.Task.WaitAsync(cancellationToken).ConfigureAwait(false) is Refusal refusal)
        {
            throw new DatabaseException(new DatabaseError(refusal.Code, refusal.Message));
        }
    }
}
