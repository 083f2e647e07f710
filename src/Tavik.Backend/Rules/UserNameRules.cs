namespace Tavik.Backend.Rules;

/// <summary>
/// User names "username_user/{name}": anyone reads one (the name check runs before the account
/// exists). A name is claimed once, in lower case, with the claimer's own id, and never changes:
/// of two claims of the same name, the second finds it taken.
/// </summary>
internal sealed class UserNameRules : NodeRules
{
    public override int UnitDepth => 2;

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree) => keys.Count >= 2;

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees) =>
        unit[1] == unit[1].ToLowerInvariant()
        && trees.NodeBefore(unit).IsEmpty
        && trees.NodeAfter(unit).LeafValue as string == user;
}
