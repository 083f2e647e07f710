using Tavik.Cloud;

namespace Tavik.Backend.Rules;

/// <summary>One tree as the rules read it: its nodes and its <see cref="AccessIndex"/>, with the questions rules ask of both.</summary>
internal sealed class RuleTree(DataNode root, AccessIndex index)
{
    public DataNode Root { get; } = root;

    public AccessIndex Index { get; } = index;

    public DataNode Node(params ReadOnlySpan<string> keys)
    {
        var node = Root;
        foreach (var key in keys)
        {
            node = node.GetChild(key);
        }
        return node;
    }

    public string? Text(params ReadOnlySpan<string> keys) => Node(keys).LeafValue as string;

    public bool Exists(params ReadOnlySpan<string> keys) => !Node(keys).IsEmpty;

    public bool IsStoryteller(string user, string season) => Text(TreeNodes.Seasons, season, RecordFields.Storyteller) == user;

    /// <summary>
    /// True when <paramref name="user"/> takes part in <paramref name="season"/>: its storyteller,
    /// one of its players, or invited to it by a pending invitation. A character link alone makes
    /// nobody a member: what an invitation let its player link goes with the invitation.
    /// </summary>
    public bool IsMember(string user, string season) =>
        IsStoryteller(user, season) || IsPlayer(user, season) || IsInvited(user, season);

    /// <summary>True when <paramref name="user"/> holds the season's entry in "users_seasons": its storyteller, or a player who accepted an invitation to it.</summary>
    public bool IsPlayer(string user, string season) => Exists(TreeNodes.UserSeasons, user, season);

    /// <summary>True when <paramref name="user"/> plays <paramref name="character"/> in <paramref name="season"/>: the season's link to it names them and they are one of its players.</summary>
    public bool PlaysCharacter(string user, string season, string character) =>
        Text(TreeNodes.SeasonCharacters, season, character) == user && IsPlayer(user, season);

    /// <summary>True when <paramref name="record"/> is a character's key: its record exists or a season links it.</summary>
    public bool IsCharacter(string record) => Exists(TreeNodes.Characters, record) || !Index.SeasonsOfCharacter(record).IsEmpty;

    public bool TellsAny(string user, IEnumerable<string> seasons) => seasons.Any(season => IsStoryteller(user, season));

    /// <summary>True when a pending invitation to <paramref name="season"/> names <paramref name="user"/> as the invited player.</summary>
    public bool IsInvited(string user, string season) =>
        Index.SeasonInvitations.TryGetValue(season, out var requests) && requests.Any(request =>
        {
            var record = Node(TreeNodes.SeasonRequests, request);
            return record.GetChild(RecordFields.RequestedUser).LeafValue as string == user
                && record.GetChild(RecordFields.Status).LeafValue as string == RecordFields.Pending
                && record.GetChild(RecordFields.SeasonUID).LeafValue as string == season;
        });

    public bool IsMemberOfAny(string user, IEnumerable<string> seasons) => seasons.Any(season => IsMember(user, season));

    /// <summary>True for a character that comes with a playset's content rather than belonging to a player.</summary>
    public bool IsPlaysetCharacter(string character) => Node(TreeNodes.Characters, character, RecordFields.PlaysetCreated).LeafValue is true;
}
