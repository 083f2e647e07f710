using Tavik.Backend.Functions.Game;

namespace Tavik.Server;

/// <summary>What one request, one user and one address may ask of the server.</summary>
public sealed record ServerLimits
{
    /// <summary>The largest request body; a larger one is refused with 413 before it is read.</summary>
    public long MaxBodyBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>The deepest level a write may reach, counted in keys from the root (at most the store's own 32).</summary>
    public int MaxTreeDepth { get; init; } = Cloud.DatabaseLimits.MaxDepth;

    /// <summary>How many event streams one user (or one address, signed out) may hold open at once.</summary>
    public int MaxStreamsPerCaller { get; init; } = 100;

    /// <summary>The steady rate of requests one signed-in user may make.</summary>
    public double RequestsPerSecondPerUser { get; init; } = 50;

    /// <summary>The steady rate of requests one network address may make.</summary>
    public double RequestsPerSecondPerAddress { get; init; } = 200;

    /// <summary>How many requests a signed-in user may make at once before the steady rate holds them back.</summary>
    public int BurstPerUser { get; init; } = 100;

    /// <summary>How many requests one network address may make at once before the steady rate holds it back.</summary>
    public int BurstPerAddress { get; init; } = 400;

    /// <summary>Sign-up requests one network address may make; the accounts take it in place of their own setting.</summary>
    public RateLimit SignUpsPerAddress { get; init; } = new(20, TimeSpan.FromHours(1));

    /// <summary>
    /// Failed sign-ins one network address may make over every e-mail address before each further
    /// attempt from it waits; the accounts take it in place of their own setting.
    /// </summary>
    public int SignInFailuresPerAddress { get; init; } = 50;

    /// <summary>How long an event stream may stay silent before it sends a keep-alive comment.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How many messages may wait for a slow event-stream or socket reader before it is cut off.</summary>
    public int MaxQueuedEvents { get; init; } = 10_000;

    /// <summary>
    /// How many bytes of encoded messages may wait for a slow event-stream or socket reader before
    /// it is cut off; one message larger than this still goes to a reader for whom nothing waits.
    /// Four times the largest frame, so a reader keeps up through a full-size write, whose quoting
    /// in the frame may double it, and what follows it.
    /// </summary>
    public long MaxQueuedBytesPerReader { get; init; } = 64 * 1024 * 1024;

    /// <summary>The largest frame the app's WebSocket takes; a larger one closes that socket.</summary>
    public long MaxFrameBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>The steady rate of frames one WebSocket may send; a client beyond it and its burst is cut off.</summary>
    public double FramesPerSecondPerSocket { get; init; } = 2_000;

    /// <summary>How many frames one WebSocket may send at once, such as the writes it made while offline.</summary>
    public int FrameBurstPerSocket { get; init; } = 20_000;

    /// <summary>How many listens one WebSocket may keep at once; one beyond them is refused and the socket stays open.</summary>
    public int MaxListensPerSocket { get; init; } = 10_000;

    /// <summary>How many bytes one user may hold under their own nodes (their profile and "users_…" indexes); a write past it is refused whole.</summary>
    public long MaxBytesPerUser { get; init; } = 16 * 1024 * 1024;

    /// <summary>
    /// How long a new WebSocket may stay silent before it is closed: the app says hello and
    /// authenticates at once, and a signed-out one, acting for nobody, keeps its socket once it has
    /// said anything. Read from the server's clock.
    /// </summary>
    public TimeSpan FirstMessageDeadline { get; init; } = TimeSpan.FromSeconds(10);
}
