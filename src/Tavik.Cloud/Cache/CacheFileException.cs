namespace Tavik.Cloud;

/// <summary>A cache file that cannot be used: damaged, of another program or format, or another user's.</summary>
internal sealed class CacheFileException(string message, Exception? inner = null) : Exception(message, inner);
