using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tavik.Server;

/// <summary>
/// Logs each request with its method, path, status and time. The path as sent, still
/// percent-encoded, so no decoded character can break a log line; never the query, the headers or
/// the body: they carry tokens, passwords and mailed codes.
/// </summary>
internal sealed class RequestLogging(ILogger logger, TimeProvider time)
{
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var start = time.GetTimestamp();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            logger.LogInformation("{Method} {Path} {Status} {Milliseconds:0.0} ms", context.Request.Method, RequestTarget.RawPath(context), context.Response.StatusCode, time.GetElapsedTime(start).TotalMilliseconds);
        }
    }
}
