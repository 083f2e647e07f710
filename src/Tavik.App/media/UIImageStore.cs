using Microsoft.Extensions.Logging;
using Tavik.Cloud;
using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>
/// Turns storage URLs of the app's bucket into textures for the screens. Decoded textures are held
/// weakly in memory, their raw pixels are kept in the "Textures" folder of the data folder and the
/// downloads in the HTTP client's response cache, so a picture is downloaded and decoded once; loads
/// of one URL that overlap share one download. Pictures are outside input: only files of the bucket
/// are fetched, at most <see cref="MaxDownloadBytes"/> of them and <see cref="MaxPictureSide"/>
/// pixels a side, and what is refused or does not decode is a failure report. A store belongs to
/// the main thread it was made on; <see cref="Empty"/> ends it.
/// </summary>
public sealed partial class UIImageStore
{
    /// <summary>The most bytes a picture may have: a larger download is refused.</summary>
    public const long MaxDownloadBytes = 8 * 1024 * 1024;

    /// <summary>The most pixels a side of a picture may have, read from its header before it is decoded.</summary>
    public const int MaxPictureSide = 4096;

    private const string _texturePath = "Textures";

    private readonly Dictionary<string, TextureCacheEntry> _cachedData = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureLoadingState> _textureLoadingStates = new(StringComparer.Ordinal);
    private readonly string _storageBucket;
    private readonly long _bytesMemoryLimit;
    private long _currentBytesUsage;
    private readonly Dictionary<string, Uri> _storageURLToHTTPAssetURIDict = new(StringComparer.Ordinal);

    private readonly EngineHost _host;
    private readonly StorageClient? _storage;
    private readonly CachingHttpClient? _http;
    private readonly string _folder;
    private long _accesses;
    private bool _emptied;
    private bool _unavailableLogged;

    /// <summary>A store of the bucket <paramref name="storageBucket"/> on this host's file storage and downloads (<see cref="CloudDefaults"/>).</summary>
    /// <param name="storageBucket">The bucket's address ("tavik://" and its name); only its files are loaded.</param>
    /// <param name="bytesMemoryLimit">The raw pixel bytes the memory index may account for; 0 or less for no limit.</param>
    public UIImageStore(string storageBucket, long bytesMemoryLimit)
        : this(storageBucket, bytesMemoryLimit, CloudDefaults.Storage, CloudDefaults.Http)
    {
    }

    /// <summary>A store on the given storage and downloads; without either, every load reports failure.</summary>
    public UIImageStore(string storageBucket, long bytesMemoryLimit, StorageClient? storage, CachingHttpClient? http)
    {
        ArgumentNullException.ThrowIfNull(storageBucket);
        _host = EngineHost.Current;
        _storageBucket = storageBucket;
        _bytesMemoryLimit = bytesMemoryLimit;
        _storage = storage;
        _http = http;
        // The folder is made with the first picture kept: a store made at sign-out leaves none behind.
        _folder = TexturePath;
    }

    /// <summary>The folder of this host's kept pictures: "Textures" in the data folder.</summary>
    public static string TexturePath => Path.Combine(EngineHost.Current.DataFolder, _texturePath);

    private ILogger Log => _host.Log;

    private bool Available => _storage is not null && _http is not null;

    /// <summary>
    /// Loads the picture at <paramref name="storageURL"/> and calls <paramref name="textureLoadedAction"/>
    /// once, on the main thread: with true and the texture, or with false and null when the URL is
    /// empty, not a file of the bucket, cannot be resolved or downloaded, or is no picture it takes.
    /// It may call back before this returns (a picture in memory). The texture may be shared with
    /// other callers of the URL: use it, never dispose it.
    /// </summary>
    /// <param name="width">The picture's width in pixels when the caller knows it, else −1; with both sizes the kept pixels are read without decoding.</param>
    /// <param name="height">The picture's height in pixels when the caller knows it, else −1.</param>
    /// <param name="scheduler">Where the storage's answer is taken up: the main thread unless given. The store's own work and the callback stay on the main thread.</param>
    public void LoadTexture(string? storageURL, Action<bool, Texture?>? textureLoadedAction, int width = -1, int height = -1, TaskScheduler? scheduler = null)
    {
        EnsureMainThread();
        if (string.IsNullOrEmpty(storageURL))
        {
            textureLoadedAction?.Invoke(false, null);
            return;
        }
        if (_textureLoadingStates.TryGetValue(storageURL, out var running))
        {
            running.TextureReadEventHandlers += textureLoadedAction;
            return;
        }
        var state = new TextureLoadingState { TextureReadEventHandlers = textureLoadedAction };
        if (Refusal(storageURL) is { } refusal)
        {
            Log.LogDebug("The picture {Url} is not loaded: {Reason}", storageURL, refusal);
            Complete(state, false, null);
            return;
        }
        _textureLoadingStates[storageURL] = state;
        _storageURLToHTTPAssetURIDict.TryGetValue(storageURL, out var known);
        if (known is not null)
        {
            if (_cachedData.TryGetValue(storageURL, out var entry) && entry.TextureReference.TryGetTarget(out var texture))
            {
                Touch(entry);
                Finish(storageURL, state, texture);
                return;
            }
            if (TryCaches(storageURL, known, state, width, height))
            {
                return;
            }
        }
        // The storage's answer arrives off the main thread; the store takes it up on the scheduler.
        _storage!.GetDownloadAddressAsync(storageURL).ContinueWith(
            resolved => OnMainThread(() => Resolved(storageURL, state, resolved, known, width, height)),
            CancellationToken.None, TaskContinuationOptions.None, scheduler ?? _host.Scheduler);
    }

    /// <summary>
    /// Ends the store: forgets the downloads it resolved from the response cache, drops its index and
    /// deletes the "Textures" folder. Loads still under way report failure when their answers
    /// arrive, which are kept nowhere: the folder stays gone until a new store is made.
    /// </summary>
    public void Empty()
    {
        EnsureMainThread();
        _emptied = true;
        foreach (var address in _storageURLToHTTPAssetURIDict.Values)
        {
            ForgetDownload(address);
        }
        _storageURLToHTTPAssetURIDict.Clear();
        _cachedData.Clear();
        _currentBytesUsage = 0;
        try
        {
            if (Directory.Exists(_folder))
            {
                Directory.Delete(_folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning(e, "The picture folder {Folder} could not be deleted", _folder);
        }
    }

    /// <summary>Why the URL is not loaded at all, or null when it may be.</summary>
    private string? Refusal(string storageURL)
    {
        if (_emptied)
        {
            return "the store has been emptied";
        }
        if (!Available)
        {
            if (!_unavailableLogged)
            {
                _unavailableLogged = true;
                Log.LogDebug("This host has no file storage to load pictures from; every picture reports failure");
            }
            return "this host has no file storage";
        }
        return storageURL.StartsWith(_storageBucket + "/", StringComparison.Ordinal) ? null : $"it is not a file of the bucket {_storageBucket}";
    }

    private void Resolved(string storageURL, TextureLoadingState state, Task<Uri> resolved, Uri? tried, int width, int height)
    {
        if (_emptied)
        {
            Fail(storageURL, state, "the store was emptied while it was loading");
            return;
        }
        if (!resolved.IsCompletedSuccessfully)
        {
            Fail(storageURL, state, resolved.Exception?.InnerException?.Message ?? "the storage gave no address");
            return;
        }
        var address = Completion.ResultOf(resolved);
        _storageURLToHTTPAssetURIDict[storageURL] = address;
        // The caches were tried before asking when the address was known.
        if (address != tried && TryCaches(storageURL, address, state, width, height))
        {
            return;
        }
        _http!.GetAsync(address).ContinueWith(
            downloaded => Downloaded(storageURL, state, address, downloaded),
            CancellationToken.None, TaskContinuationOptions.None, _host.Scheduler);
    }

    private void Downloaded(string storageURL, TextureLoadingState state, Uri address, Task<HttpResult> downloaded)
    {
        var result = downloaded.IsCompletedSuccessfully ? Completion.ResultOf(downloaded) : null;
        if (_emptied)
        {
            // The response cache outlives the store: what it kept of this answer goes with the rest.
            if (result is { Success: true, FromCache: false })
            {
                ForgetDownload(address);
            }
            Fail(storageURL, state, "the store was emptied while it was loading");
            return;
        }
        if (result is not { Success: true })
        {
            Fail(storageURL, state, result?.Error ?? "the download did not finish");
            return;
        }
        if (Decode(result.Body, out var refusal) is not { } texture)
        {
            // Kept by the client, it would be served again from the cache.
            ForgetDownload(address);
            Fail(storageURL, state, refusal);
            return;
        }
        var pixels = texture.GetRawPixels(texture.Format);
        WriteFile(FilePath(storageURL, address), texture, pixels);
        var entry = new TextureCacheEntry { Format = texture.Format, TextureReference = new(texture), ByteCount = pixels.Length };
        Touch(entry);
        _cachedData[storageURL] = entry;
        Finish(storageURL, state, texture);
        HandleNewUsage(pixels.Length);
    }

    /// <summary>Serves the load from the kept pixels when the caller gave the size, else from the response cache; false when neither holds it.</summary>
    private bool TryCaches(string storageURL, Uri address, TextureLoadingState state, int width, int height)
    {
        // No kept picture is larger than a picture may be: a larger size is not looked for.
        if (width is > 0 and <= MaxPictureSide && height is > 0 and <= MaxPictureSide && ReadFile(storageURL, address, width, height) is { } kept)
        {
            Finish(storageURL, state, kept);
            return true;
        }
        if (_http!.Cache.Read(address) is { } cached)
        {
            if (Decode(cached.Body, out var refusal) is { } texture)
            {
                Finish(storageURL, state, texture);
                return true;
            }
            Log.LogDebug("The kept download of {Url} is dropped: {Reason}", storageURL, refusal);
            ForgetDownload(address);
        }
        return false;
    }

    /// <summary>Decodes a downloaded picture, after checking its bytes and, from its header, its size.</summary>
    private static Texture? Decode(byte[] encoded, out string refusal)
    {
        refusal = "";
        if (encoded.Length > MaxDownloadBytes)
        {
            refusal = $"it has more than {MaxDownloadBytes} bytes";
            return null;
        }
        if (!Texture.TryReadSize(encoded, out var width, out var height))
        {
            refusal = "it is no PNG or JPEG picture";
            return null;
        }
        if (width > MaxPictureSide || height > MaxPictureSide)
        {
            refusal = $"it is {width} × {height} pixels, more than {MaxPictureSide} a side";
            return null;
        }
        try
        {
            return Texture.FromBytes(encoded);
        }
        catch (FormatException e)
        {
            refusal = e.Message;
            return null;
        }
    }

    private void ForgetDownload(Uri address)
    {
        try
        {
            _http?.Cache.Forget(address);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning(e, "The kept download of {Address} could not be deleted", address);
        }
    }

    private void Finish(string storageURL, TextureLoadingState state, Texture texture)
    {
        _textureLoadingStates.Remove(storageURL);
        Complete(state, true, texture);
    }

    private void Fail(string storageURL, TextureLoadingState state, string reason)
    {
        Log.LogDebug("The picture {Url} could not be loaded: {Reason}", storageURL, reason);
        _textureLoadingStates.Remove(storageURL);
        Complete(state, false, null);
    }

    /// <summary>Calls each waiting caller once; the load is over, so a later load starts afresh with its own.</summary>
    private void Complete(TextureLoadingState state, bool success, Texture? texture)
    {
        var handlers = state.TextureReadEventHandlers;
        state.TextureReadEventHandlers = null;
        foreach (var handler in handlers?.GetInvocationList().Cast<Action<bool, Texture?>>() ?? [])
        {
            // One screen's failing callback neither stops the others nor vanishes into a task.
            try
            {
                handler(success, texture);
            }
            catch (Exception e)
            {
                Log.LogError(e, "A picture's callback failed");
            }
        }
    }

    /// <summary>Runs on the store's main thread: at once when there, else at its next frame.</summary>
    private void OnMainThread(Action action)
    {
        if (_host.IsMainThread)
        {
            action();
        }
        else
        {
            _host.MainThread.Post(_ => action(), null);
        }
    }

    private void EnsureMainThread()
    {
        if (!_host.IsMainThread)
        {
            throw new InvalidOperationException("The image store is used on its host's main thread only.");
        }
    }

    /// <summary>A load under way: the callers waiting for it.</summary>
    private sealed class TextureLoadingState
    {
        public Action<bool, Texture?>? TextureReadEventHandlers;
    }
}
