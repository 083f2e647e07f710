namespace Tavik.Backend.Functions;

/// <summary>
/// The names clients call the backend's functions by. The app names the functions it calls on its
/// own side; a test holds the two in step.
/// </summary>
public static class FunctionNames
{
    public const string Echo = "ECHO";
    public const string FriendInviteCreate = "FRIEND_INVITE_CREATE";
    public const string FriendInviteRespond = "FRIEND_INVITE_RESPOND";
    public const string SeasonInviteCreate = "SEASON_INVITE_CREATE";
    public const string SeasonInviteRespond = "SEASON_INVITE_RESPOND";
    public const string RedeemableCreate = "REDEEMABLE_CREATE";
    public const string RedeemableGet = "REDEEMABLE_GET";
    public const string FriendInviteRedeem = "FRIEND_INVITE_REDEEM";
    public const string SeasonExport = "SEASON_EXPORT";
    public const string SeasonImport = "SEASON_IMPORT";
}
