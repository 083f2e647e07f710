namespace Tavik.Backend.Rules;

/// <summary>
/// User names "username_user/{name}": anyone reads one (the name check runs before the account
/// exists). A name is claimed in lower case, with the claimer's own id, in the update that makes
/// the claimer's profile show it; of two claims of the same name, the second finds it taken. As a
/// profile shows one name, an account holds one: its owner releases a claim once the profile no
/// longer shows it, and the profile's rules have it released when the name changes.
/// </summary>
internal sealed class UserNameRules : NodeRules
{
    public override int UnitDepth => 2;

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree) => keys.Count >= 2;

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees)
    {
        var name = unit[1];
        var before = trees.NodeBefore(unit);
        var after = trees.NodeAfter(unit);
        var shown = trees.After.Text(TreeNodes.Users, user, RecordFields.UserName);
        if (before.IsEmpty)
        {
            return after.LeafValue as string == user && name == name.ToLowerInvariant() && shown == name;
        }
        return after.IsEmpty && before.LeafValue as string == user && shown != name;
    }
}
