/*
 * Runs an HttpListener on a free local address and answers requests one at a time from a single
 * background loop. Start binds the listener and the constructor then launches AcceptAsync, so the
 * listener has to be listening before the object is built. For each request the loop records the
 * method and path, awaits the handler and closes the response, which leaves handlers only status,
 * headers and body to set. Serving plugs in ServeAsync, which maps paths to the backend's
 * configuration and stored files. DisposeAsync stops the listener, which ends the loop, and waits
 * for it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Tavik.Backend;
using Tavik.Backend.Services;
using Tavik.Backend.Storage;
using Tavik.Cloud.Tests.Support;

namespace Tavik.Cloud.Tests.Services;

/// <summary>
/// An HTTP server on 127.0.0.1 that the test starts and stops, answering with a handler of the
/// test's and recording every request as "METHOD /path".
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<HttpListenerContext, Task> _handle;
    /// <summary>
    /// Filled by the loop on a pool thread while the test reads it, hence the concurrent queue;
    /// Requests hands out a copy.
    /// </summary>
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly Task _loop;

    private LoopbackServer(HttpListener listener, Uri address, Func<HttpListenerContext, Task> handle)
    {
        _listener = listener;
        Address = address;
        _handle = handle;
        _loop = Task.Run(AcceptAsync);
    }

    public Uri Address { get; }

    public IReadOnlyList<string> Requests => [.. _requests];

    public static LoopbackServer Start(Func<HttpListenerContext, Task> handle)
    {
        // Binding can fail, for example when the port is already in use, so each retry picks a new
        // address. Attempts 0 to 4 are retried; on attempt 5, the sixth, the filter is false and
        // the exception reaches the test.
        for (var attempt = 0; ; attempt++)
        {
            var address = FreeAddress.Next();
            var listener = new HttpListener();
            listener.Prefixes.Add(address.AbsoluteUri);
            try
            {
                listener.Start();
                return new LoopbackServer(listener, address, handle);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
    }

    /// <summary>A server of the backend's configuration (GET /config) and storage downloads (GET and HEAD /storage/{bucket}/{path}).</summary>
    public static LoopbackServer Serving(BackendServices services) => Start(context => ServeAsync(services, context));

    public Uri At(string relative) => new(Address, relative);

    public async ValueTask DisposeAsync()
    {
        _listener.Stop();
        _listener.Close();
        // An exception thrown by a handler ends the loop and surfaces here.
        await _loop;
    }

    private async Task AcceptAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending wait throw one of these, which is the
                // normal way out of the loop.
                return;
            }
            // AbsolutePath keeps the escaping and leaves out the query, so tests compare with %20
            // and not with a space.
            _requests.Enqueue($"{context.Request.HttpMethod} {context.Request.Url!.AbsolutePath}");
            try
            {
                await _handle(context);
            }
            finally
            {
                context.Response.Close();
            }
        }
    }

    private static async Task ServeAsync(BackendServices services, HttpListenerContext context)
    {
        var response = context.Response;
        var segments = context.Request.Url!.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments is ["config"])
        {
            await WriteAsync(response, 200, "application/json", Encoding.UTF8.GetBytes(services.Config.ReadJson()), context.Request.HttpMethod);
            return;
        }
        // The length check turns away /storage/images, which names the bucket but no file.
        if (segments is not ["storage", FileStorage.BucketName, ..] || segments.Length < 3)
        {
            response.StatusCode = 404;
            return;
        }
        StoredFile? file;
        try
        {
            // Segments are unescaped after the split: covers/lantern%20road.png is looked up as
            // "covers/lantern road.png".
            file = services.Storage.Find(string.Join('/', segments[2..].Select(Uri.UnescapeDataString)));
        }
        catch (StoragePathException)
        {
            response.StatusCode = 400;
            return;
        }
        if (file is null)
        {
            response.StatusCode = 404;
            return;
        }
        await WriteAsync(response, 200, file.ContentType, await ReadAllAsync(file), context.Request.HttpMethod);
    }

    private static async Task<byte[]> ReadAllAsync(StoredFile file)
    {
        await using var content = file.OpenRead();
        using var copy = new MemoryStream();
        await content.CopyToAsync(copy);
        return copy.ToArray();
    }

    public static async Task WriteAsync(HttpListenerResponse response, int status, string contentType, byte[] body, string method = "GET")
    {
        response.StatusCode = status;
        response.ContentType = contentType;
        response.ContentLength64 = body.Length;
        // A HEAD answer carries the same status, type and length as GET but no body; for an 8-byte
        // file it announces 8 and sends nothing.
        if (method != "HEAD")
        {
            await response.OutputStream.WriteAsync(body);
        }
    }
}
