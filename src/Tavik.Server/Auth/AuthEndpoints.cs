/*
 * Translates account requests over HTTP into the request types of the backend's Auth service and
 * its responses back into JSON. A POST runs through WithBody, which reads the body, lets the
 * route's function build the request, has the service handle it and passes the result to
 * AnswerAsync. The GET for the current user has no body and goes to AnswerAsync directly. No state
 * is kept here between requests: what a request needs comes from its body, its bearer token and
 * the server context.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>
/// Accounts over HTTP: JSON bodies in, sessions, users or <c>{}</c> out; a refusal of the service
/// becomes its 4xx. Requests that act for a user carry <c>Authorization: Bearer &lt;idToken&gt;</c>.
/// </summary>
internal sealed class AuthEndpoints(ServerContext server)
{
    // An address, a password of at most 1024 characters, a token or a code: no account request needs more.
    private const long MaxBodyBytes = 64 * 1024;

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/auth/signUp", context => WithBody(context, body =>
            new SignUpRequest(RequestBody.RequiredString(body, "email"), RequestBody.RequiredString(body, "password"))));
        routes.MapPost("/auth/signIn", context => WithBody(context, body =>
            new SignInRequest(RequestBody.RequiredString(body, "email"), RequestBody.RequiredString(body, "password"))));
        routes.MapPost("/auth/token", context => WithBody(context, body =>
            new RefreshSessionRequest(RequestBody.RequiredString(body, "refreshToken"))));
        routes.MapPost("/auth/signOut", context => WithBody(context, body =>
            new SignOutRequest(RequestBody.RequiredString(body, "refreshToken"))));
        // The context goes along because the verification kind names its user by the bearer token,
        // not by a body field.
        routes.MapPost("/auth/sendOobCode", context => WithBody(context, body => OobRequest(context, body)));
        routes.MapPost("/auth/resetPassword", context => WithBody(context, body =>
            new ResetPasswordRequest(RequestBody.RequiredString(body, "code"), RequestBody.RequiredString(body, "newPassword"))));
        routes.MapPost("/auth/verifyEmail", context => WithBody(context, body =>
            new VerifyEmailRequest(RequestBody.RequiredString(body, "code"))));
        routes.MapPost("/auth/update", context => WithBody(context, body => UpdateRequest(context, body)));
        routes.MapGet("/auth/me", context => AnswerAsync(context, server.Backend.Auth.CurrentUser(RequiredToken(context))));
    }

    private async Task WithBody(HttpContext context, Func<JsonElement, AuthRequest> request)
    {
        // The smaller limit wins: a server limit of 16 KiB holds here too, while one of 1 MiB
        // still leaves account bodies at 65,536 bytes.
        using var body = await RequestBody.ReadObjectAsync(context, Math.Min(MaxBodyBytes, server.Limits.MaxBodyBytes)).ConfigureAwait(false);
        // The request is built while the parsed body is still alive, and a refusal thrown in
        // building it keeps the service from being called.
        var response = await server.Backend.Auth.HandleAsync(request(body.RootElement), ClientAddress.Of(context), context.RequestAborted).ConfigureAwait(false);
        await AnswerAsync(context, response).ConfigureAwait(false);
    }

    /// <summary>
    /// A refusal is thrown, not written, so no response has been started when it leaves. The last
    /// arm answers {} for whatever remains, so a new response type that carries data needs its own
    /// arm above it, or its data is dropped silently.
    /// </summary>
    private Task AnswerAsync(HttpContext context, AuthResponse response) => response switch
    {
        SessionIssued session => JsonResponse.WriteAsync(context, StatusCodes.Status200OK, json => AuthJson.WriteSession(json, session, server.Time.GetUtcNow())),
        UserUpdated updated => JsonResponse.WriteAsync(context, StatusCodes.Status200OK, json => AuthJson.WriteUser(json, updated.User)),
        AuthRefused refused => throw ApiError.Of(refused),
        _ => JsonResponse.WriteAsync(context, StatusCodes.Status200OK, AuthJson.WriteEmpty),
    };

    /// <summary><c>{"kind": "passwordReset", "email": …}</c>, or <c>{"kind": "verifyEmail"}</c> for the signed-in user.</summary>
    private static AuthRequest OobRequest(HttpContext context, JsonElement body) => RequestBody.RequiredString(body, "kind") switch
    {
        "passwordReset" => new SendPasswordResetRequest(RequestBody.RequiredString(body, "email")),
        "verifyEmail" => new SendVerificationRequest(RequiredToken(context)),
        var other => throw ApiError.BadRequest($"\"kind\" is \"passwordReset\" or \"verifyEmail\", not \"{other}\"."),
    };

    /// <summary>One change a request: <c>{"email"}</c>, <c>{"password"}</c>, or <c>{"displayName", "photoUrl"}</c> (an absent one is kept, null clears it).</summary>
    private AuthRequest UpdateRequest(HttpContext context, JsonElement body)
    {
        // Taken first, so a request without a token is refused as unauthenticated before its
        // fields are looked at.
        var token = RequiredToken(context);
        // Only presence counts here: a field holding null is still a change asked for, and its
        // value is judged further down.
        var email = body.TryGetProperty("email", out _);
        var password = body.TryGetProperty("password", out _);
        var profile = body.TryGetProperty("displayName", out _) || body.TryGetProperty("photoUrl", out _);
        // Names match by exact case, so "photoURL" is unknown. This comes before the count so that
        // a misspelt field is named in the refusal; otherwise a body with only that field would be
        // told that it makes no single change.
        var unknown = body.EnumerateObject().Select(property => property.Name).FirstOrDefault(name => name is not ("email" or "password" or "displayName" or "photoUrl"));
        if (unknown is not null)
        {
            throw ApiError.BadRequest($"Unknown field \"{unknown}\"; an update takes email, password, or displayName and photoUrl.");
        }
        // The two profile fields count together as one change: displayName with photoUrl gives 0 +
        // 0 + 1 = 1 and passes, email with password gives 2, and an empty object gives 0; both of
        // those are refused.
        if ((email ? 1 : 0) + (password ? 1 : 0) + (profile ? 1 : 0) != 1)
        {
            throw ApiError.BadRequest("An update makes one change: email, password, or displayName and photoUrl.");
        }
        if (email)
        {
            return new UpdateEmailRequest(token, RequestBody.RequiredString(body, "email"));
        }
        if (password)
        {
            return new UpdatePasswordRequest(token, RequestBody.RequiredString(body, "password"));
        }
        // The profile request carries both fields at once, so the present values are needed to
        // fill in an absent one. A token the service refuses ends the request here, before any
        // update.
        var current = server.Backend.Auth.CurrentUser(token) switch
        {
            UserUpdated updated => updated.User,
            var refused => throw ApiError.Of((AuthRefused)refused),
        };
        // Presence is asked again because a null from OptionalString cannot tell an absent field
        // from one to be cleared. With {"photoUrl": null} the current display name is passed on
        // and the photo becomes null.
        return new UpdateProfileRequest(token,
            body.TryGetProperty("displayName", out _) ? RequestBody.OptionalString(body, "displayName") : current.DisplayName,
            body.TryGetProperty("photoUrl", out _) ? RequestBody.OptionalString(body, "photoUrl") : current.PhotoUrl);
    }

    /// <summary>
    /// Settles only that a token was sent; whether it is accepted is decided by the Auth service it
    /// is handed to.
    /// </summary>
    private static string RequiredToken(HttpContext context) =>
        BearerToken.Of(context) ?? throw ApiError.Unauthenticated("This request acts for a user: send Authorization: Bearer <idToken>.");
}
