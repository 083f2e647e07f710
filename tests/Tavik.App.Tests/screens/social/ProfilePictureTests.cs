namespace Tavik.App.Tests.screens.social;

/// <summary>The profile's picture through the image store, from a tavik-server's bucket.</summary>
public sealed class ProfilePictureTests : IDisposable
{
    private readonly TestBackend _backend = new(onServer: true);
    private readonly TempFolder _uploads = new();

    public void Dispose()
    {
        _backend.Dispose();
        _uploads.Dispose();
    }

    /// <summary>Puts a bundled cover into the bucket as the user's picture, as the operator's import does; gives its storage URL.</summary>
    private string PutPicture(string path)
    {
        var folder = AppContext.BaseDirectory;
        while (!Directory.Exists(Path.Combine(folder, "content")))
        {
            folder = Path.GetDirectoryName(folder)!;
        }

        var upload = _uploads.File(Guid.NewGuid().ToString("N"));
        File.Copy(Path.Combine(folder, "content", "storage", "covers", "lantern-road.png"), upload);
        _backend.Backend.Services.Storage.Import(path, upload);
        return $"{BuildSettings.StorageBucket}/{path}";
    }

    [Fact]
    public void The_picture_replaces_the_initials_once_it_has_loaded()
    {
        var url = PutPicture("users/rowan.png");
        using var app = Profiles.SignedIn(_backend);
        var profile = Profiles.Open(app, "Rowan Ashby", url);

        AppHost.RunAllUntil(() => profile.PictureImage!.Texture is not null, app);
        Assert.True(profile.PictureImage!.SceneObject.ActiveSelf);
        Assert.False(profile.PicturePlaceholder!.ActiveSelf);
    }

    [Fact]
    public void An_answer_that_comes_while_the_profile_is_hidden_is_dropped_and_the_picture_is_asked_for_again_when_it_shows()
    {
        var url = PutPicture("users/rowan.png");
        using var app = Profiles.SignedIn(_backend);
        Profiles.Open(app, "Rowan Ashby", imageURL: null);
        var account = TavikApplication.Instance!.CurrentAccount!;
        account.imageURL = url;
        ProfileViewController? hidden = null, over = null;
        // Both asked for in one go, before the main thread handles any answer: the second, pushed
        // over the first, shares its load, so when it has the picture the first got its answer too.
        app.On(() =>
        {
            hidden = ProfileViewController.Load(true)!;
            hidden.Refresh(account);
            over = ProfileViewController.Load(true)!;
            over.Refresh(account);
        });
        AppHost.RunAllUntil(() => over!.PictureImage!.Texture is not null, app);
        Assert.Null(hidden!.PictureImage!.Texture);
        Assert.True(hidden.PicturePlaceholder!.ActiveSelf);

        app.On(app.Navigation.Pop);
        AppHost.RunAllUntil(() => hidden.PictureImage.Texture is not null, app);
        Assert.False(hidden.PicturePlaceholder.ActiveSelf);
    }
}
