namespace Tavik.Backend.Functions.Game;

/// <summary>How the invitation and redeemable functions run: how long codes last, and how often one caller may call.</summary>
public sealed record GameFunctionSettings
{
    /// <summary>How long a redeemable code can be redeemed: a device advertises one code for a whole session of looking for friends nearby.</summary>
    public TimeSpan RedeemableLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Friend requests one caller may send.</summary>
    public RateLimit FriendInvites { get; init; } = new(30, TimeSpan.FromHours(1));

    /// <summary>Season invitations one caller may send.</summary>
    public RateLimit SeasonInvites { get; init; } = new(60, TimeSpan.FromHours(1));

    /// <summary>Redeemable codes one caller may create.</summary>
    public RateLimit Redeemables { get; init; } = new(30, TimeSpan.FromHours(1));

    /// <summary>Season archives one caller may export or import.</summary>
    public RateLimit SeasonArchives { get; init; } = new(30, TimeSpan.FromHours(1));

    /// <summary>Codes one caller may look up, found or not: enough for every device in a crowded room, too few to walk the codes.</summary>
    public RateLimit RedeemableLookups { get; init; } = new(600, TimeSpan.FromHours(1));
}
