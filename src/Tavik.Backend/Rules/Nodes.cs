/*
 * Holds the database tree's keys as compile-time constants, which lets them serve as patterns in a
 * switch. The first group are first keys of a path; the second are keys inside a record, except
 * the last, which is a value. Changing a string addresses another place in the tree and moves no
 * stored data.
 */
namespace Tavik.Backend.Rules;

/// <summary>The names of the tree's top-level nodes and of the record fields the rules look at.</summary>
internal static class Nodes
{
    public const string Users = "users";
    public const string UserNames = "username_user";
    public const string UserSeasons = "users_seasons";
    public const string UserFriends = "users_friends";
    public const string UserFriendRequests = "users_friend_requests";
    public const string UserSeasonRequests = "users_seasons_requests";
    public const string UserPlaysets = "users_playsets";
    /// <summary>
    /// Keyed by user, then push token; a token whose leaf is not true is skipped when sending.
    /// </summary>
    public const string UserDevices = "users_devices";
    public const string UserBadges = "users_badges";
    public const string Seasons = "seasons";
    /// <summary>
    /// The season comes before the episode, so finding an episode's seasons takes the reverse
    /// index.
    /// </summary>
    public const string SeasonEpisodes = "seasons_episodes";
    public const string SeasonCharacters = "seasons_characters";
    /// <summary>
    /// Keyed by request, so the season comes from the record's "seasonUID".
    /// </summary>
    public const string SeasonRequests = "season_requests";
    public const string FriendRequests = "friend_requests";
    public const string Episodes = "episodes";
    public const string EpisodeTimelines = "episodes_timeline";
    public const string EpisodeCharacters = "episodes_characters";
    public const string Characters = "characters";
    public const string CharacterBackstories = "characters_backstories";
    public const string CharacterTalents = "characters_talents";
    public const string CharacterFlaws = "characters_flaws";
    public const string CharacterInventory = "characters_inventory";
    public const string CharacterConsequences = "characters_consequences";
    /// <summary>
    /// One key space for characters and seasons; a key that is both counts as the character's.
    /// </summary>
    public const string Notes = "notes";
    /// <summary>
    /// Keyed by language, then playset, whereas "playsets_cards" and "playsets_keywords" start at
    /// the playset.
    /// </summary>
    public const string Playsets = "playsets";
    public const string PlaysetCards = "playsets_cards";
    public const string PlaysetKeywords = "playsets_keywords";
    public const string PlaysetCharacters = "playsets_characters";
    public const string StorePlaysets = "store_playsets";
    public const string GameRules = "tavik_rules";
    public const string Badges = "badges";
    public const string Podcasts = "podcasts";
    public const string Redeemables = "redeemables";

    public const string Email = "email";
    public const string UserName = "username";
    /// <summary>
    /// The capital S is part of the key, unlike "publisherUID".
    /// </summary>
    public const string Storyteller = "StorytellerUID";
    public const string Publisher = "publisherUID";
    public const string PlaysetCreated = "playsetCreated";
    public const string RequestedUser = "requestedUser";
    public const string RequestingUser = "requestingUser";
    /// <summary>
    /// A missing or non-text leaf here links the request to no season.
    /// </summary>
    public const string SeasonOfRequest = "seasonUID";
    public const string Status = "status";
    public const string Pending = "PENDING";
}
