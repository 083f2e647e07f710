using Tavik.Cloud;

namespace Tavik.Backend.Rules;

/// <summary>A write as the rules judge it: the tree before it and the tree after the whole update.</summary>
internal sealed class WriteTrees(RuleTree before, RuleTree after)
{
    public RuleTree Before { get; } = before;

    public RuleTree After { get; } = after;

    /// <summary>True when the record at <paramref name="keys"/> is new in this update: absent before, present after.</summary>
    public bool IsNew(params ReadOnlySpan<string> keys) => !Before.Exists(keys) && After.Exists(keys);

    public DataNode NodeBefore(IReadOnlyList<string> unit) => Before.Node([.. unit]);

    public DataNode NodeAfter(IReadOnlyList<string> unit) => After.Node([.. unit]);
}
