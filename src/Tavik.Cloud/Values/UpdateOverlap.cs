namespace Tavik.Cloud;

/// <summary>Checks that no path of a multi-path update contains another.</summary>
public static class UpdateOverlap
{
    /// <summary>Throws when one path equals or contains another.</summary>
    /// <exception cref="DatabaseException">Two paths overlap; the message names them.</exception>
    public static void ThrowIfAny(IEnumerable<DatabasePath> paths)
    {
        var seen = new HashSet<DatabasePath>();
        var all = paths.OrderBy(path => path.Depth).ToList();
        foreach (var path in all)
        {
            for (var ancestor = path; ancestor is not null; ancestor = ancestor.Parent)
            {
                if (seen.Contains(ancestor))
                {
                    throw DatabaseException.InvalidData($"The update paths '{ancestor}' and '{path}' overlap: one contains the other.");
                }
            }
            seen.Add(path);
        }
    }
}
