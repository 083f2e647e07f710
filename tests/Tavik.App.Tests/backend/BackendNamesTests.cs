/*
 * Holds the app's own name constants to the backend's by comparing two hand-written tables with
 * what reflection finds on the app's classes. Each table is keyed by the field name of an app
 * constant and holds the backend's constant for the same thing, which is the shape reflection
 * yields: field name to string value. The one theory runs once for each app class, picks that
 * class's table and compares whole dictionaries. A wrong value and an app field with no entry
 * therefore both fail, and a name added on the app's side needs an entry here too.
 */
using System.Reflection;
using Tavik.Backend.Functions;
using Tavik.Backend.Rules;

namespace Tavik.App.Tests.backend;

/// <summary>
/// The app may not reference the backend, so it names the tree's nodes and the functions it calls
/// on its own side; these hold every one of its names to the backend's.
/// </summary>
public sealed class BackendNamesTests
{
    /// <summary>
    /// Keys come from nameof, so an app field that is removed or renamed stops the build here.
    /// Values are read from the backend's constants, not typed as literals, so a node renamed only
    /// in the backend changes the expected value and fails the test.
    /// </summary>
    private static readonly Dictionary<string, string> Nodes = new()
    {
        [nameof(BackendPaths.badges)] = TreeNodes.Badges,
        [nameof(BackendPaths.episodes)] = TreeNodes.Episodes,
        [nameof(BackendPaths.episodes_timeline)] = TreeNodes.EpisodeTimelines,
        [nameof(BackendPaths.episodes_characters)] = TreeNodes.EpisodeCharacters,
        [nameof(BackendPaths.episodes_rolls)] = TreeNodes.EpisodeRolls,
        [nameof(BackendPaths.characters)] = TreeNodes.Characters,
        [nameof(BackendPaths.notes)] = TreeNodes.Notes,
        [nameof(BackendPaths.characters_consequences)] = TreeNodes.CharacterConsequences,
        [nameof(BackendPaths.characters_backstories)] = TreeNodes.CharacterBackstories,
        [nameof(BackendPaths.characters_talents)] = TreeNodes.CharacterTalents,
        [nameof(BackendPaths.characters_flaws)] = TreeNodes.CharacterFlaws,
        [nameof(BackendPaths.characters_inventory)] = TreeNodes.CharacterInventory,
        [nameof(BackendPaths.friend_requests)] = TreeNodes.FriendRequests,
        [nameof(BackendPaths.podcasts)] = TreeNodes.Podcasts,
        [nameof(BackendPaths.playsets)] = TreeNodes.PlaysetDetails,
        [nameof(BackendPaths.playsets_cards)] = TreeNodes.PlaysetCards,
        [nameof(BackendPaths.playsets_keywords)] = TreeNodes.PlaysetKeywords,
        [nameof(BackendPaths.playsets_characters)] = TreeNodes.PlaysetCharacters,
        [nameof(BackendPaths.seasons)] = TreeNodes.Seasons,
        [nameof(BackendPaths.seasons_requests)] = TreeNodes.SeasonRequests,
        [nameof(BackendPaths.seasons_characters)] = TreeNodes.SeasonCharacters,
        [nameof(BackendPaths.seasons_episodes)] = TreeNodes.SeasonEpisodes,
        [nameof(BackendPaths.store_playsets)] = TreeNodes.StorePlaysets,
        [nameof(BackendPaths.username_user)] = TreeNodes.UserNames,
        [nameof(BackendPaths.users)] = TreeNodes.Users,
        [nameof(BackendPaths.users_badges)] = TreeNodes.UserBadges,
        [nameof(BackendPaths.users_devices)] = TreeNodes.UserDevices,
        [nameof(BackendPaths.users_friends)] = TreeNodes.UserFriends,
        [nameof(BackendPaths.users_friend_requests)] = TreeNodes.UserFriendRequests,
        [nameof(BackendPaths.users_playsets)] = TreeNodes.UserPlaysets,
        [nameof(BackendPaths.users_seasons)] = TreeNodes.UserSeasons,
        [nameof(BackendPaths.users_seasons_requests)] = TreeNodes.UserSeasonRequests,
        [nameof(BackendPaths.tavik_rules)] = TreeNodes.EditionRules,
    };

    /// <summary>
    /// Only names the app declares are checked: a backend function with no counterpart in
    /// BackendFunctionNames goes unnoticed here.
    /// </summary>
    private static readonly Dictionary<string, string> Functions = new()
    {
        [nameof(BackendFunctionNames.FriendInviteCreate)] = FunctionNames.FriendInviteCreate,
        [nameof(BackendFunctionNames.FriendInviteRespond)] = FunctionNames.FriendInviteRespond,
        [nameof(BackendFunctionNames.SeasonInviteCreate)] = FunctionNames.SeasonInviteCreate,
        [nameof(BackendFunctionNames.SeasonInviteRespond)] = FunctionNames.SeasonInviteRespond,
        [nameof(BackendFunctionNames.RedeemableCreate)] = FunctionNames.RedeemableCreate,
        [nameof(BackendFunctionNames.RedeemableGet)] = FunctionNames.RedeemableGet,
        [nameof(BackendFunctionNames.FriendInviteRedeem)] = FunctionNames.FriendInviteRedeem,
        [nameof(BackendFunctionNames.SeasonExport)] = FunctionNames.SeasonExport,
        [nameof(BackendFunctionNames.SeasonImport)] = FunctionNames.SeasonImport,
    };

    [Theory]
    [InlineData(typeof(BackendPaths))]
    [InlineData(typeof(BackendFunctionNames))]
    public void Every_node_and_function_the_app_names_has_the_backends_name_and_none_is_left_unpaired(Type names)
    {
        // Any type but BackendPaths gets the functions' table, so a third class in the theory's
        // data needs its own case here.
        var expected = names == typeof(BackendPaths) ? Nodes : Functions;

        // GetValue takes null because a static field has no instance. The cast demands that every
        // public static field is a string; one of another type throws here, before anything is
        // compared. Non-public fields are not returned and so are not checked.
        var app = names.GetFields(BindingFlags.Public | BindingFlags.Static).ToDictionary(field => field.Name, field => (string)field.GetValue(null)!);

        // Dictionaries are compared by key and value, so the order in which the fields are
        // declared does not matter.
        Assert.Equal(expected, app);
    }
}
