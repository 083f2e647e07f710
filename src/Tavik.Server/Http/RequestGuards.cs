using Microsoft.AspNetCore.Http;

namespace Tavik.Server;

/// <summary>
/// Checks made before a request is routed: no "." or ".." segment in the path as sent (routing
/// would resolve them to another address), and the request rates of its address and its user.
/// </summary>
internal sealed class RequestGuards(ServerContext server)
{
    public Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (RequestTarget.HasDotSegment(RequestTarget.RawPath(context)))
        {
            throw ApiError.BadRequest("A path may not hold \".\" or \"..\" segments, plain or percent-encoded.");
        }
        var address = ClientAddress.Of(context).ToString();
        Take("address:" + address, server.Limits.RequestsPerSecondPerAddress, server.Limits.BurstPerAddress);
        if (UserOf(context) is { } user)
        {
            Take("user:" + user, server.Limits.RequestsPerSecondPerUser, server.Limits.BurstPerUser);
        }
        return next(context);
    }

    private void Take(string partition, double perSecond, int burst)
    {
        if (!server.RateLimiter.TryTake(partition, perSecond, burst, out var retryAfter))
        {
            throw ApiError.SlowDown("Too many requests; slow down and try again shortly.", retryAfter);
        }
    }

    /// <summary>The user of a valid token; a request with a bad one is counted by its address alone and refused by its endpoint.</summary>
    private string? UserOf(HttpContext context)
    {
        try
        {
            return BearerToken.Grant(context, server.Backend.Auth.AccessTokens)?.Caller.UserId;
        }
        catch (ApiError)
        {
            return null;
        }
    }
}
