/*
 * Checks how StorageClient turns bucket URLs into HTTP addresses and how CachingHttpClient decides
 * between its stored responses and the network. The tests run inside Pump.Run and talk to a
 * LoopbackServer, whose request list is the evidence: a response served from the cache adds no
 * line to it. Tests about stored files call ImportCover before they ask for an address, while the
 * tests of failures and damage script the server's answers and keep the cache in a temporary
 * folder.
 */
using System.Text;

namespace Tavik.Cloud.Tests.Services;

/// <summary>Downloads of bucket files through the HTTP client and its response cache, from a loopback server of the embedded backend's storage.</summary>
public sealed class DownloadTests
{
    private const string Bucket = "tavik://images";
    /// <summary>
    /// Starts like a PNG file but is only compared byte for byte, never decoded as an image. 0x89
    /// is not valid UTF-8 on its own, so a body that passed through text on its way would not come
    /// back equal.
    /// </summary>
    private static readonly byte[] Cover = [0x89, (byte)'P', (byte)'N', (byte)'G', 0, 1, 2, 3];

    [Fact]
    public void A_storage_url_resolves_once_the_backend_has_the_file_and_a_missing_file_or_a_gone_backend_fails() => Pump.Run(async () =>
    {
        await using var backend = await ServicesBackend.StartAsync();
        // The space in the name is deliberate input: the address expected below must carry it as
        // %20.
        ImportCover(backend, "covers/lantern road.png");
        var server = LoopbackServer.Serving(backend.Services);
        using var http = new HttpClient();
        var storage = new StorageClient(http, server.Address, Bucket);

        var address = await storage.GetDownloadAddressAsync("tavik://images/covers/lantern road.png");
        var missing = await Assert.ThrowsAsync<StorageException>(() => storage.GetDownloadAddressAsync("tavik://images/covers/missing.png"));
        // Stopped halfway through the test, so that the URL that resolved a moment ago now finds
        // nobody listening and gives Unavailable instead of NotFound.
        await server.DisposeAsync();
        var gone = await Assert.ThrowsAsync<StorageException>(() => storage.GetDownloadAddressAsync("tavik://images/covers/lantern road.png"));

        Assert.Equal(server.At("storage/images/covers/lantern%20road.png"), address);
        Assert.Equal(StorageErrorCode.NotFound, missing.Code);
        Assert.Equal(StorageErrorCode.Unavailable, gone.Code);
        // Resolving asks with HEAD, so no file body is transferred. The third lookup is not listed
        // because the server had already stopped.
        Assert.Equal(["HEAD /storage/images/covers/lantern%20road.png", "HEAD /storage/images/covers/missing.png"], server.Requests);
    });

    [Fact]
    public void A_download_is_kept_so_the_next_request_is_answered_from_the_cache_until_the_address_is_forgotten() => Pump.Run(async () =>
    {
        await using var backend = await ServicesBackend.StartAsync();
        ImportCover(backend, "covers/lantern-road.png");
        await using var server = LoopbackServer.Serving(backend.Services);
        using var http = new HttpClient();
        var address = await new StorageClient(http, server.Address, Bucket).GetDownloadAddressAsync("tavik://images/covers/lantern-road.png");
        var client = new CachingHttpClient(http, new HttpResponseCache(backend.DeviceFolder("phone")));

        // The order matters: the first request fills the cache, the second must be answered by it,
        // and the third, after Forget, must go to the network again.
        var downloaded = await RequestAsync(client, address);
        var cached = await RequestAsync(client, address);
        var read = client.Cache.Read(address);
        var forgotten = client.Cache.Forget(address);
        var heldAfterForgetting = client.Cache.Contains(address);
        var again = await RequestAsync(client, address);

        Assert.Equal((true, false, 200, "image/png"), (downloaded.Success, downloaded.FromCache, downloaded.StatusCode, downloaded.ContentType));
        Assert.Equal(Cover, downloaded.Body);
        Assert.Equal((true, true, "image/png"), (cached.Success, cached.FromCache, cached.ContentType));
        Assert.Equal(Cover, cached.Body);
        Assert.Equal(Cover, read!.Body);
        Assert.True(forgotten);
        Assert.False(heldAfterForgetting);
        Assert.False(again.FromCache);
        // Three requests were made but only the first and the last arrive as GET. The filter is
        // needed because resolving the address has also left a HEAD line in the list.
        Assert.Equal(2, server.Requests.Count(request => request == "GET /storage/images/covers/lantern-road.png"));
    });

    [Fact]
    public void A_cache_in_the_same_data_folder_holds_the_download_in_a_later_run_and_one_in_another_folder_does_not() => Pump.Run(async () =>
    {
        await using var backend = await ServicesBackend.StartAsync();
        ImportCover(backend, "covers/a.png");
        await using var server = LoopbackServer.Serving(backend.Services);
        using var http = new HttpClient();
        var address = server.At("storage/images/covers/a.png");
        // This client and its cache object are dropped after the request, so only what was written
        // to the phone folder can serve the check below.
        await RequestAsync(new CachingHttpClient(http, new HttpResponseCache(backend.DeviceFolder("phone"))), address);

        // A new cache object over the same folder plays the later run, as it shares no memory with
        // the first.
        Assert.Equal(Cover, new HttpResponseCache(backend.DeviceFolder("phone")).Read(address)!.Body);
        Assert.False(new HttpResponseCache(backend.DeviceFolder("tablet")).Contains(address));
    });

    /// <summary>
    /// Each row gives a label for failure messages, the status, an optional Cache-Control header
    /// and the body. The last body has 17 characters, one more than the 16 bytes the test allows.
    /// </summary>
    public static TheoryData<string, int, string?, string> Uncached => new()
    {
        { "a missing file", 404, null, "" },
        { "a server error", 500, null, "" },
        { "a response that may not be stored", 200, "no-store", "private" },
        { "a body over the limit", 200, null, "0123456789ABCDEFG" },
    };

    [Theory]
    [MemberData(nameof(Uncached))]
    public void Failures_refusals_to_store_and_oversized_bodies_are_not_kept(string name, int status, string? cacheControl, string body) => Pump.Run(async () =>
    {
        await using var server = LoopbackServer.Start(async context =>
        {
            if (cacheControl is not null)
            {
                // Set before the body is written, since HttpListener sends the headers along with
                // the first body bytes.
                context.Response.Headers["Cache-Control"] = cacheControl;
            }
            await LoopbackServer.WriteAsync(context.Response, status, "text/plain", Encoding.UTF8.GetBytes(body));
        });
        using var folder = new TempFolder();
        using var http = new HttpClient();
        var client = new CachingHttpClient(http, new HttpResponseCache(folder.Path), maxBodyBytes: 16);
        var address = server.At("file.txt");

        var first = await client.GetAsync(address);
        var second = await client.GetAsync(address);

        // Not stored is not the same as failed. The no-store row has status 200 and 7 bytes, so it
        // succeeds without being kept; the 17-byte row has status 200 too but counts as a failure.
        Assert.Equal(status == 200 && body.Length <= 16, first.Success);
        Assert.False(second.FromCache, name);
        Assert.False(client.Cache.Contains(address), name);
        // Both calls reached the server, which rules out that the second was answered from a
        // stored failure.
        Assert.Equal(2, server.Requests.Count);
    });

    [Fact]
    public void A_damaged_entry_counts_as_absent_and_addresses_other_than_http_are_not_fetched() => Pump.Run(async () =>
    {
        await using var server = LoopbackServer.Start(context => LoopbackServer.WriteAsync(context.Response, 200, "text/plain", Encoding.UTF8.GetBytes("fresh")));
        using var folder = new TempFolder();
        using var http = new HttpClient();
        var client = new CachingHttpClient(http, new HttpResponseCache(folder.Path));
        var address = server.At("file.txt");
        await client.GetAsync(address);
        // One cached response is one file in the cache folder, which lets the test find the entry
        // without knowing how files are named.
        var entry = Assert.Single(Directory.GetFiles(client.Cache.Folder));
        // Cuts the last two bytes off, as a write that was interrupted might leave the entry.
        await File.WriteAllBytesAsync(entry, (await File.ReadAllBytesAsync(entry))[..^2]);

        var heldWhenDamaged = client.Cache.Contains(address);
        var refetched = await client.GetAsync(address);
        // A file address gives an unsuccessful result instead of an exception.
        var local = await client.GetAsync(new Uri("file:///etc/passwd"));

        Assert.False(heldWhenDamaged);
        Assert.Equal(("fresh", false), (Encoding.UTF8.GetString(refetched.Body), refetched.FromCache));
        Assert.False(local.Success);
        // The first fetch and the one after the damage.
        Assert.Equal(2, server.Requests.Count);
    });

    /// <summary>
    /// Puts Cover into the backend's storage under the given path, which is relative to the bucket.
    /// Import takes a file, so the bytes are first written to a source file in the data folder,
    /// under one fixed name that a further call overwrites.
    /// </summary>
    private static void ImportCover(ServicesBackend backend, string path)
    {
        var source = Path.Combine(backend.DataFolder, "upload.png");
        File.WriteAllBytes(source, Cover);
        backend.Services.Storage.Import(path, source);
    }

    /// <summary>A request through the completion form, checking the completion runs on the pump's thread.</summary>
    private static Task<HttpResult> RequestAsync(CachingHttpClient client, Uri address)
    {
        // Read before the request starts, while the caller is still on the pump; the helper
        // therefore only works inside Pump.Run.
        var pumpThread = Pump.Active.ThreadId;
        var done = new TaskCompletionSource<HttpResult>();
        client.Request(address, result =>
        {
            Assert.Equal(pumpThread, Environment.CurrentManagedThreadId);
            done.SetResult(result);
        });
        return done.Task;
    }
}
