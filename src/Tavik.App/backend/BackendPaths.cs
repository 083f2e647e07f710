/// <summary>
/// The top-level node names of the cloud database. The playsets and the rules are stored per
/// language, the rules also per edition; the playset catalogue is read with "/en_us" appended.
/// </summary>
public static class BackendPaths
{
    /// <summary>
    /// Static readonly, not const, so callers read the value at run time and cannot use it as a
    /// case label.
    /// </summary>
    public static readonly string badges = "badges";
    public static readonly string episodes = "episodes";
    public static readonly string episodes_timeline = "episodes_timeline";
    public static readonly string episodes_characters = "episodes_characters";
    public static readonly string episodes_rolls = "episodes_rolls";
    public static readonly string characters = "characters";
    public static readonly string notes = "notes";
    public static readonly string characters_consequences = "characters_consequences";
    public static readonly string characters_backstories = "characters_backstories";
    public static readonly string characters_talents = "characters_talents";
    public static readonly string characters_flaws = "characters_flaws";
    public static readonly string characters_inventory = "characters_inventory";
    public static readonly string friend_requests = "friend_requests";
    public static readonly string podcasts = "podcasts";
    /// <summary>
    /// The language is part of the value, so a child key appended to it lands under playsets/en_us.
    /// </summary>
    public static readonly string playsets = "playsets/en_us";
    public static readonly string playsets_cards = "playsets_cards";
    public static readonly string playsets_keywords = "playsets_keywords";
    public static readonly string playsets_characters = "playsets_characters";
    public static readonly string seasons = "seasons";
    /// <summary>
    /// The stored node is season_requests, singular, unlike the field name and unlike
    /// users_seasons_requests.
    /// </summary>
    public static readonly string seasons_requests = "season_requests";
    public static readonly string seasons_characters = "seasons_characters";
    public static readonly string seasons_episodes = "seasons_episodes";
    public static readonly string store_playsets = "store_playsets";
    /// <summary>
    /// Maps a user name to its owner's user id; sign-up takes a name without a value here as free,
    /// then claims it in the same update that writes the profile under users.
    /// </summary>
    public static readonly string username_user = "username_user";
    public static readonly string users = "users";
    public static readonly string users_badges = "users_badges";
    /// <summary>
    /// Entries are users_devices/{user id}/{token} = true: the token is the key, so recording the
    /// same one twice leaves one entry.
    /// </summary>
    public static readonly string users_devices = "users_devices";
    public static readonly string users_friends = "users_friends";
    public static readonly string users_friend_requests = "users_friend_requests";
    public static readonly string users_playsets = "users_playsets";
    public static readonly string users_seasons = "users_seasons";
    public static readonly string users_seasons_requests = "users_seasons_requests";
    /// <summary>
    /// GetRules sorts the children here by integer key, so "10" follows "9", where text order would
    /// put it first; a key that is no integer counts as −1 and precedes "0".
    /// </summary>
    public static readonly string tavik_rules = "tavik_rules/en_us/2019_1";
}
