namespace Tavik.Cloud;

/// <summary>What the client has to store in its cache file: gathered under the client's lock, written together off it.</summary>
internal sealed class CacheChanges
{
    /// <summary>Values to keep, the newest for each path.</summary>
    public Dictionary<DatabasePath, CachedValue> Values { get; } = [];

    /// <summary>Paths read or listened to again, so they go last when the cache is too large.</summary>
    public HashSet<DatabasePath> Used { get; } = [];

    /// <summary>Paths the user may no longer read.</summary>
    public HashSet<DatabasePath> Forgotten { get; } = [];

    /// <summary>Writes acknowledged or refused.</summary>
    public List<long> DoneWrites { get; } = [];

    public bool IsEmpty => Values.Count == 0 && Used.Count == 0 && Forgotten.Count == 0 && DoneWrites.Count == 0;

    public void Keep(DatabasePath path, CachedValue value)
    {
        Values[path] = value;
        Forgotten.Remove(path);
    }

    public void Forget(DatabasePath path)
    {
        Values.Remove(path);
        Forgotten.Add(path);
    }
}
