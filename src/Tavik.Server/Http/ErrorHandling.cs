using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>
/// Turns every refusal into its JSON answer: bad input of any kind is a 4xx, and only a fault of
/// the server itself is a 5xx, logged. Also gives a JSON body to the bare 4xx answers of routing.
/// </summary>
internal sealed class ErrorHandling(ILogger logger)
{
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context).ConfigureAwait(false);
            if (context.Response is { HasStarted: false, StatusCode: >= 400, ContentType: null, ContentLength: null })
            {
                var (code, message) = Describe(context.Response.StatusCode);
                await ApiError.Write(context, context.Response.StatusCode, code, message).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away: there is nobody to answer.
        }
        catch (ApiError e)
        {
            await e.WriteAsync(context).ConfigureAwait(false);
        }
        catch (DatabaseException e)
        {
            await ApiError.Of(e.Error, signedIn: true).WriteAsync(context).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            await new ApiError(e.StatusCode, "BadRequest", e.Message).WriteAsync(context).ConfigureAwait(false);
        }
        catch (OperatorException e)
        {
            await ApiError.BadRequest(e.Message).WriteAsync(context).ConfigureAwait(false);
        }
        catch (JsonException e)
        {
            await ApiError.BadRequest($"Malformed JSON: {e.Message}").WriteAsync(context).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            logger.LogError(e, "{Method} {Path} failed.", context.Request.Method, context.Request.Path);
            await new ApiError(StatusCodes.Status500InternalServerError, "Internal", "The server failed on this request.").WriteAsync(context).ConfigureAwait(false);
        }
    }

    private static (string Code, string Message) Describe(int status) => status switch
    {
        StatusCodes.Status404NotFound => ("NotFound", "Nothing is served at this address."),
        StatusCodes.Status405MethodNotAllowed => ("MethodNotAllowed", "This address does not take that method."),
        _ => ("Refused", $"The request was refused ({status})."),
    };
}
