namespace Tavik.Cloud;

/// <summary>A validated write: the nodes it replaces, and how to ask the backend for it once it has a request id.</summary>
internal sealed record LocalWrite(IReadOnlyList<(DatabasePath Path, DataNode Value)> Changes, Func<long, ClientMessage> Request);
