namespace Tavik.Data;

/// <summary>What a redeemable code stands for; sent and received by name. The app hands out and handles friend invitations only.</summary>
public enum RedemptionType
{
    None = 0,
    SeasonInvite = 1,
    FriendInvite = 2,
    ItemTransfer = 3,
    Consumable = 4,
}
