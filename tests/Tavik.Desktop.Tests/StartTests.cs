/*
 * Starts the app inside the test process on a HeadlessHost, with an embedded backend or against a
 * server, and checks a data folder in use, startup order, links, images and caches. Completing a
 * start takes host frames, so the tests begin one, run the host until a condition holds, and then
 * inspect the state. The running app is reached through statics such as TavikApplication.Instance
 * and CloudDefaults. Shutdown goes in a fixed order: the host, then the start, then the server if
 * there is one; the temporary folder is disposed of last.
 */
using System.Net;
using Tavik.Backend.Content;
using Tavik.Cloud;
using Tavik.Engine.Headless;

namespace Tavik.Desktop.Tests;

/// <summary>The app's starts run in process on the headless host, as <c>tavik</c> runs them: on a data folder another holds, and the links of a started app.</summary>
public sealed class StartTests : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly TempFolder _folder = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public void Dispose()
    {
        _http.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The port is read from the file on each access, so a later read shows whether it has changed.
    /// The file must exist, or the read throws, so this is for use once an embedded start has
    /// completed.
    /// </summary>
    private string KeptPort => File.ReadAllText(Path.Combine(_folder.Path, EmbeddedStart.BackendFolder, "http-port")).Trim();

    /// <summary>
    /// With the frame limit at int.MaxValue, the real-time limit is what ends a start that hangs.
    /// IsCompleted is also true for a failed start, so tests check IsCompletedSuccessfully and
    /// Refusal where the outcome matters.
    /// </summary>
    private static void RunUntilStarted(HeadlessHost host, IAppStart start) =>
        host.RunUntil(() => start.Started.IsCompleted, maxFrames: int.MaxValue, realTimeout: StartTimeout);

    /// <summary>Closes a start once its host has let go of the thread, as the program does; or the server after it.</summary>
    private static void Close(IAsyncDisposable start) => Task.Run(() => start.DisposeAsync().AsTask()).GetAwaiter().GetResult();

    // Off the host's thread, whose context only runs during frames.
    private HttpResponseMessage Get(string address) => Task.Run(() => _http.GetAsync(address)).GetAwaiter().GetResult();

    /// <summary>
    /// Reads the body on a pool thread as Get does, because a continuation posted to the host's
    /// context would not run while this thread is blocked.
    /// </summary>
    private static string Read(HttpResponseMessage response) => Task.Run(() => response.Content.ReadAsStringAsync()).GetAwaiter().GetResult();

    [Fact]
    public void The_camera_asked_for_on_the_command_line_is_granted_to_the_app_and_mirrored_as_asked()
    {
        var pictures = Directory.CreateDirectory(_folder.File("camera")).FullName;
        ProgramTests.CardPicture(Path.Combine(pictures, "dawn.png"), "StoryCard_0.png", 0);
        var host = HeadlessHost.Create(_folder.File("data"));
        var start = Program.Start(host, CommandLine.Parse(["--camera", pictures, "--mirror"]))!;
        try
        {
            // The application and its session may not exist in the first frames, so the wait uses
            // null-conditional access and treats a missing instance as not ready.
            host.RunUntil(() => TavikApplication.Instance?.ARSession?.IsCameraAvailable == true, maxFrames: int.MaxValue, realTimeout: StartTimeout);
            Assert.Equal(new Tavik.Vision.Sources.CameraChoice(pictures, Mirror: true), TavikARSession.Camera);
            Assert.True(TavikApplication.Instance!.ARSession!.IsCameraAvailable);
        }
        finally
        {
            // Runs even if an assertion fails, so the app is shut down before Dispose comes to the
            // folder.
            host.Dispose();
            Close(start);
        }
    }

    [Fact]
    public void A_second_app_on_a_data_folder_in_use_says_so_in_its_window_and_quits_cleanly_while_the_first_plays_on()
    {
        var firstHost = HeadlessHost.Create(_folder.Path);
        var first = EmbeddedStart.Begin(firstHost);
        RunUntilStarted(firstHost, first);
        Assert.True(first.Started.IsCompletedSuccessfully);
        Assert.Null(first.Refusal);
        var port = KeptPort;

        var secondHost = HeadlessHost.Create(_folder.Path);
        var second = EmbeddedStart.Begin(secondHost);
        RunUntilStarted(secondHost, second);
        secondHost.RunFrames(2);

        // A refusal is a normal outcome: Started completes without an exception, and the reason is
        // in Refusal.
        Assert.True(second.Started.IsCompletedSuccessfully);
        Assert.Contains("is in use by another backend", second.Refusal);
        // GetComponent gives null for roots without the component; OfType drops those, so Single
        // counts only real message views.
        var message = Assert.Single(secondHost.Scene.Roots.Select(root => root.GetComponent<MessageViewController>()).OfType<MessageViewController>());
        Assert.True(message.SceneObject.ActiveInHierarchy);
        Assert.Equal("TAVIK IS ALREADY OPEN", message.titleText!.Text);
        Assert.Equal("Another Tavik window uses this data folder. Close it, or start this one with --data DIR.", message.messageText!.Text);
        Assert.DoesNotContain(secondHost.Scene.Roots, root => root.Name is SplashScene.Name or MainScene.Name);
        Assert.False(secondHost.QuitRequested);

        // Quitting is left to the user: the request was still false after two frames, and is
        // expected only after the click and one more frame.
        secondHost.Click(message.quitButtonObject!);
        secondHost.Step();
        Assert.True(secondHost.QuitRequested);
        secondHost.Dispose();
        Close(second);

        // The first kept its folder and its port, and serves on.
        Assert.Equal(port, KeptPort);
        using (var page = Get($"http://127.0.0.1:{port}/about"))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        }

        firstHost.RunFrames(2);
        Assert.False(firstHost.QuitRequested);
        firstHost.Dispose();
        Close(first);
    }

    [Fact]
    public void A_window_closed_before_its_backend_opened_lets_the_backend_go_so_the_next_start_gets_the_folder()
    {
        var closedHost = HeadlessHost.Create(_folder.Path);
        var closed = EmbeddedStart.Begin(closedHost);
        // Closed before any frame ran: the backend is still opening on the pool.
        closedHost.Dispose();
        Close(closed);
        // The start never finished, yet closing it must release the folder; otherwise the second
        // start would end with a Refusal.
        Assert.False(closed.Started.IsCompleted);

        var host = HeadlessHost.Create(_folder.Path);
        var start = EmbeddedStart.Begin(host);
        RunUntilStarted(host, start);
        Assert.True(start.Started.IsCompletedSuccessfully);
        Assert.Null(start.Refusal);
        host.Dispose();
        Close(start);
    }

    [Fact]
    public void A_start_on_a_server_draws_the_windows_first_frame_before_it_makes_its_clients()
    {
        // Nothing listens there: the app starts all the same, and tries again later.
        var server = new Uri("http://127.0.0.1:9/");
        var host = HeadlessHost.Create(_folder.Path);
        using var renderer = new Engine.Rendering.BitmapRenderer();
        // The renderer has to be in place before the first Step, which is the frame whose bitmap
        // is checked.
        host.Renderer = renderer;
        var start = ServerStart.Begin(host, server);

        host.Step();
        Assert.NotNull(renderer.Bitmap);
        // The server's folder serves as the sign that the clients were made: absent after one
        // frame, present once the start has completed.
        Assert.False(Directory.Exists(ServerStart.FolderOf(_folder.Path, server)));

        RunUntilStarted(host, start);
        Assert.True(start.Started.IsCompletedSuccessfully);
        Assert.True(Directory.Exists(ServerStart.FolderOf(_folder.Path, server)));
        host.Dispose();
        Close(start);
    }

    public static TheoryData<string> Backends => new() { "embedded", "server" };

    [Theory]
    [MemberData(nameof(Backends))]
    public void Every_link_of_a_started_app_opens_a_page_its_backend_serves(string backend)
    {
        // A null server selects the embedded backend, both here and in the cleanup at the end.
        var server = backend == "server" ? StartServer() : null;
        var host = HeadlessHost.Create(_folder.Path);
        IAppStart start = server is null ? EmbeddedStart.Begin(host) : ServerStart.Begin(host, server.Address);
        RunUntilStarted(host, start);
        // The main scene follows the splash; its configuration is then fetched from the backend and activated.
        host.RunUntil(() => TavikApplication.Instance?.RemoteConfig?.ValueForKey(TavikRemoteConfig.allowed_clients).Source == RemoteConfigValueSource.Remote,
            maxFrames: 5000, realTimeout: StartTimeout);
        var config = TavikApplication.Instance!.RemoteConfig!;
        var links = new Dictionary<string, string>
        {
            ["product"] = TavikRemoteConfig.ProductWebSite,
            [TavikRemoteConfig.purchase_url] = config.StringForKey(TavikRemoteConfig.purchase_url),
            [TavikRemoteConfig.rules_pdf_url] = config.StringForKey(TavikRemoteConfig.rules_pdf_url),
            [TavikRemoteConfig.discord_url] = config.StringForKey(TavikRemoteConfig.discord_url),
            [TavikRemoteConfig.videos_url] = config.StringForKey(TavikRemoteConfig.videos_url),
            [TavikRemoteConfig.rpg_rating_url] = config.StringForKey(TavikRemoteConfig.rpg_rating_url),
            [TavikRemoteConfig.ios_app_url] = config.StringForKey(TavikRemoteConfig.ios_app_url),
            [TavikRemoteConfig.android_app_url] = config.StringForKey(TavikRemoteConfig.android_app_url),
        };
        // Both forms end in a slash, so a page name such as get#app can be appended directly.
        var address = server?.Address.AbsoluteUri ?? $"http://127.0.0.1:{KeptPort}/";

        // Comparing whole dictionaries checks the host and port of each link as well as its page.
        Assert.Equal(
            new Dictionary<string, string>
            {
                ["product"] = "about",
                [TavikRemoteConfig.purchase_url] = "get",
                [TavikRemoteConfig.rules_pdf_url] = "rules",
                [TavikRemoteConfig.discord_url] = "about#community",
                [TavikRemoteConfig.videos_url] = "about#videos",
                [TavikRemoteConfig.rpg_rating_url] = "about#rating",
                [TavikRemoteConfig.ios_app_url] = "get#app",
                [TavikRemoteConfig.android_app_url] = "get#app",
            }.ToDictionary(pair => pair.Key, pair => address + pair.Value),
            links);
        foreach (var link in links.Values.Select(value => new Uri(value)))
        {
            using var page = Get(link.AbsoluteUri);
            var html = Read(page);
            Assert.True(page.StatusCode == HttpStatusCode.OK, $"{link} answered {(int)page.StatusCode}");
            Assert.Contains("<span class=\"wordmark\">TAVIK</span>", html, StringComparison.Ordinal);
            // Uri.Fragment includes the # sign, so a length above 1 means a real fragment and
            // [1..] strips the sign: #videos must match an element with the id videos. A fragment
            // is not sent to the server, so the status code alone would not show a missing
            // section.
            if (link.Fragment.Length > 1)
            {
                Assert.Contains($"id=\"{link.Fragment[1..]}\"", html, StringComparison.Ordinal);
            }
        }

        host.Dispose();
        Close(start);
        if (server is not null)
        {
            Close(server);
        }
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void A_started_app_loads_a_playset_cover_from_its_backends_bucket_and_keeps_it(string backend)
    {
        var server = backend == "server" ? StartServer() : null;
        var host = HeadlessHost.Create(_folder.Path);
        IAppStart start = server is null ? EmbeddedStart.Begin(host) : ServerStart.Begin(host, server.Address);
        RunUntilStarted(host, start);
        // Started can complete before the image store exists, so the store is waited for
        // separately.
        host.RunUntil(() => TavikApplication.Instance?.currentImageStore is not null, maxFrames: 5000, realTimeout: StartTimeout);
        (bool Success, Engine.UI.Texture? Texture)? answer = null;

        // The callback puts its result in a nullable tuple: null means no answer yet, so a failed
        // load also ends the wait and is then reported by the assertion.
        TavikApplication.Instance!.currentImageStore!.LoadTexture("tavik://images/covers/lantern-road.png", (success, texture) => answer = (success, texture), 1024, 1024);
        host.RunUntil(() => answer is not null, maxFrames: int.MaxValue, realTimeout: StartTimeout);

        Assert.True(answer!.Value.Success);
        Assert.Equal((1024, 1024), (answer.Value.Texture!.Width, answer.Value.Texture.Height));
        // One file in Textures shows that the loaded image was kept on disk.
        Assert.Single(Directory.GetFiles(Path.Combine(_folder.Path, "Textures")));
        host.Dispose();
        Close(start);
        if (server is not null)
        {
            Close(server);
        }
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void Only_a_start_on_a_server_keeps_a_database_cache_and_only_for_a_signed_in_user(string backend)
    {
        var server = backend == "server" ? StartServer() : null;
        var host = HeadlessHost.Create(_folder.Path);
        IAppStart start = server is null ? EmbeddedStart.Begin(host) : ServerStart.Begin(host, server.Address);
        RunUntilStarted(host, start);
        host.RunUntil(() => TavikApplication.Instance?.backendManager is not null, maxFrames: 5000, realTimeout: StartTimeout);
        var signedOut = CacheFiles();

        // Frames have to run while the task is pending, so it is polled through RunUntil; blocking
        // on it here would stop them.
        var created = CloudDefaults.Auth.CreateUserAsync("rowan@example.org", "lanterns");
        host.RunUntil(() => created.IsCompleted, maxFrames: int.MaxValue, realTimeout: StartTimeout);
        // The path needs CurrentUser, so the write comes after the account is created, which also
        // signs the user in.
        var written = CloudDefaults.Database.GetReference($"users/{CloudDefaults.Auth.CurrentUser!.UserId}/fullName").SetValueAsync("Rowan Ashby");
        host.RunUntil(() => written.IsCompleted, maxFrames: int.MaxValue, realTimeout: StartTimeout);
        // Listed while the app is still running; the assertions wait until everything is closed,
        // so a failed one leaves nothing open.
        var signedIn = CacheFiles();
        host.Dispose();
        Close(start);
        if (server is not null)
        {
            Close(server);
        }

        Assert.True(written.IsCompletedSuccessfully);
        Assert.Empty(signedOut);
        // With the embedded backend no cache file is expected. Against a server exactly one is, in
        // the cache folder inside that server's own folder; only directories are compared, so the
        // file's exact name does not matter.
        var expected = server is null ? [] : new[] { Path.Combine(ServerStart.FolderOf(_folder.Path, server.Address), ServerStart.CacheFolder) };
        Assert.Equal(expected, signedIn.Select(Path.GetDirectoryName));
    }

    /// <summary>The database cache files anywhere in the data folder.</summary>
    private string[] CacheFiles() => Directory.GetFiles(_folder.Path, "user-*.db", SearchOption.AllDirectories);

    /// <summary>A tavik-server on 127.0.0.1 seeded with the bundled content, as a fresh one is.</summary>
    private TestServer StartServer()
    {
        // The server's data lies inside the test's folder, so CacheFiles searches it too.
        var data = _folder.File("server");
        return Task.Run(() => TestServer.StartAsync(data, new Backend.TavikBackendOptions { SeedEmptyStore = backend => ContentSeeder.SeedAsync(backend) })).GetAwaiter().GetResult();
    }
}
