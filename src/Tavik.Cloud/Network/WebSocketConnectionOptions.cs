namespace Tavik.Cloud;

/// <summary>How a <see cref="WebSocketConnection"/> reaches its server and how it waits between tries.</summary>
public sealed record WebSocketConnectionOptions
{
    /// <summary>The wait after the first failed try; each further failure doubles it.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The longest wait between tries.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long one try to connect may take; a network bound, on the wall clock.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How often an idle connection is checked with a ping; one unanswered as long drops it, so a server gone silent is noticed.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The largest frame taken from the server; a larger one drops the connection.</summary>
    public int MaxFrameBytes { get; init; } = 256 * 1024 * 1024;
}
