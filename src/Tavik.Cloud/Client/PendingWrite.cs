namespace Tavik.Cloud;

/// <summary>A write sent to the backend and not yet acknowledged or refused.</summary>
internal sealed class PendingWrite(LocalWrite write, ClientMessage request, TaskCompletionSource completion, SynchronizationContext context)
{
    public IReadOnlyList<(DatabasePath Path, DataNode Value)> Changes => write.Changes;

    /// <summary>The request as first sent; sent again, unchanged, after a reconnect.</summary>
    public ClientMessage Request => request;

    public void Complete() => context.Post(_ => completion.TrySetResult(), null);

    public void Fail(DatabaseError error) => context.Post(_ => completion.TrySetException(new DatabaseException(error)), null);

    public void Cancel(CancellationToken cancellationToken) => context.Post(_ => completion.TrySetCanceled(cancellationToken), null);
}
