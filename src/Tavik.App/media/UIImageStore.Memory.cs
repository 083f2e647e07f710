using Tavik.Engine.UI;

/// <summary>
/// The memory index: what the store has loaded, the textures held only weakly so that the index
/// never keeps a picture alive, within a budget of raw pixel bytes when it has one.
/// </summary>
public sealed partial class UIImageStore
{
    /// <summary>Counts raw pixel bytes against a positive budget, dropping the oldest index entries once it is exceeded.</summary>
    private void HandleNewUsage(long bytesUsed)
    {
        if (_bytesMemoryLimit <= 0)
        {
            return;
        }
        _currentBytesUsage += bytesUsed;
        if (_currentBytesUsage > _bytesMemoryLimit)
        {
            PruneOldEntries();
        }
    }

    /// <summary>Keeps the most recently used entries that fit the budget and drops the rest; kept files and textures in use stay.</summary>
    private void PruneOldEntries()
    {
        _currentBytesUsage = 0;
        var full = false;
        foreach (var (url, entry) in _cachedData.OrderByDescending(e => e.Value.LastAccess).ThenByDescending(e => e.Value.Access).ToList())
        {
            full = full || _currentBytesUsage + entry.ByteCount > _bytesMemoryLimit;
            if (full)
            {
                _cachedData.Remove(url);
            }
            else
            {
                _currentBytesUsage += entry.ByteCount;
            }
        }
    }

    private void Touch(TextureCacheEntry entry)
    {
        entry.LastAccess = _host.Clock.Time;
        entry.Access = ++_accesses;
    }

    /// <summary>What the index knows of a picture it has loaded: the texture only weakly.</summary>
    private sealed class TextureCacheEntry
    {
        public TextureFormat Format;
        public required WeakReference<Texture> TextureReference;
        public int ByteCount;
        public float LastAccess;

        /// <summary>Breaks ties of <see cref="LastAccess"/> between uses within one frame.</summary>
        public long Access;
    }
}
