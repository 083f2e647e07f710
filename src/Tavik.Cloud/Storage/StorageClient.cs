namespace Tavik.Cloud;

/// <summary>
/// The app's handle on the backend's file storage for one bucket: turns a storage URL
/// ("tavik://images/covers/lantern-road.png") into the HTTP address the backend serves the file at
/// ("{backend}/storage/images/covers/lantern-road.png"), once the backend has said the file exists.
/// A URL whose path could leave the bucket is refused before anything is sent.
/// </summary>
public sealed class StorageClient
{
    private const string Scheme = "tavik://";

    private readonly HttpClient _http;
    private readonly Uri _backend;
    private readonly string _bucket;

    /// <summary>A client of the bucket at <paramref name="bucketAddress"/> ("tavik://" and its name) on the backend at <paramref name="backend"/>.</summary>
    public StorageClient(HttpClient http, Uri backend, string bucketAddress)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(bucketAddress);
        _http = http;
        _backend = BackendAddress.Normalise(backend);
        _bucket = bucketAddress.StartsWith(Scheme, StringComparison.Ordinal) && IsName(bucketAddress[Scheme.Length..])
            ? bucketAddress[Scheme.Length..]
            : throw new ArgumentException($"A bucket address is \"{Scheme}\" and the bucket's name, not \"{bucketAddress}\".", nameof(bucketAddress));
    }

    /// <summary>The download address of the file <paramref name="storageUrl"/> names.</summary>
    /// <exception cref="StorageException">The URL is refused, names no file, or the backend could not be asked.</exception>
    public async Task<Uri> GetDownloadAddressAsync(string storageUrl, CancellationToken cancellationToken = default)
    {
        var address = AddressOf(storageUrl);
        using var request = new HttpRequestMessage(HttpMethod.Head, address);
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException || (e is OperationCanceledException && !cancellationToken.IsCancellationRequested))
        {
            throw new StorageException(StorageErrorCode.Unavailable, "The file storage could not be reached.", e);
        }
        using (response)
        {
            return response.IsSuccessStatusCode ? address : throw new StorageException(
                response.StatusCode == System.Net.HttpStatusCode.NotFound ? StorageErrorCode.NotFound : StorageErrorCode.Unavailable,
                $"The file storage answered {(int)response.StatusCode} for {storageUrl}.");
        }
    }

    /// <summary>The address the backend would serve <paramref name="storageUrl"/> at, without asking it.</summary>
    /// <exception cref="StorageException">The URL is not a file of this bucket or its path is refused.</exception>
    public Uri AddressOf(string storageUrl)
    {
        ArgumentNullException.ThrowIfNull(storageUrl);
        var prefix = Scheme + _bucket + "/";
        if (!storageUrl.StartsWith(prefix, StringComparison.Ordinal))
        {
            throw new StorageException(StorageErrorCode.InvalidUrl, $"\"{storageUrl}\" is not a file of the bucket {Scheme}{_bucket}.");
        }
        var segments = storageUrl[prefix.Length..].Split('/');
        if (!segments.All(IsName))
        {
            throw new StorageException(StorageErrorCode.InvalidUrl, $"The path of \"{storageUrl}\" is refused: it must be names separated by single slashes, none of them only dots, without control characters, backslashes or percent signs.");
        }
        var path = string.Join('/', segments.Select(Uri.EscapeDataString));
        return new Uri(_backend, $"storage/{Uri.EscapeDataString(_bucket)}/{path}");
    }

    private static bool IsName(string segment) =>
        segment.Length > 0 && segment.Trim('.').Length > 0 && segment == segment.Trim()
        && !segment.Any(c => char.IsControl(c) || c is '\\' or '%' or ':' or '?' or '#' or '/');
}
