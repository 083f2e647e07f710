using Microsoft.AspNetCore.Http;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>A refusal the API answers with: a status and a JSON body <c>{"error": message, "code": code}</c>.</summary>
internal sealed class ApiError(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;

    public string Code { get; } = code;

    /// <summary>For a 429: how long the caller should wait, sent as Retry-After.</summary>
    public TimeSpan? RetryAfter { get; private init; }

    public static ApiError BadRequest(string message) => new(StatusCodes.Status400BadRequest, "BadRequest", message);

    public static ApiError TooLarge(long limit) =>
        new(StatusCodes.Status413PayloadTooLarge, "TooLarge", $"The request body is larger than the {limit} bytes this server takes.");

    public static ApiError Stopping() => new(StatusCodes.Status503ServiceUnavailable, "Unavailable", "The server is stopping.");

    public static ApiError Unauthenticated(string message) => new(StatusCodes.Status401Unauthorized, "Unauthenticated", message);

    public static ApiError SlowDown(string message, TimeSpan retryAfter) =>
        new(StatusCodes.Status429TooManyRequests, "TooManyRequests", message) { RetryAfter = retryAfter };

    /// <summary>The answer to a refusal of the store: signed-out callers are told to sign in, signed-in ones that they may not.</summary>
    public static ApiError Of(DatabaseError error, bool signedIn) => error.Code switch
    {
        DatabaseErrorCode.InvalidData => new(StatusCodes.Status400BadRequest, nameof(DatabaseErrorCode.InvalidData), error.Message),
        DatabaseErrorCode.PermissionDenied => new(signedIn ? StatusCodes.Status403Forbidden : StatusCodes.Status401Unauthorized, nameof(DatabaseErrorCode.PermissionDenied), error.Message),
        DatabaseErrorCode.InvalidToken => new(StatusCodes.Status401Unauthorized, nameof(DatabaseErrorCode.InvalidToken), error.Message),
        DatabaseErrorCode.LimitExceeded => new(StatusCodes.Status413PayloadTooLarge, nameof(DatabaseErrorCode.LimitExceeded), error.Message),
        _ => new(StatusCodes.Status503ServiceUnavailable, error.Code.ToString(), error.Message),
    };

    /// <summary>The answer to a refusal of the authentication service; its slow-downs are 429s like every other.</summary>
    public static ApiError Of(AuthRefused refused) => refused.Code == AuthErrorCode.TooManyAttempts
        ? SlowDown(refused.Message, refused.RetryAfter ?? TimeSpan.Zero)
        : new(StatusOf(refused.Code), refused.Code.ToString(), refused.Message);

    private static int StatusOf(AuthErrorCode code) => code switch
    {
        AuthErrorCode.InvalidCredentials or AuthErrorCode.SessionEnded => StatusCodes.Status401Unauthorized,
        AuthErrorCode.EmailInUse => StatusCodes.Status409Conflict,
        AuthErrorCode.RequiresRecentSignIn or AuthErrorCode.AccountDisabled => StatusCodes.Status403Forbidden,
        AuthErrorCode.Unavailable => StatusCodes.Status503ServiceUnavailable,
        _ => StatusCodes.Status400BadRequest,
    };

    /// <summary>Writes the error as the response, when nothing of the response has gone out yet.</summary>
    public Task WriteAsync(HttpContext context)
    {
        if (context.Response.HasStarted)
        {
            return Task.CompletedTask;
        }
        context.Response.Clear();
        if (RetryAfter is { } wait)
        {
            context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return Write(context, Status, Code, Message);
    }

    public static Task Write(HttpContext context, int status, string code, string message)
    {
        if (context.Response.HasStarted)
        {
            return Task.CompletedTask;
        }
        return JsonResponse.WriteAsync(context, status, json =>
        {
            json.WriteStartObject();
            json.WriteString("error", message);
            json.WriteString("code", code);
            json.WriteEndObject();
        });
    }
}
