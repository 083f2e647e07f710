/*
 * Publishes the configuration values by reading them from the backend at each request and passing
 * the JSON text on unchanged.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tavik.Server;

/// <summary>The configuration values over HTTP: <c>GET /config</c> answers them as one JSON object, to anyone.</summary>
internal sealed class ConfigEndpoints(ServerContext server)
{
    public void Map(IEndpointRouteBuilder routes) => routes.MapGet("/config", ServeAsync);

    private Task ServeAsync(HttpContext context)
    {
        string json;
        try
        {
            // Read before the response is touched, so a failure can still become a 503.
            json = server.Backend.Services.Config.ReadJson();
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new ApiError(StatusCodes.Status503ServiceUnavailable, "Unavailable", "The configuration cannot be read; the operator should import it again.");
        }
        // Lets caches keep a copy but makes them check with the server before using it, so newly
        // imported values are not hidden by an old one.
        context.Response.Headers.CacheControl = "no-cache";
        return JsonResponse.WriteRawAsync(context, StatusCodes.Status200OK, json);
    }
}
