namespace Tavik.Cloud;

/// <summary>Where a network connection stands.</summary>
public enum ConnectionState
{
    /// <summary>Trying to reach the server, for the first time or again.</summary>
    Connecting,

    /// <summary>Connected: requests go out and changes come in.</summary>
    Connected,

    /// <summary>The server could not be reached; the connection waits before it tries again.</summary>
    Offline,
}
