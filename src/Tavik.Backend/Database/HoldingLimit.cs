using System.Globalization;
using Tavik.Cloud;

namespace Tavik.Backend.Database;

/// <summary>
/// What one user may hold under the nodes the rules count as theirs. Node sizes are kept in the
/// tree as it is made, so a check reads a few nodes, whatever they hold. A write that shrinks what
/// is held, or leaves it within the limit, is let through; the backend itself is not limited.
/// </summary>
internal sealed class HoldingLimit(long maxBytes, GuardedRules rules)
{
    /// <summary>Null when the write by <paramref name="caller"/> from <paramref name="before"/> to <paramref name="after"/> keeps within the limit, or the refusal.</summary>
    public DatabaseError? Check(DatabaseCaller caller, DataNode before, DataNode after)
    {
        if (caller.IsAdmin || caller.UserId is not { } user)
        {
            return null;
        }
        var nodes = rules.NodesHeldBy(user);
        if (nodes is null)
        {
            return GuardedRules.Failed;
        }
        var held = nodes.Sum(path => after.GetNode(path).ByteSize);
        if (held <= maxBytes || held <= nodes.Sum(path => before.GetNode(path).ByteSize))
        {
            return null;
        }
        return new DatabaseError(DatabaseErrorCode.LimitExceeded, string.Create(CultureInfo.InvariantCulture,
            $"The write would leave {held} bytes under the nodes of user '{user}', over the {maxBytes} one user may hold; nothing was written."));
    }
}
