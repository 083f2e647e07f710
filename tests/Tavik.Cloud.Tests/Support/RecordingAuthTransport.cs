namespace Tavik.Cloud.Tests.Support;

/// <summary>Passes requests to another transport and records which kinds were sent.</summary>
internal sealed class RecordingAuthTransport(IAuthTransport inner) : IAuthTransport
{
    private readonly List<AuthRequest> _sent = [];

    /// <summary>Whether a request of kind <typeparamref name="T"/> has been sent.</summary>
    public bool Sent<T>() where T : AuthRequest
    {
        lock (_sent)
        {
            return _sent.OfType<T>().Any();
        }
    }

    public Task<AuthResponse> SendAsync(AuthRequest request, CancellationToken cancellationToken = default)
    {
        lock (_sent)
        {
            _sent.Add(request);
        }
        return inner.SendAsync(request, cancellationToken);
    }
}
