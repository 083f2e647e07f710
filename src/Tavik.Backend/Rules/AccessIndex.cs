using System.Collections.Immutable;
using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Backend.Rules;

/// <summary>
/// What the rules look up that the records themselves do not say: the seasons each episode and
/// character is linked to, and the invitations of each season. Immutable; derived from one tree,
/// and carried to the next by applying a write's changes, so a look-up never scans the tree.
/// </summary>
internal sealed class AccessIndex
{
    private static readonly ImmutableDictionary<string, ImmutableHashSet<string>> NoLinks =
        ImmutableDictionary.Create<string, ImmutableHashSet<string>>(StringComparer.Ordinal);

    private AccessIndex(
        ImmutableDictionary<string, ImmutableHashSet<string>> episodeSeasons,
        ImmutableDictionary<string, ImmutableHashSet<string>> characterSeasons,
        ImmutableDictionary<string, ImmutableHashSet<string>> seasonInvitations)
    {
        EpisodeSeasons = episodeSeasons;
        CharacterSeasons = characterSeasons;
        SeasonInvitations = seasonInvitations;
    }

    /// <summary>Episode → the seasons whose "seasons_episodes" entry names it.</summary>
    public ImmutableDictionary<string, ImmutableHashSet<string>> EpisodeSeasons { get; }

    /// <summary>Character → the seasons whose "seasons_characters" entry names it.</summary>
    public ImmutableDictionary<string, ImmutableHashSet<string>> CharacterSeasons { get; }

    /// <summary>Season → the keys of the "season_requests" records that name it.</summary>
    public ImmutableDictionary<string, ImmutableHashSet<string>> SeasonInvitations { get; }

    public static AccessIndex Build(DataNode root) => new AccessIndex(NoLinks, NoLinks, NoLinks)
        .Rebuilt(TreeNodes.SeasonEpisodes, root)
        .Rebuilt(TreeNodes.SeasonCharacters, root)
        .Rebuilt(TreeNodes.SeasonRequests, root);

    /// <summary>The index of <paramref name="after"/>, the tree that <paramref name="changes"/> made from the tree of this index.</summary>
    public AccessIndex Apply(DataNode before, DataNode after, IReadOnlyList<TreeChange> changes)
    {
        var index = this;
        foreach (var change in changes)
        {
            var keys = change.Path.Keys;
            if (keys.Count == 0)
            {
                return Build(after);
            }
            if (keys[0] is not (TreeNodes.SeasonEpisodes or TreeNodes.SeasonCharacters or TreeNodes.SeasonRequests))
            {
                continue;
            }
            index = keys.Count == 1 ? index.Rebuilt(keys[0], after) : index.Replaced(keys[0], keys[1], before, after);
        }
        return index;
    }

    public ImmutableHashSet<string> SeasonsOfEpisode(string episode) => EpisodeSeasons.GetValueOrDefault(episode) ?? [];

    public ImmutableHashSet<string> SeasonsOfCharacter(string character) => CharacterSeasons.GetValueOrDefault(character) ?? [];

    /// <summary>This index with everything derived from the node <paramref name="node"/> made anew from <paramref name="root"/>.</summary>
    private AccessIndex Rebuilt(string node, DataNode root)
    {
        var index = node switch
        {
            TreeNodes.SeasonEpisodes => new AccessIndex(NoLinks, CharacterSeasons, SeasonInvitations),
            TreeNodes.SeasonCharacters => new AccessIndex(EpisodeSeasons, NoLinks, SeasonInvitations),
            _ => new AccessIndex(EpisodeSeasons, CharacterSeasons, NoLinks),
        };
        foreach (var key in root.GetChild(node).Children.Keys)
        {
            index = index.Replaced(node, key, DataNode.Empty, root);
        }
        return index;
    }

    /// <summary>This index with the entries derived from <paramref name="node"/>/<paramref name="key"/> moved from their value in <paramref name="before"/> to that in <paramref name="after"/>.</summary>
    private AccessIndex Replaced(string node, string key, DataNode before, DataNode after)
    {
        var old = before.GetChild(node).GetChild(key);
        var now = after.GetChild(node).GetChild(key);
        if (ReferenceEquals(old, now))
        {
            return this;
        }
        return node switch
        {
            // seasons_episodes/{season}/{episode} and seasons_characters/{season}/{character}: the key is the season.
            TreeNodes.SeasonEpisodes => new AccessIndex(Relink(EpisodeSeasons, key, old.Children.Keys, now.Children.Keys), CharacterSeasons, SeasonInvitations),
            TreeNodes.SeasonCharacters => new AccessIndex(EpisodeSeasons, Relink(CharacterSeasons, key, old.Children.Keys, now.Children.Keys), SeasonInvitations),
            // season_requests/{request}: the key is the request, its record names the season.
            _ => new AccessIndex(EpisodeSeasons, CharacterSeasons, Relink(SeasonInvitations, key, SeasonOf(old), SeasonOf(now))),
        };
    }

    private static IEnumerable<string> SeasonOf(DataNode request) =>
        request.GetChild(RecordFields.SeasonUID).LeafValue is string season ? [season] : [];

    /// <summary>Takes <paramref name="value"/> out of the sets of <paramref name="removed"/> and puts it into those of <paramref name="added"/>.</summary>
    private static ImmutableDictionary<string, ImmutableHashSet<string>> Relink(
        ImmutableDictionary<string, ImmutableHashSet<string>> links, string value, IEnumerable<string> removed, IEnumerable<string> added)
    {
        foreach (var key in removed)
        {
            if (links.TryGetValue(key, out var set))
            {
                set = set.Remove(value);
                links = set.IsEmpty ? links.Remove(key) : links.SetItem(key, set);
            }
        }
        foreach (var key in added)
        {
            links = links.SetItem(key, (links.GetValueOrDefault(key) ?? ImmutableHashSet.Create<string>(StringComparer.Ordinal)).Add(value));
        }
        return links;
    }
}
