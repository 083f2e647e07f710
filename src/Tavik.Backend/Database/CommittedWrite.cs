namespace Tavik.Backend.Database;

/// <summary>A write as committed: its revision, when, the nodes it replaced, and who sent it when the client said.</summary>
public sealed record CommittedWrite(long Revision, DateTimeOffset CommittedAt, IReadOnlyList<TreeChange> Changes, WriteOrigin? Origin = null);
