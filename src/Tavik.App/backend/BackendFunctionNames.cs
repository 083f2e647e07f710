/// <summary>The names of the backend functions the app calls.</summary>
public static class BackendFunctionNames
{
    /// <summary>
    /// An answer holding an "error" key is a refusal; without one, RequestFriend reports true.
    /// </summary>
    public const string FriendInviteCreate = "FRIEND_INVITE_CREATE";
    public const string FriendInviteRespond = "FRIEND_INVITE_RESPOND";
    public const string SeasonInviteCreate = "SEASON_INVITE_CREATE";
    public const string SeasonInviteRespond = "SEASON_INVITE_RESPOND";
    public const string RedeemableCreate = "REDEEMABLE_CREATE";
    public const string RedeemableGet = "REDEEMABLE_GET";
    /// <summary>
    /// Judged the other way round: RedeemFriendCode reports true only when the answer holds
    /// "package", so an empty answer counts as failure.
    /// </summary>
    public const string FriendInviteRedeem = "FRIEND_INVITE_REDEEM";
    public const string SeasonExport = "SEASON_EXPORT";
    public const string SeasonImport = "SEASON_IMPORT";
}
