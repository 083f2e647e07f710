namespace Tavik.Backend;

/// <summary>A write as committed: its revision, when, and the nodes it replaced.</summary>
public sealed record CommittedWrite(long Revision, DateTimeOffset CommittedAt, IReadOnlyList<TreeChange> Changes);
