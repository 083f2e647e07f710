namespace Tavik.Cloud;

/// <summary>One handler attached to one event of one query, with the view it saw last.</summary>
internal sealed class Registration(Query sender, ListenerKind kind, Delegate handler, SynchronizationContext context)
{
    private volatile bool _active = true;

    public DatabasePath Path => sender.Path;

    public ListenerKind Kind => kind;

    /// <summary>The raw node the view was last computed from; unchanged nodes skip the diff.</summary>
    public DataNode? LastNode { get; set; }

    /// <summary>What the listener saw last; null until its first events.</summary>
    public QueryView? LastView { get; set; }

    public bool Matches(Query query, ListenerKind otherKind, Delegate otherHandler) =>
        kind == otherKind && sender.Path.Equals(query.Path) && sender.Criteria.Equals(query.Criteria) && handler.Equals(otherHandler);

    public QueryView Apply(DataNode node) => sender.Criteria.Apply(node);

    public DatabaseReference ReferenceTo(string? childKey) =>
        childKey is null ? sender.Reference : sender.Reference.Child(childKey);

    /// <summary>Stops every event not yet raised, including those already posted.</summary>
    public void Deactivate() => _active = false;

    public void Post(EventArgs args) => context.Post(_ =>
    {
        if (_active)
        {
            Invoke(args);
        }
    }, null);

    /// <summary>Posts the error event that ends the listener: the last it gets.</summary>
    public void PostCancel(DatabaseError error) => context.Post(_ =>
    {
        if (!_active)
        {
            return;
        }
        _active = false;
        Invoke(kind == ListenerKind.Value
            ? new ValueChangedEventArgs(null, error)
            : new ChildChangedEventArgs(null, null, error));
    }, null);

    private void Invoke(EventArgs args)
    {
        if (args is ValueChangedEventArgs value)
        {
            ((EventHandler<ValueChangedEventArgs>)handler)(sender, value);
        }
        else
        {
            ((EventHandler<ChildChangedEventArgs>)handler)(sender, (ChildChangedEventArgs)args);
        }
    }
}
