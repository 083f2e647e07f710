/*
 * Pins how StorageClient.AddressOf turns a storage URL into the backend's download address, as two
 * tables of cases. Each test builds a client for one bucket, calls only AddressOf and starts no
 * server. Accepted URLs are compared in escaped form, refused ones by the error code of the
 * exception.
 */
namespace Tavik.Cloud.Tests.Services;

/// <summary>Storage URLs on the client: which become download addresses below the backend, and which are refused before anything is sent.</summary>
public sealed class StorageClientTests
{
    private const string Bucket = "tavik://images";

    /// <summary>
    /// The path after the bucket goes below /storage/images/, percent-encoded as UTF-8: a space
    /// gives %20, and the combining accent U+0301 gives %CC%81, so it is not folded into the letter
    /// before it.
    /// </summary>
    [Theory]
    [InlineData("tavik://images/covers/lantern-road.png", "http://127.0.0.1:9/storage/images/covers/lantern-road.png")]
    [InlineData("tavik://images/covers/lantern road.png", "http://127.0.0.1:9/storage/images/covers/lantern%20road.png")]
    [InlineData("tavik://images/covers/la\u0301mpara.png", "http://127.0.0.1:9/storage/images/covers/la%CC%81mpara.png")]
    [InlineData("tavik://images/a.b/c", "http://127.0.0.1:9/storage/images/a.b/c")]
    public void Storage_urls_of_the_bucket_become_download_addresses_below_the_backend(string storageUrl, string address)
    {
        using var http = new HttpClient();
        var storage = new StorageClient(http, new Uri("http://127.0.0.1:9"), Bucket);

        Assert.Equal(address, storage.AddressOf(storageUrl).AbsoluteUri);
    }

    [Theory]
    [InlineData("tavik://other/covers/a.png")]
    [InlineData("tavik://imagesx/a.png")]
    [InlineData("https://images/covers/a.png")]
    [InlineData("tavik://images/")]
    [InlineData("tavik://images")]
    [InlineData("tavik://images/../secret.txt")]
    [InlineData("tavik://images/covers/../../secret.txt")]
    [InlineData("tavik://images/covers/%2e%2e/secret.txt")]
    [InlineData("tavik://images/covers//a.png")]
    [InlineData("tavik://images/covers\\..\\a.png")]
    [InlineData("tavik://images/covers/a.png?download=1")]
    [InlineData("tavik://images/covers/a.png#top")]
    [InlineData("tavik://images/covers/a\u0000.png")]
    public void Storage_urls_of_other_buckets_or_with_paths_that_could_leave_the_bucket_are_refused_before_anything_is_sent(string storageUrl)
    {
        using var http = new HttpClient();
        var storage = new StorageClient(http, new Uri("http://127.0.0.1:9"), Bucket);

        Assert.Equal(StorageErrorCode.InvalidUrl, Assert.Throws<StorageException>(() => storage.AddressOf(storageUrl)).Code);
    }
}
