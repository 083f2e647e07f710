namespace Tavik.Backend.Rules;

/// <summary>
/// The rules of one kind of top-level node. A write is judged per unit: the path of
/// <see cref="UnitDepth"/> keys that each change falls in or covers (a record, or one index
/// entry), with the unit's value before and after the whole update.
/// </summary>
internal abstract class NodeRules
{
    /// <summary>How many keys, from the root, name one unit of this node.</summary>
    public abstract int UnitDepth { get; }

    /// <summary>True when <paramref name="user"/> (null: signed out) may read at <paramref name="keys"/>, which start with this node's name.</summary>
    public abstract bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree);

    /// <summary>True when the signed-in <paramref name="user"/> may change the unit at <paramref name="unit"/> as the update does.</summary>
    public abstract bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees);

    /// <summary>True when a change at <paramref name="keys"/> may change who may read elsewhere than at, above or below it.</summary>
    public virtual bool MayChangeReadAccess(IReadOnlyList<string> keys) => false;

    /// <summary>True for a unit value that is absent (a removal) or the index leaf true.</summary>
    protected static bool IsTrueOrAbsent(Tavik.Cloud.DataNode node) => node.IsEmpty || node.LeafValue is true;
}
