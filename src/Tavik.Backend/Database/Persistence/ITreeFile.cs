using Tavik.Cloud;

namespace Tavik.Backend.Database.Persistence;

/// <summary>Where a store keeps its tree durably: an SQLite file it alone writes, or a PostgreSQL database that orders the writes of every node on it.</summary>
internal interface ITreeFile : IDisposable
{
    /// <summary>
    /// Makes <paramref name="commits"/>, the next after revision <paramref name="after"/>, durable in
    /// one transaction; they leave the tree as <paramref name="tree"/>. Null once they are. When
    /// others have committed after <paramref name="after"/> meanwhile, nothing is written and the
    /// answer is what they committed, for the store to take in and judge its writes again over.
    /// </summary>
    /// <exception cref="IOException">The commits could not be made durable; they may or may not have been.</exception>
    TreeCatchUp? Write(long after, IReadOnlyList<(CommittedWrite Write, DataNode Before)> commits, DataNode tree);
}

/// <summary>
/// What others committed after the revision a store had: the commits in order, or, when the
/// database no longer keeps all of them, the whole tree as of its last commit.
/// </summary>
internal sealed record TreeCatchUp(IReadOnlyList<CommittedWrite> Commits, DataNode? Tree, long Revision);
