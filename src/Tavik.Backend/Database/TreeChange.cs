using Tavik.Cloud;

namespace Tavik.Backend.Database;

/// <summary>One node of a write: the node at <paramref name="Path"/> becomes <paramref name="Value"/> (empty removes it).</summary>
public readonly record struct TreeChange(DatabasePath Path, DataNode Value);
