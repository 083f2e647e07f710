using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Backend.Rules;

/// <summary>
/// Whose read access a commit changes beyond what it touches, from what decides it: a season's
/// storyteller, "users_seasons" entries, character links and pending invitations decide who is a
/// member of a season, so such a change reaches the users it names before and after; episode and
/// character links decide which season's members read a record, and whether a character is a
/// playset's decides who reads all of it, so such a change reaches the listens of that record;
/// whether a character or a season of a key exists decides whose note "notes/{key}" is. A change above these records, or
/// of a node this does not know, reaches everyone.
/// </summary>
internal static class ReadAccessChanges
{
    private static readonly string[] EpisodeNodes = [TreeNodes.Episodes, TreeNodes.EpisodeTimelines, TreeNodes.EpisodeCharacters, TreeNodes.EpisodeRolls];

    private static readonly string[] CharacterNodes =
    [
        TreeNodes.Characters, TreeNodes.CharacterBackstories, TreeNodes.CharacterTalents, TreeNodes.CharacterFlaws, TreeNodes.CharacterInventory, TreeNodes.CharacterConsequences,
    ];

    /// <summary>The reach of the changes that <paramref name="mayChangeReadAccess"/> picks out.</summary>
    public static ReadAccessReach Reach(IReadOnlyList<TreeChange> changes, DataNode before, DataNode after, Func<TreeChange, bool> mayChangeReadAccess)
    {
        var users = new List<string>();
        var paths = new List<DatabasePath>();
        foreach (var change in changes.Where(mayChangeReadAccess))
        {
            var keys = change.Path.Keys;
            if (keys.Count < 2)
            {
                return ReadAccessReach.Everyone;
            }
            var (node, key) = (keys[0], keys[1]);
            switch (node)
            {
                case TreeNodes.Seasons:
                    users.AddRange(TextsAt(before, after, TreeNodes.Seasons, key, RecordFields.Storyteller));
                    paths.Add(PathOf(TreeNodes.Notes, key));
                    break;
                case TreeNodes.UserSeasons:
                    users.Add(key);
                    break;
                case TreeNodes.SeasonRequests:
                    users.AddRange(TextsAt(before, after, TreeNodes.SeasonRequests, key, RecordFields.RequestedUser));
                    break;
                case TreeNodes.FriendRequests:
                    // Decides reads of the request alone, whose listens the commit touches.
                    break;
                case TreeNodes.SeasonEpisodes:
                    foreach (var episode in LinkedRecords(keys, before, after))
                    {
                        paths.AddRange(EpisodeNodes.Select(records => PathOf(records, episode)));
                    }
                    break;
                case TreeNodes.SeasonCharacters:
                    foreach (var character in LinkedRecords(keys, before, after))
                    {
                        users.AddRange(TextsAt(before, after, TreeNodes.SeasonCharacters, key, character));
                        paths.AddRange(CharacterNodes.Select(records => PathOf(records, character)));
                        paths.Add(PathOf(TreeNodes.Notes, character));
                    }
                    break;
                case TreeNodes.Characters:
                    paths.AddRange(CharacterNodes.Select(records => PathOf(records, key)));
                    paths.Add(PathOf(TreeNodes.Notes, key));
                    break;
                default:
                    return ReadAccessReach.Everyone;
            }
        }
        return ReadAccessReach.Of(users, paths);
    }

    /// <summary>The text at <paramref name="keys"/> before and after, where there is one.</summary>
    private static IEnumerable<string> TextsAt(DataNode before, DataNode after, params string[] keys)
    {
        var path = PathOf(keys);
        return new[] { before.GetNode(path).LeafValue, after.GetNode(path).LeafValue }.OfType<string>();
    }

    /// <summary>The records a change of a season's links names: the one below the season, or every one linked before or after.</summary>
    private static IEnumerable<string> LinkedRecords(IReadOnlyList<string> keys, DataNode before, DataNode after)
    {
        if (keys.Count >= 3)
        {
            return [keys[2]];
        }
        var links = PathOf(keys[0], keys[1]);
        return before.GetNode(links).Children.Keys.Union(after.GetNode(links).Children.Keys, StringComparer.Ordinal);
    }

    private static DatabasePath PathOf(params string[] keys) => keys.Aggregate(DatabasePath.Root, (path, key) => path.Child(key));
}
