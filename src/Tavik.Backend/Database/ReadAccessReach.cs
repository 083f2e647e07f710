using Tavik.Cloud;

namespace Tavik.Backend.Database;

/// <summary>
/// Whose read access a commit may change beyond the listens it touches: everyone's, or that of
/// some users (wherever they listen) and of the listens at, above or below some paths (whoever
/// holds them). The store checks those listens again, and only those.
/// </summary>
public sealed class ReadAccessReach
{
    private ReadAccessReach(bool isEveryone, IReadOnlySet<string> users, IReadOnlyList<DatabasePath> paths)
    {
        IsEveryone = isEveryone;
        Users = users;
        Paths = paths;
    }

    /// <summary>Any listen may gain or lose access: all are checked again.</summary>
    public static ReadAccessReach Everyone { get; } = new(true, new HashSet<string>(), []);

    /// <summary>No listen the commit does not touch changes access.</summary>
    public static ReadAccessReach Nobody { get; } = new(false, new HashSet<string>(), []);

    /// <summary>True when every listen is to be checked again.</summary>
    public bool IsEveryone { get; }

    /// <summary>The users whose every listen is to be checked again.</summary>
    public IReadOnlySet<string> Users { get; }

    /// <summary>The paths whose listens at, above or below them are to be checked again, whoever holds them.</summary>
    public IReadOnlyList<DatabasePath> Paths { get; }

    /// <summary>The listens of <paramref name="users"/> and those at, above or below <paramref name="paths"/>.</summary>
    public static ReadAccessReach Of(IEnumerable<string> users, IEnumerable<DatabasePath> paths)
    {
        var userSet = users.ToHashSet(StringComparer.Ordinal);
        var pathList = paths.Distinct().ToList();
        return userSet.Count == 0 && pathList.Count == 0 ? Nobody : new ReadAccessReach(false, userSet, pathList);
    }
}
