namespace Tavik.Cloud;

/// <summary>A cache file another client holds open.</summary>
internal sealed class CacheInUseException(string message, Exception inner) : Exception(message, inner);
