namespace Tavik.Cloud;

/// <summary>A refusal or failure reported by the database, with a message for the log.</summary>
/// <param name="Code">The kind of failure.</param>
/// <param name="Message">A sentence saying what went wrong.</param>
public sealed record DatabaseError(DatabaseErrorCode Code, string Message);
