/*
 * Drives UIImageStore from a headless host while a counting handler records the HEAD that resolves
 * an address and the GET that downloads it. A test puts a picture in the server's bucket, starts a
 * load whose callbacks are gathered in Answers, and runs frames until it has called back. A
 * picture can come from a store's own index in memory, from its file of raw pixels, from the
 * response cache or from the server, and the request counts and kept files tell which one
 * answered. Making a second store empties only the first of these; forgetting an address in the
 * response cache closes the third.
 */
using System.Text;
using SkiaSharp;
using Tavik.Cloud;
using Tavik.Engine.Headless;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.media;

/// <summary>
/// The image store over a real tavik-server on 127.0.0.1, every request counted on its way out:
/// shared loads, the memory, disk and response-cache hits, pictures it refuses, addresses it never
/// asks for, and emptying it while answers are on their way.
/// </summary>
public sealed class ImageStoreTests : IClassFixture<ImageStoreServer>, IDisposable
{
    private const string Bucket = BuildSettings.StorageBucket;
    /// <summary>
    /// A 16 × 16 picture takes 1024 bytes as RGBA32 and 768 as RGB24.
    /// </summary>
    private const int Side = 16;

    /// <summary>
    /// Shared by the tests of the class, unlike the fields below, which are new for each test.
    /// </summary>
    private readonly ImageStoreServer _server;
    private readonly RecordingLog _log = new();
    private readonly HeadlessHost _host;
    private readonly CountingHandler _requests = new();
    private readonly HttpClient _http;
    /// <summary>
    /// Resolves addresses through the same HttpClient that downloads use, so both kinds of request
    /// are counted.
    /// </summary>
    private readonly StorageClient _storage;
    private readonly CachingHttpClient _downloads;
    // Each test's files sit in a folder of their own in the shared bucket.
    private readonly string _folder = Guid.NewGuid().ToString("N")[..8];

    public ImageStoreTests(ImageStoreServer server)
    {
        _server = server;
        // Comes before the response cache, which lives in the host's data folder.
        _host = HeadlessHost.Create(loggerFactory: _log);
        _http = new HttpClient(_requests) { Timeout = TimeSpan.FromSeconds(30) };
        _storage = new StorageClient(_http, server.Server.Address, Bucket);
        _downloads = new CachingHttpClient(_http, new HttpResponseCache(_host.DataFolder));
    }

    public void Dispose()
    {
        _host.Dispose();
        // Also disposes the counting handler, which lets go of a request still held.
        _http.Dispose();
    }

    /// <summary>
    /// Stores made in one test share the storage client and the response cache but not the index,
    /// so a second store acts like the app after a restart. A limit of -1 means no limit.
    /// </summary>
    private UIImageStore NewStore(long bytesMemoryLimit = -1) => new(Bucket, bytesMemoryLimit, _storage, _downloads);

    private string Put(string name, byte[] bytes) => _server.Put($"{_folder}/{name}", bytes);

    /// <summary>
    /// Returns without running a frame: Calls is already filled if the store answered within the
    /// call, and otherwise stays empty until the host runs. A width and height of -1 mean that the
    /// caller does not know the size.
    /// </summary>
    private static Answers Load(UIImageStore store, string? url, int width = -1, int height = -1)
    {
        var answers = new Answers();
        store.LoadTexture(url, answers.Handler, width, height);
        return answers;
    }

    /// <summary>Runs frames until the load has called back, and then until nothing is left to run; the one call it made.</summary>
    private (bool Success, Texture? Texture) Answer(Answers answers)
    {
        // The frame limit is out of the way, because real network time passes here; the 30 seconds
        // are what ends a hung load.
        _host.RunUntil(() => answers.Calls.Count > 0, maxFrames: int.MaxValue, realTimeout: TimeSpan.FromSeconds(30));
        // Running on until nothing is pending would bring out a second callback, which Single then
        // reports.
        _host.RunUntil(() => !_host.HasPendingWork);
        return Assert.Single(answers.Calls);
    }

    /// <summary>
    /// For loads that must succeed; the store's log goes into the message, since the callback gives
    /// no reason.
    /// </summary>
    private Texture Loaded(UIImageStore store, string url, int width = -1, int height = -1)
    {
        var (success, texture) = Answer(Load(store, url, width, height));
        Assert.True(success, $"{url} did not load: {string.Join(" | ", _log.Messages)}");
        return texture!;
    }

    /// <summary>
    /// No folder counts as no files, because a store creates it only when it keeps a picture.
    /// </summary>
    private static string[] KeptFiles() => Directory.Exists(UIImageStore.TexturePath) ? Directory.GetFiles(UIImageStore.TexturePath) : [];

    [Fact]
    public void Two_loads_of_one_url_share_one_download_and_each_caller_hears_once_with_the_same_texture()
    {
        var url = Put("cover.png", Pictures.Png(Side, Side, SKColors.Crimson));
        var store = NewStore();

        var first = Load(store, url);
        // No frame has run since the first load, so that one is still pending. Giving a size must
        // not start a second download.
        var second = Load(store, url, Side, Side);
        var (success, texture) = Answer(first);
        // Not waited for separately: finishing the first load must have answered this one too.
        var shared = Assert.Single(second.Calls);
        // Still in use, the texture is served from memory, within the call and without a request.
        var third = Load(store, url);

        Assert.True(success);
        Assert.Equal((1, 1), (_requests.Heads, _requests.Gets));
        Assert.Same(texture, shared.Texture);
        Assert.Same(texture, Assert.Single(third.Calls).Texture);
        Assert.Single(first.Calls);
        Assert.Single(second.Calls);
        Assert.Equal((Side, Side, TextureFormat.RGBA32), (texture!.Width, texture.Height, texture.Format));
    }

    /// <summary>
    /// Name, whether the kept file can answer a new store, and the pixel format the picture decodes
    /// to.
    /// </summary>
    public static TheoryData<string, bool, TextureFormat> KeptPictures => new()
    {
        { "cover.png", true, TextureFormat.RGBA32 },
        { "cover.jpeg", true, TextureFormat.RGB24 },
        { "cover.JPG", true, TextureFormat.RGB24 },
        // Without a name that says its format, and with no index entry in a new store, the kept pixels cannot be read.
        { "cover", false, TextureFormat.RGBA32 },
    };

    [Theory]
    [MemberData(nameof(KeptPictures))]
    public void A_new_store_that_knows_the_size_reads_the_kept_pixels_without_downloading_when_the_name_gives_the_format(string name, bool fromDisk, TextureFormat format)
    {
        var picture = name.Contains(".jp", StringComparison.OrdinalIgnoreCase) ? Pictures.Jpeg(Side, Side, SKColors.Teal) : Pictures.Png(Side, Side, SKColors.Teal);
        var url = Put(name, picture);
        var downloaded = Loaded(NewStore(), url, Side, Side);
        // Only the kept pixels can answer now.
        _downloads.Cache.Forget(_storage.AddressOf(url));

        var kept = Loaded(NewStore(), url, Side, Side);

        Assert.Single(KeptFiles());
        // One GET is the first store's download; a second one means that the new store could not
        // use the kept file.
        Assert.Equal(fromDisk ? 1 : 2, _requests.Gets);
        Assert.Equal((Side, Side, format), (kept.Width, kept.Height, kept.Format));
        Assert.Equal(downloaded.GetRawPixels(format), kept.GetRawPixels(format));
    }

    [Fact]
    public void A_caller_that_does_not_know_the_size_is_served_from_the_response_cache_and_never_reads_the_kept_file()
    {
        var url = Put("portrait.png", Pictures.Png(Side, 8, SKColors.Gold));
        var downloaded = Loaded(NewStore(), url);
        var file = Assert.Single(KeptFiles());
        // Pixels that differ from the picture's behind a valid header: reading the file would show.
        var bytes = File.ReadAllBytes(file);
        // The header takes the first 16 bytes, so it and the file's length stay valid and only
        // pixels change.
        Array.Fill<byte>(bytes, 7, 16, bytes.Length - 16);
        File.WriteAllBytes(file, bytes);

        var cached = Loaded(NewStore(), url);

        // The second store resolves the address again, hence two HEADs, but the response cache
        // spares the second GET.
        Assert.Equal((2, 1), (_requests.Heads, _requests.Gets));
        Assert.Equal(downloaded.GetRawPixels(TextureFormat.RGBA32), cached.GetRawPixels(TextureFormat.RGBA32));
        // The kept file is not rewritten either.
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    /// <summary>
    /// The changes follow the file's layout: mark at 0, version at 4, format at 5, width at 8,
    /// pixels from 16. The last row leaves the file alone and asks for 8 × 32, which is 256 pixels
    /// just like 16 × 16, so the length agrees and only the sizes in the header tell them apart.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, int, int> SpoiltFiles => new()
    {
        { "another mark", bytes => Change(bytes, 0, (byte)'X'), Side, Side },
        { "another version", bytes => Change(bytes, 4, 2), Side, Side },
        { "another format", bytes => Change(bytes, 5, (byte)TextureFormat.RGB24), Side, Side },
        { "another width in the header", bytes => Change(bytes, 8, 8), Side, Side },
        { "cut short", bytes => bytes[..^1], Side, Side },
        { "a byte too long", bytes => [.. bytes, 0], Side, Side },
        { "nothing at all", _ => [], Side, Side },
        // As many pixels, of another shape.
        { "asked for at another size", bytes => bytes, 8, 2 * Side },
    };

    [Theory]
    [MemberData(nameof(SpoiltFiles))]
    public void A_kept_file_that_does_not_match_is_a_miss_and_is_deleted(string why, Func<byte[], byte[]> spoil, int width, int height)
    {
        var url = Put("cover.png", Pictures.Png(Side, Side, SKColors.Orchid));
        var downloaded = Loaded(NewStore(), url, Side, Side);
        var file = Assert.Single(KeptFiles());
        File.WriteAllBytes(file, spoil(File.ReadAllBytes(file)));

        // A new store, because the first would answer from memory without looking at the file.
        var answered = Load(NewStore(), url, width, height);
        var (success, texture) = Answer(answered);

        Assert.True(success, why);
        // The response cache answered, and that path keeps no file: the spoilt one is gone.
        Assert.Equal(1, _requests.Gets);
        Assert.Empty(KeptFiles());
        // The real picture comes back, even to the caller that asked for 8 × 32.
        Assert.Equal(downloaded.GetRawPixels(TextureFormat.RGBA32), texture!.GetRawPixels(TextureFormat.RGBA32));
    }

    /// <summary>
    /// Changes the array in place, which is fine for bytes just read from the file.
    /// </summary>
    private static byte[] Change(byte[] bytes, int at, byte value)
    {
        bytes[at] = value;
        return bytes;
    }

    /// <summary>
    /// The last column says whether the picture is accepted. Both limits are inclusive: 4096 pixels
    /// and exactly 8 MiB pass, one more does not. The pictures are functions, so the large arrays
    /// are built only when their row runs.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, bool> Downloads => new()
    {
        { "text", () => "no picture at all"u8.ToArray(), false },
        { "a PNG cut short", () => Pictures.CutShort(Pictures.Png(64, 64, SKColors.Olive)), false },
        { "4096 pixels wide", () => Pictures.Png(UIImageStore.MaxPictureSide, 1, SKColors.Olive), true },
        { "4097 pixels wide", () => Pictures.Png(UIImageStore.MaxPictureSide + 1, 1, SKColors.Olive), false },
        { "4097 pixels high", () => Pictures.Png(1, UIImageStore.MaxPictureSide + 1, SKColors.Olive), false },
        // Decoding it would ask for 14 GB: only its header may be read.
        { "a header claiming 60000 × 60000", () => Pictures.ClaimingSize(Pictures.Png(1, 1, SKColors.Olive), 60_000, 60_000), false },
        { "8 MiB", () => Pictures.PaddedTo(Pictures.Png(1, 1, SKColors.Olive), UIImageStore.MaxDownloadBytes), true },
        { "a byte over 8 MiB", () => Pictures.PaddedTo(Pictures.Png(1, 1, SKColors.Olive), UIImageStore.MaxDownloadBytes + 1), false },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void A_download_too_large_or_not_a_picture_is_a_failure_and_nothing_of_it_is_kept(string what, Func<byte[]> picture, bool taken)
    {
        var url = Put("download.png", picture());
        var store = NewStore();

        var (success, texture) = Answer(Load(store, url));
        // The same store again, to show that a refusal is not remembered as an answer.
        var again = Answer(Load(store, url));

        Assert.Equal(taken, success);
        Assert.Equal(taken, texture is not null);
        Assert.Equal(taken, again.Success);
        Assert.Equal(taken ? 1 : 0, KeptFiles().Length);
        // A refused download must leave the response cache too, or the next load would be given
        // the same bytes again.
        Assert.Equal(taken, _downloads.Cache.Contains(_storage.AddressOf(url)));
        // Refused, it is asked for again; taken, the second load is served from memory or the cache.
        Assert.True(_requests.Gets == (taken ? 1 : 2), what);
    }

    /// <summary>
    /// In turn: no address, another bucket, a name that merely begins like the bucket's, two other
    /// schemes, a path that climbs out of the bucket, and a path with an empty segment.
    /// </summary>
    public static TheoryData<string> ForeignAddresses => new()
    {
        "",
        "tavik://other/covers/lantern-road.png",
        "tavik://images.example.org/covers/lantern-road.png",
        "http://elsewhere/covers/lantern-road.png",
        "https://127.0.0.1/storage/images/covers/lantern-road.png",
        "tavik://images/../remote_config.json",
        "tavik://images/covers//lantern-road.png",
    };

    [Theory]
    [MemberData(nameof(ForeignAddresses))]
    public void An_address_that_is_no_file_of_the_bucket_is_a_failure_and_nothing_is_requested(string url)
    {
        var store = NewStore();

        var answer = Answer(Load(store, url));
        // Null is answered within the call: no frame runs between this load and the check of its
        // callback.
        var nothing = Load(store, null);

        Assert.Equal((false, (Texture?)null), answer);
        Assert.Equal((false, (Texture?)null), Assert.Single(nothing.Calls));
        Assert.Equal(0, _requests.Sent);
    }

    [Fact]
    public void A_url_that_cannot_be_resolved_fails_and_a_later_load_tries_again()
    {
        // Written out by hand, because Put would create the file that has to be missing at first.
        var url = $"{Bucket}/{_folder}/later.png";
        var store = NewStore();

        var missing = Answer(Load(store, url));
        Put("later.png", Pictures.Png(Side, Side, SKColors.Navy));
        var found = Answer(Load(store, url));

        Assert.Equal((false, (Texture?)null), missing);
        Assert.True(found.Success);
        // The first load stops after its HEAD; the second resolves again and then downloads.
        Assert.Equal((2, 1), (_requests.Heads, _requests.Gets));
    }

    [Fact]
    public void Urls_that_read_alike_as_file_names_are_kept_apart_and_a_long_one_gets_a_name_a_file_system_takes()
    {
        // Each of the 24 parts is 14 characters but 19 bytes in UTF-8, so with the slashes and the
        // file name the path has 489 bytes, well over the 255 allowed for a kept file's name.
        var deep = string.Join('/', Enumerable.Repeat("ünïcødé-földer", 24)) + "/cover.png";
        var pictures = new Dictionary<string, SKColor>
        {
            [Put("a-b.png", Pictures.Png(Side, Side, SKColors.Red))] = SKColors.Red,
            [Put("a/b.png", Pictures.Png(Side, Side, SKColors.Blue))] = SKColors.Blue,
            [Put(deep, Pictures.Png(Side, Side, SKColors.Green))] = SKColors.Green,
        };
        foreach (var url in pictures.Keys)
        {
            // With the response cache emptied for each address, the kept files are all that can
            // answer the store made after the loop.
            Loaded(NewStore(), url, Side, Side);
            _downloads.Cache.Forget(_storage.AddressOf(url));
        }

        var store = NewStore();
        // The first four bytes are the first pixel, enough to tell one plain colour from another.
        var colours = pictures.Keys.Select(url => Loaded(store, url, Side, Side).GetRawPixels(TextureFormat.RGBA32)[..4]).ToList();

        Assert.Equal(3, KeptFiles().Length);
        Assert.All(KeptFiles(), file => Assert.InRange(Encoding.UTF8.GetByteCount(Path.GetFileName(file)), 1, 255));
        // These are the three downloads of the loop; the last store added none.
        Assert.Equal(3, _requests.Gets);
        Assert.Equal(pictures.Values.Select(c => new[] { c.Red, c.Green, c.Blue, c.Alpha }), colours);
    }

    /// <summary>
    /// Three pictures of 1024 bytes are loaded in turn. Both -1 and 0 mean no limit, and a total
    /// equal to the budget still fits: 3072 keeps all three, 2048 drops the first, and 1024 keeps
    /// only the last.
    /// </summary>
    public static TheoryData<long, bool[]> Budgets => new()
    {
        // The raw pixels of one 16 × 16 PNG are 1024 bytes.
        { -1, [true, true, true] },
        { 0, [true, true, true] },
        { 3 * 1024, [true, true, true] },
        { 2 * 1024, [false, true, true] },
        { 1024, [false, false, true] },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void Over_a_memory_budget_the_least_recently_used_pictures_leave_the_index_while_their_textures_live_on(long budget, bool[] servedFromMemory)
    {
        var store = NewStore(budget);
        var urls = new[] { SKColors.Red, SKColors.Green, SKColors.Blue }.Select((colour, i) => Put($"{i}.png", Pictures.Png(Side, Side, colour))).ToList();
        // Holding the textures keeps them alive, so a different object later means that the index
        // had dropped the picture, not that the texture was gone.
        var held = new List<Texture>();
        foreach (var url in urls)
        {
            held.Add(Loaded(store, url));
            _host.Step();
        }

        // Loading a dropped picture again must not push out those still in the index: with 2048
        // the first comes back as a new texture, yet the second and third are still the held ones.
        var again = urls.Select(url => Loaded(store, url)).ToList();

        Assert.Equal(servedFromMemory, again.Select((texture, i) => ReferenceEquals(texture, held[i])));
        // Those that left the index came from the response cache.
        Assert.Equal(3, _requests.Gets);
    }

    public static TheoryData<string> Phases => new() { "resolving", "downloading" };

    [Theory]
    [MemberData(nameof(Phases))]
    public void Emptying_the_store_while_a_load_waits_fails_it_once_and_its_late_answer_is_kept_nowhere(string phase)
    {
        var url = Put("late.png", Pictures.Png(Side, Side, SKColors.Coral));
        // Set before the load starts, so that its request cannot slip through.
        _requests.Hold(phase == "resolving" ? HttpMethod.Head : HttpMethod.Get);
        var store = NewStore();
        var waiting = Load(store, url, Side, Side);
        // Once the request has arrived at the handler, the load is surely waiting when the store
        // is emptied.
        _host.RunUntil(() => _requests.Arrived.Task.IsCompleted);

        store.Empty();
        Assert.False(Directory.Exists(UIImageStore.TexturePath));
        // The gate stays open from here on, so the later store's requests pass even though their
        // method is still marked as held.
        _requests.Release();
        var late = Answer(waiting);
        // An emptied store takes no further loads: this one fails within the call.
        var afterwards = Load(store, url, Side, Side);

        Assert.Equal((false, (Texture?)null), late);
        Assert.Equal((false, (Texture?)null), Assert.Single(afterwards.Calls));
        Assert.False(Directory.Exists(UIImageStore.TexturePath));
        Assert.False(_downloads.Cache.Contains(_storage.AddressOf(url)));
        // Emptied while resolving, the load never goes on to a GET; emptied while downloading, its
        // GET had already been counted.
        Assert.Equal(phase == "resolving" ? 0 : 1, _requests.Gets);

        // The next user's store starts from nothing: no folder until a picture is kept, which is downloaded again.
        var next = NewStore();
        Assert.False(Directory.Exists(UIImageStore.TexturePath));
        Loaded(next, url, Side, Side);
        // One more GET than before, so the late answer was not reused.
        Assert.Equal(phase == "resolving" ? 1 : 2, _requests.Gets);
        Assert.Single(KeptFiles());
    }

    [Fact]
    public void Emptying_forgets_what_the_store_downloaded_and_deletes_its_folder()
    {
        var url = Put("cover.png", Pictures.Png(Side, Side, SKColors.Sienna));
        var store = NewStore();
        Loaded(store, url, Side, Side);
        Assert.True(_downloads.Cache.Contains(_storage.AddressOf(url)));

        store.Empty();
        // The second call finds the folder already gone and must be harmless.
        store.Empty();

        Assert.False(Directory.Exists(UIImageStore.TexturePath));
        Assert.False(_downloads.Cache.Contains(_storage.AddressOf(url)));
    }

    [Fact]
    public void A_host_without_file_storage_reports_every_load_as_failed_and_says_why_once()
    {
        // With neither client the store has nothing to ask, so both loads below are answered
        // within the call.
        var store = new UIImageStore(Bucket, -1, storage: null, http: null);

        var first = Load(store, $"{Bucket}/covers/lantern-road.png");
        var second = Load(store, $"{Bucket}/covers/ninth-bridge.png");

        Assert.Equal((false, (Texture?)null), Assert.Single(first.Calls));
        Assert.Equal((false, (Texture?)null), Assert.Single(second.Calls));
        // Single covers both loads: the second adds no further entry.
        Assert.Single(_log.Entries, entry => entry.Level == Microsoft.Extensions.Logging.LogLevel.Debug && entry.Message.Contains("no file storage to load pictures from", StringComparison.Ordinal));
        Assert.Equal(0, _requests.Sent);
    }

    [Fact]
    public void A_storage_answer_taken_up_on_another_scheduler_still_calls_back_on_the_main_thread_and_the_store_refuses_other_threads()
    {
        // Not found: the storage's answer is the last step, so the callback would run wherever it was taken up.
        var url = $"{Bucket}/{_folder}/missing.png";
        var store = NewStore();
        var onMainThread = new List<bool>();

        // The default scheduler runs on the thread pool, so the store itself has to bring the
        // callback back to the host's main thread.
        store.LoadTexture(url, (_, _) => onMainThread.Add(_host.IsMainThread), scheduler: TaskScheduler.Default);
        _host.RunUntil(() => onMainThread.Count > 0, maxFrames: int.MaxValue, realTimeout: TimeSpan.FromSeconds(30));
        // A call from a pool thread must throw, even with no callback to deliver.
        var elsewhere = Task.Run(() => store.LoadTexture(url, null));
        _host.RunUntil(() => elsewhere.IsCompleted);

        Assert.Equal([true], onMainThread);
        // A task wraps what it threw in an AggregateException, hence the inner one.
        Assert.IsType<InvalidOperationException>(elsewhere.Exception?.InnerException);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_other_callers_still_hear()
    {
        var url = Put("cover.png", Pictures.Png(Side, Side, SKColors.Plum));
        var store = NewStore();
        // Registered first, so its exception comes before the second caller's turn on the shared
        // download.
        store.LoadTexture(url, (_, _) => throw new InvalidOperationException("a screen's mistake"));

        var (success, _) = Answer(Load(store, url));

        Assert.True(success);
        Assert.Contains(_log.Entries, entry => entry.Exception?.Message == "a screen's mistake");
    }
}
