namespace Tavik.Backend.Functions.Game;

/// <summary>The nodes and fields of requests, invitations and codes in the tree.</summary>
internal static class RequestNodes
{
    public const string UserNames = "username_user";
    public const string Seasons = "seasons";
    public const string Storyteller = "StorytellerUID";
    public const string UserSeasons = "users_seasons";
    public const string SeasonCharacters = "seasons_characters";
    public const string UserFriends = "users_friends";
    public const string FriendRequests = "friend_requests";
    public const string UserFriendRequests = "users_friend_requests";
    public const string SeasonRequests = "season_requests";
    public const string UserSeasonRequests = "users_seasons_requests";

    /// <summary>Codes by their text; no rule lets a user read or write it.</summary>
    public const string Redeemables = Rules.Nodes.Redeemables;

    public const string RequestingUser = "requestingUser";
    public const string RequestedUser = "requestedUser";
    public const string Status = "status";
    public const string SeasonUID = "seasonUID";
    public const string InvitationCards = "InvitationCards";
    public const string ResponseStatus = "responseStatus";

    public const string Pending = "PENDING";
    public const string Accepted = "ACCEPTED";
    public const string Declined = "DECLINED";
}
