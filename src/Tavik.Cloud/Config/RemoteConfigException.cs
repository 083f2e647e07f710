namespace Tavik.Cloud;

/// <summary>A fetch of the remote configuration failed; the values in force stay.</summary>
public sealed class RemoteConfigException(string message, Exception? inner = null) : Exception(message, inner);
