namespace Tavik.Backend;

/// <summary>A validated write waiting for the next commit, with the caller it was made as.</summary>
internal sealed record WriteCommand(StoreSession Session, DatabaseCaller Caller, long RequestId, IReadOnlyList<TreeChange> Changes);
