/*
 * Follows the application root's image store from outside: a picture is asked for by its bucket
 * URL, and the outcome is read from the callback, the texture folder and the user's response
 * folder. Load is the shared path, starting one request and running the host until an answer
 * arrives. One test imports a picture on a server before the app starts and follows the store
 * across a sign-out; the other asks a default host, where the same path ends in a failure.
 */
using SkiaSharp;
using Tavik.Cloud;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.media;

/// <summary>The application root's image store: made at start-up on the host's file storage, emptied and replaced at sign-out.</summary>
public sealed class SessionImageStoreTests
{
    private const string Path = "covers/tide-house.png";

    private static (bool Success, Texture? Texture) Load(AppHost app, UIImageStore store, string url)
    {
        var answers = new Answers();
        store.LoadTexture(url, answers.Handler, 16, 16);
        // The answer arrives while the host runs its frames, so they are run until it is there.
        AppHost.RunAllUntil(() => answers.Calls.Count > 0, app);
        return Assert.Single(answers.Calls);
    }

    [Fact]
    public void The_root_loads_its_servers_pictures_and_signing_out_forgets_them_and_starts_a_fresh_store()
    {
        using var backend = new TestBackend(onServer: true);
        using var uploads = new TempFolder();
        File.WriteAllBytes(uploads.File("cover.png"), Pictures.Png(16, 16, SKColors.SeaGreen));
        backend.Backend.Services.Storage.Import(Path, uploads.File("cover.png"));
        backend.SignUpEarlier("player", "ivy@example.org", "lanterns");
        using var app = new AppHost(backend: backend);
        app.Host.RunFrames(2);
        var root = TavikApplication.Instance!;
        var first = root.currentImageStore!;
        var url = $"{root.storageBucket}/{Path}";
        // System.IO.Path is spelled out because the constant Path hides that class here.
        var responses = System.IO.Path.Combine(backend.PlayerFolder("player"), HttpResponseCache.FolderName);

        var loaded = Load(app, first, url);
        Assert.True(loaded.Success);
        Assert.Single(Directory.GetFiles(UIImageStore.TexturePath));
        Assert.Single(Directory.GetFiles(responses));

        root.signOut();
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is FirstRunController, app);

        var second = root.currentImageStore;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // Both folders are checked before the second load, since a load fills them, as the counts
        // of one above show.
        Assert.False(Directory.Exists(UIImageStore.TexturePath));
        Assert.Empty(Directory.GetFiles(responses));
        Assert.True(Load(app, second, url).Success);
    }

    [Fact]
    public void On_a_backend_that_serves_no_files_the_roots_store_reports_every_picture_as_failed()
    {
        using var app = new AppHost();
        var root = TavikApplication.Instance!;

        var answer = Load(app, root.currentImageStore!, $"{root.storageBucket}/covers/lantern-road.png");

        Assert.Equal((false, (Texture?)null), answer);
    }
}
