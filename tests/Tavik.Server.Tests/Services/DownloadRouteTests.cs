using Tavik.Cloud;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests.Services;

/// <summary>Storage downloads from the server: addresses resolved by the storage client, files through the cached HTTP client, and paths that try to leave the bucket.</summary>
public sealed class DownloadRouteTests : IAsyncLifetime
{
    private const string Bucket = "tavik://images";
    /// <summary>
    /// Downloads are compared with these bytes one by one, and their count, 8, is the length a HEAD
    /// request must announce.
    /// </summary>
    private static readonly byte[] Cover = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10];

    private readonly TempFolder _device = new();
    private RunningServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync();
        var upload = Path.Combine(_device.Path, "upload.png");
        await File.WriteAllBytesAsync(upload, Cover);
        _server.Host.Backend.Services.Storage.Import("covers/lantern road.png", upload);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _device.Dispose();
    }

    [Fact]
    public async Task A_storage_url_resolves_to_the_servers_address_and_the_file_downloads_once_then_comes_from_the_cache_until_forgotten()
    {
        var storage = new StorageClient(_server.Http, _server.Host.PublicAddress, Bucket);
        var client = new CachingHttpClient(_server.Http, new HttpResponseCache(_device.Path));

        // The address has to be resolved while the file exists; the same call after the deletion
        // throws NotFound.
        var address = await storage.GetDownloadAddressAsync("tavik://images/covers/lantern road.png");
        var downloaded = await client.GetAsync(address);
        File.Delete(Path.Combine(_server.Host.Backend.Services.Storage.Folder!, "covers", "lantern road.png"));
        // The file is gone from the server: only the cache can answer now.
        var cached = await client.GetAsync(address);
        // Forgetting the address sends the next request back to the server, whose 404 proves that
        // the answer before it came from the cache.
        client.Cache.Forget(address);
        var afterForgetting = await client.GetAsync(address);

        Assert.Equal(new Uri(_server.Host.PublicAddress, "storage/images/covers/lantern%20road.png"), address);
        Assert.Equal((true, false, "image/png"), (downloaded.Success, downloaded.FromCache, downloaded.ContentType));
        Assert.Equal(Cover, downloaded.Body);
        Assert.Equal((true, true), (cached.Success, cached.FromCache));
        Assert.Equal(Cover, cached.Body);
        Assert.Equal(404, afterForgetting.StatusCode);
        var missing = await Assert.ThrowsAsync<StorageException>(() => storage.GetDownloadAddressAsync("tavik://images/covers/lantern road.png"));
        Assert.Equal(StorageErrorCode.NotFound, missing.Code);
    }

    [Fact]
    public async Task A_download_carries_its_type_headers_that_keep_browsers_from_running_it_and_head_answers_without_a_body()
    {
        using var get = await _server.SendAsync(HttpMethod.Get, "storage/images/covers/lantern%20road.png");
        using var head = await _server.SendAsync(HttpMethod.Head, "storage/images/covers/lantern%20road.png");

        Assert.Equal(200, (int)get.StatusCode);
        Assert.Equal("image/png", get.Content.Headers.ContentType?.MediaType);
        Assert.Equal(["nosniff"], get.Headers.GetValues("X-Content-Type-Options"));
        Assert.Contains("sandbox", get.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Equal(Cover, await get.Content.ReadAsByteArrayAsync());
        Assert.Equal(200, (int)head.StatusCode);
        // HEAD must report the length GET would have, 8 bytes, while its body stays empty.
        Assert.Equal(Cover.Length, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// A path that is malformed or tries to climb gets 400, and a well-formed one that names
    /// nothing held gets 404, as does the folder covers itself. Escaped forms count as climbing
    /// too: %5c is a backslash, and %252e%252e decodes once to %2e%2e and only a second time to two
    /// dots, yet it is refused all the same.
    /// </summary>
    public static TheoryData<string, int> HostileTargets => new()
    {
        { "/storage/images/../remote_config.json", 400 },
        { "/storage/images/covers/../../remote_config.json", 400 },
        { "/storage/images/%2e%2e/remote_config.json", 400 },
        { "/storage/images/%2E%2E/%2E%2E/backend.lock", 400 },
        { "/storage/images/%252e%252e/remote_config.json", 400 },
        { "/storage/images/covers%2f..%2f..%2fremote_config.json", 400 },
        { "/storage/images/..%5cremote_config.json", 400 },
        { "/storage/images/covers//lantern%20road.png", 400 },
        { "/storage/images/covers/lantern%20road.png%01.txt", 400 },
        { "/storage/images//etc/passwd", 400 },
        { "/storage/images/%2fetc%2fpasswd", 400 },
        { "/storage/other/covers/lantern%20road.png", 404 },
        { "/storage/images/covers/missing.png", 404 },
        { "/storage/images/covers", 404 },
    };

    [Theory]
    [MemberData(nameof(HostileTargets))]
    public async Task Paths_that_could_leave_the_bucket_are_refused_and_others_not_held_are_not_found(string target, int status)
    {
        // The target is sent as raw text because a Uri would fold segments such as /../ before the
        // request left, and the server would never see them.
        var (answered, body) = await RawHttp.GetAsync(_server.Host.PublicAddress, target);
        // A normal download straight afterwards shows that the hostile request left the server
        // able to answer.
        using var after = await _server.SendAsync(HttpMethod.Get, "storage/images/covers/lantern%20road.png");

        Assert.Equal(status, answered);
        Assert.Contains("\"error\"", body);
        Assert.Equal(200, (int)after.StatusCode);
    }
}
