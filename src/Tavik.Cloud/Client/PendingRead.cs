namespace Tavik.Cloud;

/// <summary>A one-shot read waiting for the backend's answer.</summary>
internal sealed class PendingRead(Query query, ClientMessage request, TaskCompletionSource<DataSnapshot> completion, SynchronizationContext context)
{
    public Query Query => query;

    public ClientMessage Request => request;

    public void Complete(DataNode node)
    {
        var view = query.Criteria.Apply(node);
        var snapshot = new DataSnapshot(query.Reference, view.Node, view.Keys);
        context.Post(_ => completion.TrySetResult(snapshot), null);
    }

    public void Fail(DatabaseError error) => context.Post(_ => completion.TrySetException(new DatabaseException(error)), null);

    public void Cancel(CancellationToken cancellationToken) => context.Post(_ => completion.TrySetCanceled(cancellationToken), null);
}
