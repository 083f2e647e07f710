using Tavik.Cloud;

namespace Tavik.Backend.Rules;

/// <summary>
/// What counts as a user's own in Tavik's tree, for the limit on what one user may hold: the
/// per-user nodes keyed by their id, the profile "users/{user}" and each "users_…/{user}" index.
/// Season records are shared by a season's members and count toward no one.
/// </summary>
internal static class UserHoldings
{
    private static readonly string[] PerUserNodes =
    [
        TreeNodes.Users, TreeNodes.UserSeasons, TreeNodes.UserFriends, TreeNodes.UserFriendRequests, TreeNodes.UserSeasonRequests,
        TreeNodes.UserPlaysets, TreeNodes.UserDevices, TreeNodes.UserBadges,
    ];

    public static IReadOnlyList<DatabasePath> Of(string user) => [.. PerUserNodes.Select(node => DatabasePath.Root.Child(node).Child(user))];
}
