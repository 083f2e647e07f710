using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tavik.Backend.Database;

/// <summary>How a <see cref="DatabaseStore"/> runs.</summary>
public sealed record DatabaseStoreOptions
{
    /// <summary>The clock for commit times, the age of the revision log and the expiry of access tokens.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Who may read and write what.</summary>
    public IDatabaseRules Rules { get; init; } = OpenRules.Instance;

    /// <summary>Checks the access tokens that connections authenticate with.</summary>
    public IAccessTokenValidator AccessTokens { get; init; } = NoAccessTokens.Instance;

    /// <summary>Where the store reports failures it recovers from, such as a rule that throws.</summary>
    public ILogger Logger { get; init; } = NullLogger.Instance;

    /// <summary>How many recent commits the revision log keeps at most.</summary>
    public int LogCapacity { get; init; } = 10_000;

    /// <summary>How long the revision log keeps a commit at most.</summary>
    public TimeSpan LogMaxAge { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>How many queued writes share one commit at most.</summary>
    public int MaxWritesPerCommit { get; init; } = 1_000;

    /// <summary>
    /// How many bytes (<see cref="Cloud.DataNode.ByteSize"/>) a user may hold under the nodes the
    /// rules count as theirs (<see cref="IDatabaseRules.NodesHeldBy"/>): a write of theirs that
    /// would leave more there, and more than before, is refused whole. The backend is not limited.
    /// </summary>
    public long MaxBytesPerUser { get; init; } = 16 * 1024 * 1024;

    /// <summary>How many listens one session (one connection) may keep at once; a listen beyond them is refused and the others go on.</summary>
    public int MaxListensPerSession { get; init; } = 10_000;
}
