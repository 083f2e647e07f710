using Tavik.Backend;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>
/// What every endpoint of one host shares: the backend (set once it is open, after the listening
/// sockets are bound), the limits, the clock and the per-caller counters.
/// </summary>
internal sealed class ServerContext(ServerLimits limits, TimeProvider time) : IDisposable
{
    private readonly CancellationTokenSource _stopping = new();
    private volatile TavikBackend? _backend;

    public ServerLimits Limits { get; } = limits;

    public TimeProvider Time { get; } = time;

    public RequestRateLimiter RateLimiter { get; } = new(time);

    public StreamSlots Streams { get; } = new(limits.MaxStreamsPerCaller);

    public PushKeyGenerator PushKeys { get; } = new(time);

    /// <summary>The backend behind the endpoints.</summary>
    /// <exception cref="ApiError">The backend is still opening (503).</exception>
    public TavikBackend Backend => _backend ?? throw new ApiError(503, "Starting", "The server is starting; try again in a moment.");

    /// <summary>Cancelled when the host begins to stop: open event streams end rather than hold the stop up.</summary>
    public CancellationToken Stopping => _stopping.Token;

    public void Attach(TavikBackend backend) => _backend = backend;

    public void Stop() => _stopping.Cancel();

    public void Dispose() => _stopping.Dispose();
}
