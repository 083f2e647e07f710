using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;
using Tavik.Backend;
using Tavik.Backend.Database;

namespace Tavik.Server;

/// <summary>The caller of a request, from its <c>Authorization: Bearer</c> access token; checked once per request.</summary>
internal static class BearerToken
{
    private static readonly object ItemKey = new();

    /// <summary>The access token the request carries, or null; any other kind of authorization is refused.</summary>
    /// <exception cref="ApiError">The header is not of the Bearer kind.</exception>
    public static string? Of(HttpContext context)
    {
        var header = context.Request.Headers[HeaderNames.Authorization].ToString();
        if (header.Length == 0)
        {
            return null;
        }
        const string Scheme = "Bearer ";
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase) || header.Length == Scheme.Length)
        {
            throw ApiError.Unauthenticated("Authorization takes the form \"Bearer <idToken>\".");
        }
        return header[Scheme.Length..].Trim();
    }

    /// <summary>The validated grant of the request's token, or null for a request without one.</summary>
    /// <exception cref="ApiError">The token is malformed, forged, revoked or expired.</exception>
    public static AccessGrant? Grant(HttpContext context, IAccessTokenValidator tokens)
    {
        if (context.Items.TryGetValue(ItemKey, out var known))
        {
            return (AccessGrant?)known;
        }
        var token = Of(context);
        var grant = token is null ? null : tokens.Validate(token) ?? throw ApiError.Unauthenticated("The access token is not valid or has expired; refresh it or sign in again.");
        context.Items[ItemKey] = grant;
        return grant;
    }

    /// <summary>Who the request acts for: the token's user, or nobody without a token.</summary>
    public static DatabaseCaller Caller(HttpContext context, IAccessTokenValidator tokens) => Grant(context, tokens)?.Caller ?? DatabaseCaller.Anonymous;
}
