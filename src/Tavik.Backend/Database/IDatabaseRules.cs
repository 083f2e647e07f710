using Tavik.Cloud;

namespace Tavik.Backend.Database;

/// <summary>
/// Decides what each caller may read and write. The store asks before every read and listen,
/// again for each listen a commit touches (a listen that loses access is cancelled), and before
/// every write, with the whole tree before and after it. A rule that throws refuses the one
/// request it was asked about.
/// </summary>
public interface IDatabaseRules
{
    /// <summary>Null to allow reading <paramref name="path"/>, or the refusal.</summary>
    DatabaseError? CheckRead(DatabaseCaller caller, DatabasePath path, DataNode root);

    /// <summary>Null to allow the write, or the refusal; a refused write changes nothing.</summary>
    DatabaseError? CheckWrite(DatabaseCaller caller, IReadOnlyList<TreeChange> changes, DataNode before, DataNode after);

    /// <summary>
    /// What of <paramref name="node"/>, the value at <paramref name="path"/>, the caller may see
    /// once the read is allowed: the node itself, or a copy without the parts kept from them.
    /// </summary>
    DataNode Redact(DatabaseCaller caller, DatabasePath path, DataNode node) => node;

    /// <summary>
    /// True when a commit of <paramref name="changes"/> may change who may read paths it did not
    /// touch; the store then checks every listen again, not only those the commit reached.
    /// </summary>
    bool MayChangeReadAccess(IReadOnlyList<TreeChange> changes) => false;

    /// <summary>
    /// Whose read access a commit of <paramref name="changes"/>, which made <paramref name="after"/>
    /// from <paramref name="before"/>, may change beyond the listens it touched: the store checks
    /// those listens again after it. By default everyone's when <see cref="MayChangeReadAccess"/> says so.
    /// </summary>
    ReadAccessReach ReadAccessReachOf(IReadOnlyList<TreeChange> changes, DataNode before, DataNode after) =>
        MayChangeReadAccess(changes) ? ReadAccessReach.Everyone : ReadAccessReach.Nobody;

    /// <summary>
    /// The nodes whose bytes count toward what <paramref name="user"/> holds, which
    /// <see cref="DatabaseStoreOptions.MaxBytesPerUser"/> limits; none by default.
    /// </summary>
    IReadOnlyList<DatabasePath> NodesHeldBy(string user) => [];
}
