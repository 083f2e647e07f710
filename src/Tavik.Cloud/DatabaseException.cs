namespace Tavik.Cloud;

/// <summary>The exception of a failed database task; <see cref="Error"/> says why.</summary>
public sealed class DatabaseException : Exception
{
    /// <summary>Creates the exception for <paramref name="error"/>.</summary>
    public DatabaseException(DatabaseError error)
        : base(error.Message) => Error = error;

    /// <summary>The refusal or failure.</summary>
    public DatabaseError Error { get; }

    /// <summary>An exception for a path, key or value that breaks the database's rules.</summary>
    public static DatabaseException InvalidData(string message) => new(new DatabaseError(DatabaseErrorCode.InvalidData, message));
}
