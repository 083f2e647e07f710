/*
 * Binds the admin endpoint's HTTP requests to AdminOperations: a handler takes its arguments from
 * the query or the body, awaits the operation and answers 200 with the result. The handlers catch
 * nothing, so a refusal travels as an exception to the error handling that AdminEndpoint registers
 * ahead of the routes, after which the key is checked. OperatorClient sends to these same paths
 * and parameter names, so the two must change together.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>The admin endpoint's routes, one per operator command.</summary>
internal sealed class AdminRoutes(AdminOperations operations)
{
    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/admin/import", async context =>
        {
            // The body stays text here; ImportAsync decodes it together with its path, so
            // malformed JSON is refused there.
            var json = await RequestBody.ReadTextAsync(context, DatabaseLimits.MaxWriteBytes).ConfigureAwait(false);
            await operations.ImportAsync(PathOf(context), json, context.RequestAborted).ConfigureAwait(false);
            await JsonResponse.WriteAsync(context, StatusCodes.Status200OK, AuthJson.WriteEmpty).ConfigureAwait(false);
        });
        routes.MapPost("/admin/import-content", async context =>
        {
            var json = await RequestBody.ReadTextAsync(context, DatabaseLimits.MaxWriteBytes).ConfigureAwait(false);
            await operations.ImportContentAsync(context.Request.Query["name"].ToString(), json, context.RequestAborted).ConfigureAwait(false);
            await JsonResponse.WriteAsync(context, StatusCodes.Status200OK, AuthJson.WriteEmpty).ConfigureAwait(false);
        });
        // ExportAsync already returns JSON text, so it is written raw. Written as a JSON string it
        // would be quoted a second time, and {"a":1} would arrive as "{\"a\":1}".
        routes.MapGet("/admin/export", async context =>
            await JsonResponse.WriteRawAsync(context, StatusCodes.Status200OK, await operations.ExportAsync(PathOf(context), context.RequestAborted).ConfigureAwait(false)).ConfigureAwait(false));
        routes.MapGet("/admin/season-export", async context =>
            await JsonResponse.WriteRawAsync(context, StatusCodes.Status200OK, await operations.ExportSeasonAsync(context.Request.Query["season"].ToString(), context.RequestAborted).ConfigureAwait(false)).ConfigureAwait(false));
        routes.MapPost("/admin/season-import", async context =>
        {
            var archive = await RequestBody.ReadTextAsync(context, DatabaseLimits.MaxWriteBytes).ConfigureAwait(false);
            var storyteller = context.Request.Query["storyteller"].ToString();
            // An absent parameter reads as an empty string and has to become null: null skips the
            // account lookup in ImportSeasonAsync, while an empty string would be searched for as
            // an id or address.
            var imported = await operations.ImportSeasonAsync(archive, storyteller.Length == 0 ? null : storyteller, context.RequestAborted).ConfigureAwait(false);
            await JsonResponse.WriteAsync(context, StatusCodes.Status200OK, json =>
            {
                json.WriteStartObject();
                json.WriteString("seasonUID", imported.SeasonUID);
                json.WriteString("title", imported.Title);
                json.WriteEndObject();
            }).ConfigureAwait(false);
        });
        routes.MapGet("/admin/users", async context =>
        {
            // Fetched before the response is begun, so a failure can still be answered with an
            // error status.
            var accounts = await operations.ListUsersAsync(context.RequestAborted).ConfigureAwait(false);
            await JsonResponse.WriteAsync(context, StatusCodes.Status200OK, json =>
            {
                json.WriteStartArray();
                foreach (var account in accounts)
                {
                    AdminJson.WriteAccount(json, account);
                }
                json.WriteEndArray();
            }).ConfigureAwait(false);
        });
        routes.MapPost("/admin/users", async context =>
        {
            using var body = await RequestBody.ReadObjectAsync(context, 64 * 1024).ConfigureAwait(false);
            var user = await operations.CreateUserAsync(RequestBody.RequiredString(body.RootElement, "email"), RequestBody.RequiredString(body.RootElement, "password"), context.RequestAborted).ConfigureAwait(false);
            // Creation yields an AuthUser, not an AccountSummary, so this answer has AuthJson's
            // shape and the client cannot read it with AdminJson.ReadAccount.
            await JsonResponse.WriteAsync(context, StatusCodes.Status200OK, json => AuthJson.WriteUser(json, user)).ConfigureAwait(false);
        });
        routes.MapPost("/admin/users/disable", async context =>
        {
            using var body = await RequestBody.ReadObjectAsync(context, 64 * 1024).ConfigureAwait(false);
            // An id or address that matches no account throws here, before anything is written to
            // the response.
            var account = await operations.DisableUserAsync(RequestBody.RequiredString(body.RootElement, "user"), context.RequestAborted).ConfigureAwait(false);
            await JsonResponse.WriteAsync(context, StatusCodes.Status200OK, json => AdminJson.WriteAccount(json, account)).ConfigureAwait(false);
        });
    }

    private static string PathOf(HttpContext context) => context.Request.Query["path"].ToString();
}
