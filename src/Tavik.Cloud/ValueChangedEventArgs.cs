namespace Tavik.Cloud;

/// <summary>The value a query sees now, or the error that cancelled the listener.</summary>
public sealed class ValueChangedEventArgs : EventArgs
{
    internal ValueChangedEventArgs(DataSnapshot? snapshot, DatabaseError? error)
    {
        Snapshot = snapshot;
        DatabaseError = error;
    }

    /// <summary>The query's value; null when <see cref="DatabaseError"/> is set.</summary>
    public DataSnapshot? Snapshot { get; }

    /// <summary>Why the listener was cancelled; it gets no further events. Null for a value.</summary>
    public DatabaseError? DatabaseError { get; }
}
