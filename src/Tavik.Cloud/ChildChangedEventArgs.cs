namespace Tavik.Cloud;

/// <summary>A child that was added, changed or removed, or the error that cancelled the listener.</summary>
public sealed class ChildChangedEventArgs : EventArgs
{
    internal ChildChangedEventArgs(DataSnapshot? snapshot, string? previousChildName, DatabaseError? error)
    {
        Snapshot = snapshot;
        PreviousChildName = previousChildName;
        DatabaseError = error;
    }

    /// <summary>The child (for a removal, its last value); null when <see cref="DatabaseError"/> is set.</summary>
    public DataSnapshot? Snapshot { get; }

    /// <summary>The key of the sibling before the child in the query's order, or null when it is the first.</summary>
    public string? PreviousChildName { get; }

    /// <summary>Why the listener was cancelled; it gets no further events. Null for a child event.</summary>
    public DatabaseError? DatabaseError { get; }
}
