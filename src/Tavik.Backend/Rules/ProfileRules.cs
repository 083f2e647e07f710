using Tavik.Cloud;

namespace Tavik.Backend.Rules;

/// <summary>
/// Profiles "users/{user}": every signed-in user reads any profile, but only its owner sees
/// "email" (see <see cref="Redact"/>); only the owner writes it. The user name it shows must be
/// one the owner holds in "username_user", and a name it stops showing is released in the same update.
/// </summary>
internal sealed class ProfileRules : NodeRules
{
    public override int UnitDepth => 2;

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree) => user is not null && keys.Count >= 2;

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees)
    {
        if (unit[1] != user)
        {
            return false;
        }
        var before = trees.NodeBefore(unit).GetChild(RecordFields.UserName);
        var after = trees.NodeAfter(unit).GetChild(RecordFields.UserName);
        if (after.ValueEquals(before))
        {
            return true;
        }
        // The name the profile showed is released with the change, so an account holds one name at most.
        if (before.LeafValue is string old && trees.After.Text(TreeNodes.UserNames, old) == user)
        {
            return false;
        }
        return after.IsEmpty || (after.LeafValue is string claimed && trees.After.Text(TreeNodes.UserNames, claimed) == user);
    }

    /// <summary>The value at <paramref name="keys"/> without the "email" of any profile but <paramref name="user"/>'s.</summary>
    public static DataNode Redact(string? user, IReadOnlyList<string> keys, DataNode node)
    {
        switch (keys.Count)
        {
            case 0:
                var users = node.GetChild(TreeNodes.Users);
                var redacted = Redact(user, [TreeNodes.Users], users);
                return ReferenceEquals(redacted, users) ? node : node.WithChild(TreeNodes.Users, redacted);
            case 1:
                var result = node;
                foreach (var (owner, profile) in node.Children)
                {
                    if (owner != user)
                    {
                        result = result.WithChild(owner, profile.WithChild(RecordFields.Email, DataNode.Empty));
                    }
                }
                return result;
            case 2:
                return keys[1] == user ? node : node.WithChild(RecordFields.Email, DataNode.Empty);
            default:
                return keys[1] != user && keys[2] == RecordFields.Email ? DataNode.Empty : node;
        }
    }
}
