using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Backend.Rules;

/// <summary>
/// Splits a write into the units the rules judge: a change at or below a unit falls in that unit;
/// a change above units covers every unit under it, before or after. A value that puts a leaf
/// where units belong is a malformed unit, which only the backend may write.
/// </summary>
internal static class WriteUnits
{
    public static IEnumerable<(NodeRules Rules, IReadOnlyList<string> Unit, bool Malformed)> Of(
        IReadOnlyList<TreeChange> changes, DataNode before, DataNode after, Func<string, NodeRules> rulesOf)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var change in changes)
        {
            foreach (var unit in Expand(change.Path.Keys, before.GetNode(change.Path), after.GetNode(change.Path), rulesOf))
            {
                if (seen.Add(string.Join('/', unit.Unit)))
                {
                    yield return unit;
                }
            }
        }
    }

    private static IEnumerable<(NodeRules Rules, IReadOnlyList<string> Unit, bool Malformed)> Expand(
        IReadOnlyList<string> keys, DataNode before, DataNode after, Func<string, NodeRules> rulesOf)
    {
        var rules = keys.Count == 0 ? null : rulesOf(keys[0]);
        if (rules is not null && keys.Count >= rules.UnitDepth)
        {
            yield return (rules, keys.Take(rules.UnitDepth).ToArray(), false);
            yield break;
        }
        if (before.IsLeaf || after.IsLeaf)
        {
            yield return (rules ?? AdminOnlyRules.Instance, keys.ToArray(), true);
            yield break;
        }
        foreach (var key in before.Children.Keys.Union(after.Children.Keys, StringComparer.Ordinal))
        {
            foreach (var unit in Expand([.. keys, key], before.GetChild(key), after.GetChild(key), rulesOf))
            {
                yield return unit;
            }
        }
    }
}
