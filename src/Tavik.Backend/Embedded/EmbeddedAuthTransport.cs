using System.Net;
using System.Text.Json;
using Tavik.Backend.Auth;
using Tavik.Cloud;

namespace Tavik.Backend.Embedded;

/// <summary>
/// Carries auth requests to an <see cref="AuthService"/> in the same process, as their JSON form,
/// the one a network transport sends, from the loopback address; the service runs on the thread
/// pool, off the caller's thread.
/// </summary>
public sealed class EmbeddedAuthTransport(AuthService service) : IAuthTransport
{
    /// <inheritdoc/>
    public Task<AuthResponse> SendAsync(AuthRequest request, CancellationToken cancellationToken = default)
    {
        var json = JsonSerializer.Serialize(request);
        return Task.Run(async () =>
        {
            var received = JsonSerializer.Deserialize<AuthRequest>(json)!;
            var response = await service.HandleAsync(received, IPAddress.Loopback, cancellationToken).ConfigureAwait(false);
            return JsonSerializer.Deserialize<AuthResponse>(JsonSerializer.Serialize(response))!;
        }, cancellationToken);
    }
}
