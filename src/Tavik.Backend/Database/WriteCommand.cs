namespace Tavik.Backend.Database;

/// <summary>A validated write waiting for the next commit, with the caller it was made as and, when the client said, who sent it.</summary>
internal sealed record WriteCommand(StoreSession Session, DatabaseCaller Caller, long RequestId, IReadOnlyList<TreeChange> Changes, WriteOrigin? Origin);
