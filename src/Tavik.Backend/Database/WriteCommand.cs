namespace Tavik.Backend;

/// <summary>A validated write waiting for the next commit.</summary>
internal sealed record WriteCommand(StoreSession Session, long RequestId, IReadOnlyList<TreeChange> Changes);
