using Tavik.Backend;
using Tavik.Backend.Database;

namespace Tavik.Cloud.Tests.Support;

/// <summary>
/// Rules for the refusal tests: nothing under "locked" may be written, nothing under "secret"
/// read, and a room under "rooms" may not be read once its "closed" flag is true.
/// </summary>
internal sealed class TestRules : IDatabaseRules
{
    public DatabaseError? CheckRead(DatabaseCaller caller, DatabasePath path, DataNode root)
    {
        if (path.Keys is ["secret", ..])
        {
            return new DatabaseError(DatabaseErrorCode.PermissionDenied, "Secrets are not for reading.");
        }
        if (path.Keys is ["rooms", var room, ..] && root.GetNode(DatabasePath.Parse($"rooms/{room}/closed")).LeafValue is true)
        {
            return new DatabaseError(DatabaseErrorCode.PermissionDenied, $"Room {room} is closed.");
        }
        return null;
    }

    public DatabaseError? CheckWrite(DatabaseCaller caller, IReadOnlyList<TreeChange> changes, DataNode before, DataNode after) =>
        changes.Any(change => change.Path.Keys is ["locked", ..])
            ? new DatabaseError(DatabaseErrorCode.PermissionDenied, "Locked paths are not for writing.")
            : null;
}
