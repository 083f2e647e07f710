namespace Tavik.Backend.Database;

/// <summary>Who sent the write committed at <paramref name="Revision"/>, as kept on disk so a restart does not forget it.</summary>
internal readonly record struct SentCommit(WriteOrigin Origin, long Revision, DateTimeOffset CommittedAt);
