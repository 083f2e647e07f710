namespace Tavik.Cloud;

/// <summary>A one-shot read waiting for the backend's answer.</summary>
internal sealed class PendingRead(Query query, ClientMessage request, TaskCompletionSource<DataSnapshot> completion, SynchronizationContext context)
{
    public Query Query => query;

    public ClientMessage Request => request;

    /// <summary>Whom the backend answers as: the user the connection acted for when the read went out.</summary>
    public string? SentAs { get; set; }

    /// <summary>Completes with the query's part of <paramref name="node"/>; <paramref name="fromCache"/> when the backend has not confirmed it.</summary>
    public void Complete(DataNode node, bool fromCache)
    {
        var view = query.Criteria.Apply(node);
        var snapshot = new DataSnapshot(query.Reference, view.Node, view.Keys, fromCache);
        context.Post(_ => completion.TrySetResult(snapshot), null);
    }

    public void Fail(DatabaseError error) => context.Post(_ => completion.TrySetException(new DatabaseException(error)), null);

    public void Cancel(CancellationToken cancellationToken) => context.Post(_ => completion.TrySetCanceled(cancellationToken), null);
}
