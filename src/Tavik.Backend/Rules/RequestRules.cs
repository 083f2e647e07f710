namespace Tavik.Backend.Rules;

/// <summary>Friend requests and season invitations "{node}/{request}": read by the two users the record names, written by functions only.</summary>
internal sealed class RequestRules : NodeRules
{
    public static RequestRules Instance { get; } = new();

    public override int UnitDepth => 2;

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree) =>
        user is not null && keys.Count >= 2
        && (tree.Text(keys[0], keys[1], RecordFields.RequestedUser) == user || tree.Text(keys[0], keys[1], RecordFields.RequestingUser) == user);

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees) => false;

    /// <summary>A change of a record's users decides reads of all of the record; a season invitation also makes a member.</summary>
    public override bool MayChangeReadAccess(IReadOnlyList<string> keys) => true;
}
