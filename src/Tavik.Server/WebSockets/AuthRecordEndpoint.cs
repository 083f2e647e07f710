using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavik.Backend;
using Tavik.Backend.Services;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>
/// The app's way to the accounts: <c>POST /auth/request</c> takes one account request as the JSON
/// of its record and answers the JSON of the service's answer record, refusals included (200), so
/// the app's client works over the network exactly as in process.
/// </summary>
internal sealed class AuthRecordEndpoint(ServerContext server)
{
    public const string Path = "/" + HttpAuthTransport.RequestPath;

    private const long MaxBodyBytes = 64 * 1024;

    // A request lacking a field, or with null where the record takes none, is refused before the service sees it.
    private static readonly JsonSerializerOptions Strict = new() { RespectNullableAnnotations = true, RespectRequiredConstructorParameters = true };

    public void Map(IEndpointRouteBuilder routes) => routes.MapPost(Path, HandleAsync);

    private async Task HandleAsync(HttpContext context)
    {
        var text = await RequestBody.ReadTextAsync(context, Math.Min(MaxBodyBytes, server.Limits.MaxBodyBytes)).ConfigureAwait(false);
        AuthRequest request;
        try
        {
            JsonInput.CheckStrings(text);
            request = JsonSerializer.Deserialize<AuthRequest>(text, Strict) ?? throw ApiError.BadRequest("The body is null, not an account request.");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            throw ApiError.BadRequest("The body is not an account request.");
        }
        var response = await server.Backend.Auth.HandleAsync(request, ClientAddress.Of(context), context.RequestAborted).ConfigureAwait(false);
        await JsonResponse.WriteRawAsync(context, StatusCodes.Status200OK, JsonSerializer.Serialize(response)).ConfigureAwait(false);
    }
}
