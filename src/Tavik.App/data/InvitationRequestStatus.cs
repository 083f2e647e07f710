namespace Tavik.Data;

/// <summary>Where a friend request or season invitation stands; stored and sent by name.</summary>
public enum InvitationRequestStatus
{
    DECLINED = 0,
    ACCEPTED = 1,
    PENDING = 2,
}
