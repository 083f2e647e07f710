namespace Tavik.Cloud;

/// <summary>A write made and not yet acknowledged or refused.</summary>
internal sealed class PendingWrite(LocalWrite write, ClientMessage request, TaskCompletionSource completion, SynchronizationContext context)
{
    public IReadOnlyList<(DatabasePath Path, DataNode Value)> Changes => write.Changes;

    /// <summary>The request as first made; sent again, unchanged, after a reconnect or a restart.</summary>
    public ClientMessage Request => request;

    /// <summary>True once sent on the connection now open; a connection that drops takes it back to unsent.</summary>
    public bool Sent { get; set; }

    public void Complete() => context.Post(_ => completion.TrySetResult(), null);

    public void Fail(DatabaseError error) => context.Post(_ => completion.TrySetException(new DatabaseException(error)), null);

    public void Cancel(CancellationToken cancellationToken) => context.Post(_ => completion.TrySetCanceled(cancellationToken), null);
}
