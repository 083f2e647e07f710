using Tavik.Cloud;

namespace Tavik.Backend;

/// <summary>
/// Decides what each caller may read and write. The store asks before every read and listen,
/// again for each listen a commit touches (a listen that loses access is cancelled), and before
/// every write, with the whole tree before and after it.
/// </summary>
public interface IDatabaseRules
{
    /// <summary>Null to allow reading <paramref name="path"/>, or the refusal.</summary>
    DatabaseError? CheckRead(DatabaseCaller caller, DatabasePath path, DataNode root);

    /// <summary>Null to allow the write, or the refusal; a refused write changes nothing.</summary>
    DatabaseError? CheckWrite(DatabaseCaller caller, IReadOnlyList<TreeChange> changes, DataNode before, DataNode after);
}
