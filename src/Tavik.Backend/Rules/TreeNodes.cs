namespace Tavik.Backend.Rules;

/// <summary>
/// The names of the tree's top-level nodes, which the rules, the functions and the content all
/// write under. The app names the same nodes on its own side; a test holds the two in step.
/// </summary>
public static class TreeNodes
{
    public const string Users = "users";
    public const string UserNames = "username_user";
    public const string UserSeasons = "users_seasons";
    public const string UserFriends = "users_friends";
    public const string UserFriendRequests = "users_friend_requests";
    public const string UserSeasonRequests = "users_seasons_requests";
    public const string UserPlaysets = "users_playsets";
    public const string UserDevices = "users_devices";
    public const string UserBadges = "users_badges";
    public const string Seasons = "seasons";
    public const string SeasonEpisodes = "seasons_episodes";
    public const string SeasonCharacters = "seasons_characters";
    public const string SeasonRequests = "season_requests";
    public const string FriendRequests = "friend_requests";
    public const string Episodes = "episodes";
    public const string EpisodeTimelines = "episodes_timeline";
    public const string EpisodeCharacters = "episodes_characters";

    /// <summary>The table's throws of the dice during an episode, by episode, appended by the members who threw them.</summary>
    public const string EpisodeRolls = "episodes_rolls";
    public const string Characters = "characters";
    public const string CharacterBackstories = "characters_backstories";
    public const string CharacterTalents = "characters_talents";
    public const string CharacterFlaws = "characters_flaws";
    public const string CharacterInventory = "characters_inventory";
    public const string CharacterConsequences = "characters_consequences";
    public const string Notes = "notes";
    public const string Playsets = "playsets";
    public const string PlaysetCards = "playsets_cards";
    public const string PlaysetKeywords = "playsets_keywords";
    public const string PlaysetCharacters = "playsets_characters";
    public const string StorePlaysets = "store_playsets";
    public const string GameRules = "tavik_rules";
    public const string Badges = "badges";
    public const string Podcasts = "podcasts";

    /// <summary>Codes by their text; no rule lets a user read or write it.</summary>
    public const string Redeemables = "redeemables";

    /// <summary>The language the playsets, the store listing and the rules are kept in, one level below their nodes.</summary>
    public const string Language = "en_us";

    /// <summary>The edition of the rules, one level below their language.</summary>
    public const string RulesEdition = "2019_1";

    /// <summary>The playsets' details in <see cref="Language"/>, by playset.</summary>
    public const string PlaysetDetails = Playsets + "/" + Language;

    /// <summary>The store listing in <see cref="Language"/>, by playset.</summary>
    public const string StoreListing = StorePlaysets + "/" + Language;

    /// <summary>The rules of <see cref="RulesEdition"/> in <see cref="Language"/>.</summary>
    public const string EditionRules = GameRules + "/" + Language + "/" + RulesEdition;
}
