using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Tavik.Backend.Storage;

namespace Tavik.Server;

/// <summary>
/// Downloads of the storage bucket: <c>GET|HEAD /storage/{bucket}/{path}</c> serves the file with
/// the content type of its extension, to anyone. The path is read from the request as sent, each
/// segment decoded once; one that could leave the bucket is answered 400, a missing file 404.
/// Files are served so that a browser never runs them.
/// </summary>
internal sealed class StorageEndpoints(ServerContext server)
{
    private const string Prefix = "/storage/";

    public void Map(IEndpointRouteBuilder routes) => routes.MapMethods(Prefix + "{bucket}/{**path}", [HttpMethods.Get, HttpMethods.Head], ServeAsync);

    private async Task ServeAsync(HttpContext context)
    {
        StoredFile? found;
        try
        {
            found = server.Backend.Services.Storage.Find(PathOf(RequestTarget.RawPath(context)));
        }
        catch (StoragePathException e)
        {
            throw ApiError.BadRequest(e.Message);
        }
        var file = found ?? throw new ApiError(StatusCodes.Status404NotFound, "NotFound", "The bucket holds no such file.");
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = file.ContentType;
        response.ContentLength = file.Length;
        response.Headers[HeaderNames.XContentTypeOptions] = "nosniff";
        response.Headers[HeaderNames.ContentSecurityPolicy] = "default-src 'none'; sandbox";
        response.Headers[HeaderNames.LastModified] = file.LastModified.ToString("R");
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await using var content = file.OpenRead();
            await content.CopyToAsync(response.Body, context.RequestAborted).ConfigureAwait(false);
        }
    }

    /// <summary>The path in the bucket that a raw request path names.</summary>
    /// <exception cref="ApiError">Another bucket (404), or a path that is refused (400).</exception>
    private static string PathOf(string rawPath)
    {
        var segments = rawPath[Prefix.Length..].Split('/').Select(Uri.UnescapeDataString).ToList();
        if (segments[0] != FileStorage.BucketName)
        {
            throw new ApiError(StatusCodes.Status404NotFound, "NotFound", $"This server has one bucket, \"{FileStorage.BucketName}\".");
        }
        if (segments.Skip(1).Any(segment => segment.Contains('/')))
        {
            throw ApiError.BadRequest("A storage path may not hold an encoded slash.");
        }
        return string.Join('/', segments.Skip(1));
    }
}
