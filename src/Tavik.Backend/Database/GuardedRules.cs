using Microsoft.Extensions.Logging;
using Tavik.Cloud;

namespace Tavik.Backend.Database;

/// <summary>
/// The store's view of its rules: a rule that throws refuses the one request it was asked about
/// and is logged, so a faulty rule never stops the committer or a dispatch.
/// </summary>
internal sealed class GuardedRules(IDatabaseRules rules, ILogger logger)
{
    public static readonly DatabaseError Failed = new(DatabaseErrorCode.PermissionDenied, "The request was refused: the rules could not decide it.");

    public DatabaseError? CheckRead(DatabaseCaller caller, DatabasePath path, DataNode root)
    {
        try
        {
            return rules.CheckRead(caller, path, root);
        }
        catch (Exception e)
        {
            logger.LogError(e, "A read rule failed on {Path}; the read is refused.", path);
            return Failed;
        }
    }

    public DatabaseError? CheckWrite(DatabaseCaller caller, IReadOnlyList<TreeChange> changes, DataNode before, DataNode after)
    {
        try
        {
            return rules.CheckWrite(caller, changes, before, after);
        }
        catch (Exception e)
        {
            logger.LogError(e, "A write rule failed on a write of {Count} path(s) starting at {Path}; the write is refused.", changes.Count, changes.Count > 0 ? changes[0].Path : null);
            return Failed;
        }
    }

    /// <summary>The redacted node; when the rule fails, nothing of it.</summary>
    public DataNode Redact(DatabaseCaller caller, DatabasePath path, DataNode node)
    {
        try
        {
            return rules.Redact(caller, path, node);
        }
        catch (Exception e)
        {
            logger.LogError(e, "A redaction rule failed on {Path}; nothing of the value is sent.", path);
            return DataNode.Empty;
        }
    }

    public bool MayChangeReadAccess(IReadOnlyList<TreeChange> changes)
    {
        try
        {
            return rules.MayChangeReadAccess(changes);
        }
        catch (Exception e)
        {
            logger.LogError(e, "The rules could not say whether a commit changes read access; every listen is checked again.");
            return true;
        }
    }

    /// <summary>The nodes the user holds; null when the rule fails.</summary>
    public IReadOnlyList<DatabasePath>? NodesHeldBy(string user)
    {
        try
        {
            return rules.NodesHeldBy(user);
        }
        catch (Exception e)
        {
            logger.LogError(e, "The rules could not say which nodes {User} holds; the write is refused.", user);
            return null;
        }
    }

    /// <summary>Whose read access the commit may change; when the rule fails, everyone's.</summary>
    public ReadAccessReach ReadAccessReachOf(IReadOnlyList<TreeChange> changes, DataNode before, DataNode after)
    {
        try
        {
            return rules.ReadAccessReachOf(changes, before, after);
        }
        catch (Exception e)
        {
            logger.LogError(e, "The rules could not say whose read access a commit changes; every listen is checked again.");
            return ReadAccessReach.Everyone;
        }
    }
}
