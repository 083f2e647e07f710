namespace Tavik.Backend;

/// <summary>How a <see cref="DatabaseStore"/> runs.</summary>
public sealed record DatabaseStoreOptions
{
    /// <summary>The clock for commit times and the age of the revision log.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Who may read and write what.</summary>
    public IDatabaseRules Rules { get; init; } = OpenRules.Instance;

    /// <summary>How many recent commits the revision log keeps at most.</summary>
    public int LogCapacity { get; init; } = 10_000;

    /// <summary>How long the revision log keeps a commit at most.</summary>
    public TimeSpan LogMaxAge { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>How many queued writes share one commit at most.</summary>
    public int MaxWritesPerCommit { get; init; } = 1_000;
}
