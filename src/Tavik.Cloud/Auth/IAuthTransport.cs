namespace Tavik.Cloud;

/// <summary>
/// Carries one request to the authentication service and brings its answer back: in process to
/// an embedded backend, or over the network to a server.
/// </summary>
public interface IAuthTransport
{
    /// <summary>The service's answer; faults only when the service could not be reached.</summary>
    Task<AuthResponse> SendAsync(AuthRequest request, CancellationToken cancellationToken = default);
}
