using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tavik.Server;

/// <summary>
/// Function calls over HTTP: <c>POST /functions/{NAME}</c> with <c>{"data": {…}}</c> answers
/// <c>{"result": {…}}</c>, the function's answer ({"error": …} for an unknown name or a failed
/// function). The caller is the user of the request's bearer token, or nobody without one.
/// </summary>
internal sealed class FunctionEndpoints(ServerContext server)
{
    public void Map(IEndpointRouteBuilder routes) => routes.MapPost("/functions/{name}", CallAsync);

    private async Task CallAsync(HttpContext context)
    {
        var name = (string)context.Request.RouteValues["name"]!;
        var backend = server.Backend;
        var caller = BearerToken.Caller(context, backend.Auth.AccessTokens);
        using var body = await RequestBody.ReadObjectAsync(context, server.Limits.MaxBodyBytes).ConfigureAwait(false);
        var data = DataOf(body.RootElement);
        var answer = await backend.Services.Functions.CallAsync(name, data, caller, context.RequestAborted).ConfigureAwait(false);
        await JsonResponse.WriteRawAsync(context, StatusCodes.Status200OK, new JsonObject { ["result"] = answer }.ToJsonString()).ConfigureAwait(false);
    }

    /// <summary>The payload: the body's "data" object, or an empty one when the body has none.</summary>
    private static JsonObject DataOf(JsonElement body)
    {
        if (body.EnumerateObject().Select(property => property.Name).FirstOrDefault(name => name != "data") is { } unknown)
        {
            throw ApiError.BadRequest($"Unknown field \"{unknown}\"; a call's body is {{\"data\": {{…}}}}.");
        }
        if (!body.TryGetProperty("data", out var data))
        {
            return [];
        }
        return data.ValueKind == JsonValueKind.Object
            ? JsonObject.Create(data.Clone())!
            : throw ApiError.BadRequest($"\"data\" takes an object, not {data.ValueKind.ToString().ToLowerInvariant()}.");
    }
}
