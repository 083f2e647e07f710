using Tavik.Cloud;

namespace Tavik.Backend.Rules;

/// <summary>
/// The per-user index nodes "{node}/{user}/{key}": read by their user only. A user may always
/// remove an entry of their own; what else they may write depends on the node.
/// </summary>
internal sealed class UserIndexRules(UserIndexRules.Writes writes) : NodeRules
{
    /// <summary>What a user may set in the index, beyond removing their own entries.</summary>
    public enum Writes
    {
        /// <summary>Written by functions only ("users_friend_requests", "users_seasons_requests", "users_badges").</summary>
        Nothing,

        /// <summary>Their own entries, as true ("users_playsets", "users_devices").</summary>
        Own,

        /// <summary>
        /// Nothing but removing entries that name them, as ending a friendship takes them off the
        /// other's list ("users_friends"): a friendship is made by the functions alone, from a friend
        /// request accepted or a friend code redeemed, so nobody lands on a list without consent.
        /// </summary>
        RemovalsNamingThem,

        /// <summary>Their own entry for a season they tell ("users_seasons"); players get theirs from the invitation function.</summary>
        OwnAsStoryteller,
    }

    public override int UnitDepth => 3;

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree) =>
        user is not null && keys.Count >= 2 && keys[1] == user;

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees)
    {
        var (owner, key) = (unit[1], unit[2]);
        var after = trees.NodeAfter(unit);
        if (after.IsEmpty && owner == user)
        {
            return true;
        }
        return writes switch
        {
            Writes.Own => owner == user && after.LeafValue is true,
            Writes.RemovalsNamingThem => key == user && after.IsEmpty,
            Writes.OwnAsStoryteller => owner == user && after.LeafValue is true && trees.After.IsStoryteller(user, key),
            _ => false,
        };
    }

    /// <summary>A season entry makes its user a member of the season.</summary>
    public override bool MayChangeReadAccess(IReadOnlyList<string> keys) => writes == Writes.OwnAsStoryteller;
}
